using System.Numerics;
using System.Text.RegularExpressions;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Tests.Support;
using Xunit;
using PointMode = Brightvale.Game.Stage.MovePoint.Point;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Every shipped route flown round with nothing on it, the game's own craft rig and camera: in no frame may the
/// camera (its position and near-plane rectangle) or the craft be inside a prop of the stage. Then the same without
/// any flight, as properties of the stage: the steering box along the route (the room the craft takes wherever
/// the player steers it, and the camera's behind it, <see cref="RouteWay"/>) meets no prop where the file puts it;
/// and wherever a chase or a hold leaves the craft, with whatever heading, the way it then flies meets no prop where
/// <see cref="RouteScenery"/> puts it, nor does any prop jump in sight. The fights are held to the same rule by
/// <see cref="BossSightTests"/>.
/// </summary>
public partial class RouteSceneryTests
{
    [GeneratedRegex("\"EnemyType\": \"\\w+\"")]
    private static partial Regex EnemyType();

    public static TheoryData<string> ShippedStages() => new(StageLibrary.ShippedNames().Order(StringComparer.Ordinal));

    /// <summary>The stage's route alone: with every point empty nothing holds the craft, and it comes round past the halt.</summary>
    static (RouteWorld World, StageData Stage) Bare(string stageName)
    {
        string bare = "Bare" + stageName;
        string json = StageLaps.Cruising(EnemyType().Replace(StageLibrary.ReadShipped(stageName), "\"EnemyType\": \"Non\""))
            .Replace($"\"name\": \"{stageName}\"", $"\"name\": \"{bare}\"", StringComparison.Ordinal);
        StageLibrary.Replace(bare, json);
        var stage = StageData.Parse(bare, json);
        return (new RouteWorld([], stageTemplate: StageLibrary.TemplateFolder + bare, rig: true), stage);
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheCraftFliesItsRouteClearOfTheScenery(string stageName)
    {
        var (w, stage) = Bare(stageName);
        using var _ = w;
        var view = new CraftView(w.Chara);
        var scenery = new SceneryWatch(stage, w);

        var inside = new Dictionary<string, (float First, int Frames)>();
        int passes = 0, last = 0;
        float t = 0f;
        w.Driver.AfterFrame = c =>
        {
            if (c.MovePointNow != last) { last = c.MovePointNow; passes++; }
            t += 1f / 60f;
            // The launch deck's own rig stands round point 0 until the craft is off it.
            if (t < 1f) return;
            var eye = view.Eye();
            var craft = view.Craft();
            foreach (var (part, points) in new[] { ("camera", eye), ("craft", craft) })
                foreach (var name in scenery.Inside(points)) Count(inside, $"the {part} inside {name}", t);
        };
        w.Host.StepUntil(() => passes >= w.Points.Count, 60 * 60 * 8);
        Assert.True(inside.Count == 0, $"{stageName}: " + Said(inside));
    }

    // No flight: the way the craft flies round the route as the file draws it, by its own steering step (one a frame,
    // on a quick machine's frames and on a slow one's), and the room round it that the craft takes in its steering box
    // and the camera behind it, frame by frame, against every prop where the file puts it (a gate's bar as it is flown through).
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheSteeringBoxAlongTheRouteMeetsNoPropWhereTheFilePutsIt(string stageName)
    {
        foreach (float frame in (float[])[RouteWay.QuickFrame, Host.SlowestFrame]) TheSteeringBoxMeetsNoProp(stageName, frame);
    }

    static void TheSteeringBoxMeetsNoProp(string stageName, float frame)
    {
        // The stage as shipped, not a frame run: a cave's rock, and what is settled on it, is built round its boss's flight too.
        StageLaps.Shipped(stageName);
        var stage = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        using var w = new RouteWorld([], stageTemplate: StageLibrary.TemplateFolder + stageName, rig: true);
        var scenery = new SceneryWatch(stage, w);
        // The halt after the boss flown at a cruise, so the way comes round.
        var route = StageData.Parse(stageName, StageLaps.Cruising(StageLibrary.ReadShipped(stageName))).Points
            .Select(p => new RouteWay.Point(p.Position, p.MoveSpeed, p.SpeedChangeTime, Plain: true)).ToArray();
        var way = new List<RouteWay.Pose>();
        var start = route[0].Position;
        RouteWay.Trace(way, route, 1, 0, start, Mathx.LookRotation(route[1].Position - start, Mathx.Up), route[0].Speed, 2f,
            MyChara.Bearing(start, route[1].Position), 60f * 30f, frame);
        Assert.True(Vector3.Distance(way[^1].Position, start) < MyChara.PassDistance, $"{stageName}: the way never came round to point 0");
        var met = new Dictionary<string, (float First, int Frames)>();
        var corners = new Vector3[8];
        foreach (var pose in way)
            foreach (var (part, box) in Rooms)
            {
                pose.Corners(box, corners);
                foreach (var name in scenery.Inside(corners)) Count(met, $"the {part}'s room meets {name}", pose.Seconds);
            }
        Assert.True(met.Count == 0, $"{stageName}, {frame:0.###} s frames: " + Said(met));
    }

    static readonly (string Part, Bounds Box)[] Rooms = [("craft", RouteWay.CraftBox), ("camera", RouteWay.CameraBox)];

    /// <summary>Where the shifts of <see cref="WhereverAChaseLeavesTheCraftItsWayMeetsNoProp"/> put the route: across, ahead, behind, up and down, the heading turned.</summary>
    public static readonly (Vector3 By, float Yaw)[] Shifts =
    [
        (new(160, 0, 0), 0f), (new(-160, -20, 60), 45f), (new(0, 15, 200), -45f), (new(110, -30, -110), 90f),
        (new(-120, 30, -120), -90f), (new(60, -10, -180), 30f),
    ];

    /// <summary>The stages whose route moves before the boss, with the points a chase or a hold re-anchors it at.</summary>
    public static TheoryData<string> StagesThatShift() => new(StageLibrary.ShippedNames().Order(StringComparer.Ordinal)
        .Where(n => ReanchorPoints(StageData.Parse(n, StageLibrary.ReadShipped(n))).Length > 0));

    // The points after a chase or a hold before the boss's: the craft's pass into one moves the route to it.
    static int[] ReanchorPoints(StageData stage)
    {
        int boss = stage.Points.FindIndex(p => StageRules.IsStageBoss(p.EnemyType));
        return [.. Enumerable.Range(0, boss < 0 ? stage.Points.Count - 1 : boss).Where(i => MovePoint.PointTypeOf(stage.Points[i].EnemyType)
            is PointMode.MoveAllDestroyNext or PointMode.EnemyAirChase or PointMode.EnemyAirChaseYR or PointMode.EnemyPointMove).Select(i => i + 1)];
    }

    // No pilot: the bare route flown once round, and at each point a chase or a hold re-anchors the route at, the
    // craft left elsewhere and turned, as a chase leaves it, by each of the shifts in turn; the props are where the
    // stage's own RouteScenery puts them, seeing with the craft's camera. From there to the boss's point the room
    // round the craft's root (its steering box and the camera behind it) meets no prop from half a second after the
    // shift on (what it stands in as it is put down, a real chase would have flown into), and no prop jumps in sight.
    [Theory]
    [MemberData(nameof(StagesThatShift))]
    public void WhereverAChaseLeavesTheCraftItsWayMeetsNoProp(string stageName)
    {
        var shipped = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName));
        var at = ReanchorPoints(shipped);
        int boss = shipped.Points.FindIndex(p => StageRules.IsStageBoss(p.EnemyType));
        var (w, stage) = Bare(stageName);
        using var _ = w;
        var scenery = new SceneryWatch(stage, w);
        var watch = new FlightWatch(stage, w.Points[0].Transform.Parent!.Parent!, w.Chara);
        var met = new Dictionary<string, (float First, int Frames)>();
        var corners = new Vector3[8];
        int last = 0, shifts = 0;
        bool shifted = false, over = false;
        float t = 0f, shiftedAt = 0f;
        w.Driver.AfterFrame = c =>
        {
            t += 1f / 60f;
            if (c.MovePointNow != last)
            {
                last = c.MovePointNow;
                if (boss >= 0 && last == boss) over = true;
                else if (at.Contains(last))
                {
                    // The chase is over wherever it took the craft: the route is moved to it.
                    var (by, yaw) = Shifts[shifts++ % Shifts.Length];
                    foreach (var o in c.GameObjectMovePoint.Take(c.MovePointLen)) o!.Transform.Position += by;
                    c.Transform.Position += by;
                    c.Transform.Rotation = Mathx.Euler(0, yaw, 0) * c.Transform.Rotation;
                    c.MoveTargetPositon = c.GameObjectMovePoint[c.MovePointNext]!.Transform.Position;
                    shifted = true;
                    shiftedAt = t;
                }
            }
            if (!shifted || over) return;
            watch.Observe();
            // What the craft's room meets as it is put down is the chase's to keep clear, not the way's.
            if (t < shiftedAt + RouteScenery.Lead) return;
            var pose = new RouteWay.Pose(c.Transform.Position, c.Transform.Rotation, t);
            foreach (var (part, box) in Rooms)
            {
                pose.Corners(box, corners);
                foreach (var name in scenery.Inside(corners))
                {
                    Count(met, $"the {part}'s room meets {name}", t);
                }
            }
        };
        w.Host.StepUntil(() => over, 60 * 60 * 8);
        Assert.True(shifts > 0, $"{stageName}: no point moved the route");
        string jumps = watch.Report(FlightWatch.ContactKind.SceneryJump);
        Assert.True(met.Count == 0 && jumps.Length == 0, $"{stageName}, {shifts} shifts: " + Said(met) + "\n" + jumps);
    }

    static void Count(Dictionary<string, (float First, int Frames)> into, string what, float t) =>
        into[what] = into.TryGetValue(what, out var s) ? (s.First, s.Frames + 1) : (t, 1);

    static string Said(Dictionary<string, (float First, int Frames)> met) =>
        string.Join("; ", met.Select(k => $"{k.Key} in {k.Value.Frames} frames from {k.Value.First:0.0} s"));
}
