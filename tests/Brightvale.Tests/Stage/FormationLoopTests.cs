using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Xunit;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Round a looping formation (<c>EnemyF05_Air</c>) the craft keeps the heading it had at the pass, its pitch through
/// every U-turn, for as long as the formation lives: a leg that comes in diving takes the craft down all the while.
/// So, as a property of the stage files and no flight: the way into every such point, by the craft's own steering step
/// on a quick and on a slow machine's frames, from the stage's start or from wherever and however a chase or a hold
/// before it leaves the craft, comes in at a heading that, held for the loop's longest duration, keeps the craft's
/// room and the camera's over the floor's surface.
/// </summary>
public class FormationLoopTests
{
    /// <summary>
    /// The longest a loop is taken to last: a formation goes only when its eighth member is shot down, so this is
    /// longer than any stage's whole flight may take (<see cref="Autopilot.StageSetTests"/>).
    /// </summary>
    public const float LongestLoop = 600f;

    /// <summary>How much lower than the file a chase or a hold may leave the route when it re-anchors it (<see cref="RouteSceneryTests.Shifts"/>).</summary>
    static readonly float ShiftDown = -RouteSceneryTests.Shifts.Min(s => s.By.Y);

    /// <summary>Headings a chase or a hold may leave the craft with, off the way to the next point: yaw, then pitch (nose down positive).</summary>
    static readonly (float Yaw, float Pitch)[] LeftHeadings =
        [.. RouteSceneryTests.Shifts.Select(s => s.Yaw).Append(180f).Distinct().SelectMany(y => new[] { (y, -20f), (y, 0f), (y, 20f) })];

    /// <summary>The lowest the craft's room or the camera's reaches under the root at that heading; a U-turn's yaw changes nothing of it.</summary>
    static float RigLow(Quaternion q) =>
        new[] { RouteWay.CraftBox, RouteWay.CameraBox }.SelectMany(b => RouteWay.Corners(b)).Min(c => Vector3.Transform(c, q).Y);

    static readonly float[] Frames = [RouteWay.QuickFrame, Host.SlowestFrame];

    public static TheoryData<string> StagesWithLoopsOverAFloor() => new(StageLibrary.ShippedNames().Order(StringComparer.Ordinal)
        .Where(n => StageData.Parse(n, StageLibrary.ReadShipped(n)) is { } s && StageBuilder.FloorSurface(s.Floor) is not null
            && s.Points.Any(p => p.EnemyType == MovePoint.Enemy.EnemyF05_Air)));

    [Theory]
    [MemberData(nameof(StagesWithLoopsOverAFloor))]
    public void NoFormationsLoopTakesTheCraftUnderTheFloor(string stageName)
    {
        var stage = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        float floor = StageBuilder.FloorSurface(stage.Floor)!.Value;
        var route = stage.Points.Select(p => new RouteWay.Point(p.Position, p.MoveSpeed, p.SpeedChangeTime,
            RouteWay.IsPlain(MovePoint.PointTypeOf(p.EnemyType)))).ToArray();

        var faults = new List<string>();
        var way = new List<RouteWay.Pose>();
        for (int k = 0; k < route.Length; k++)
        {
            if (MovePoint.PointTypeOf(stage.Points[k].EnemyType) != PointMode.EnemyAirChaseYR) continue;
            // Where the plain legs into it begin: the start, or the point a chase or hold before it re-anchors the route at.
            int from = k - 1;
            while (from > 0 && route[from - 1].Plain) from--;
            bool start = from == 0 && route[0].Plain;
            Assert.True(route[k - 1].Plain, $"{stageName}: the loop of point {k} comes right after a chase, with no leg to set its heading");
            float fastest = route.Skip(from).Take(k - from + 1).Max(p => p.Speed);
            (float Low, float Pitch, string How)? worst = null;
            foreach (float frame in Frames)
                foreach (var (yaw, pitch) in start ? new[] { (0f, 0f) } : LeftHeadings)
                {
                    var at = route[from].Position;
                    int next = from + 1;
                    var look = Mathx.LookRotation(route[next].Position - at, Mathx.Up);
                    var rotation = look * Mathx.Euler(pitch, 0f, 0f);
                    rotation = Mathx.Euler(0f, yaw, 0f) * rotation;
                    way.Clear();
                    RouteWay.Trace(way, route, next, k, at, rotation, route[from].Speed, 2f, MyChara.Bearing(at, route[next].Position), 120f, frame);
                    var pass = way[^1];
                    Assert.True(Vector3.Distance(pass.Position, route[k].Position) < MyChara.PassDistance,
                        $"{stageName}: the way from point {from} never reached point {k}");
                    float climb = Vector3.Transform(Mathx.Forward, pass.Rotation).Y;
                    float low = pass.Position.Y - (start ? 0f : ShiftDown) + MathF.Min(0f, climb) * fastest * LongestLoop + RigLow(pass.Rotation);
                    if (worst is null || low < worst.Value.Low)
                        worst = (low, MathF.Asin(climb) * 57.29578f, $"{frame:0.###} s frames, left at yaw {yaw}, pitch {pitch}");
                }
            if (worst!.Value.Low < floor)
                faults.Add($"point {k}: lowest {worst.Value.Low:0.0} against the floor at {floor} (climbing {worst.Value.Pitch:0.000}° at the pass, {worst.Value.How})");
        }
        Assert.True(faults.Count == 0, $"{stageName}:\n" + string.Join("\n", faults));
    }
}
