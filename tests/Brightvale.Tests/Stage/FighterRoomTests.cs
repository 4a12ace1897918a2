using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The fighters keep out of the camera's room and its sight of the craft as a property of the stages, not of the
/// pilots who fly them: no pilot flies here. The player only shifts the craft and turns the camera inside the rig,
/// never its root, so where every fighter flies relative to the root is the same whatever the player steers, and
/// <see cref="FighterRoom"/> holds each drawn part out of every place the camera and the craft may take in the box,
/// at every roll. What the player changes is how long a fight lasts: each formation is left to fly for a long one.
/// </summary>
public class FighterRoomTests(ITestOutputHelper output)
{
    /// <summary>A quick machine's frames and the slowest the game takes.</summary>
    static readonly float[] Frames = [HeadlessBackend.FrameTime, Host.SlowestFrame];

    static bool Fighter(EnemyCommon e) => e is EnemyF01 or EnemyF05 or EnemyF06;

    static RouteWorld World(string template, float frameSeconds, IReadOnlyList<RoutePointDef>? route = null)
    {
        var w = new RouteWorld(route ?? [], stageTemplate: route is null ? template : null, rig: true,
            extra: () => EnemyFamilies.FillHolder(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!));
        w.Host.Headless.StepTime = frameSeconds;
        // The craft flies on whatever hits it: a shot-down sequence would stop the route.
        w.Chara.NoDamageFlg = true;
        return w;
    }

    public static TheoryData<string, int, float> FormationPoints()
    {
        var rows = new TheoryData<string, int, float>();
        foreach (var name in StageLibrary.ShippedNames().Order(StringComparer.Ordinal))
        {
            var points = StageData.Parse(name, StageLibrary.ReadShipped(name)).Points;
            for (int i = 1; i < points.Count - 2; i++)
                if (points[i].EnemyType is MovePoint.Enemy.EnemyF05_Air or MovePoint.Enemy.EnemyF06_Air)
                    foreach (float frame in Frames) rows.Add(name, i, frame);
        }
        return rows;
    }

    /// <summary>How long each formation is left to fly: many passes of the banking group, many laps and turns of the loop.</summary>
    const float FightSeconds = 60f;

    // Each formation a stage releases, met from the leg into its point as the stage lays it and never shot at: the banking
    // group made behind the craft overtakes it and dives back at it pass after pass, the loop circles it turn after turn.
    [Theory]
    [MemberData(nameof(FormationPoints))]
    public void TheFormationsKeepOutOfTheCamerasRoomAndSightHoweverLongTheFight(string stageName, int pointNo, float frameSeconds)
    {
        var points = StageData.Parse(stageName, StageLibrary.ReadShipped(stageName)).Points;
        var route = points.Skip(pointNo - 1).Take(4).Select((p, i) => new RoutePointDef(p.Position, i == 1 ? p.EnemyType : MovePoint.Enemy.Non, mp =>
        {
            mp.MoveSpeed = p.MoveSpeed;
            mp.SpeedChangeTime = p.SpeedChangeTime;
            mp.EnemyOnTime = p.EnemyOnTime;
        })).ToArray();
        using var w = World("", frameSeconds, route);
        w.Chara.MoveSpeed = points[pointNo - 1].MoveSpeed;
        var watch = new FighterRoomWatch(Fighter);
        float t = 0f, fought = 0f;
        w.Driver.AfterFrame = c =>
        {
            t += frameSeconds;
            watch.Observe(c, t);
            if (SceneObject.FindObjectsOfType<EnemyCommon>().Any(e => e && Fighter(e))) fought += frameSeconds;
        };
        w.Host.StepUntil(() => fought >= FightSeconds, (int)((FightSeconds + 60f) / frameSeconds));
        output.WriteLine($"{stageName} point {pointNo} ({points[pointNo].EnemyType}) at {frameSeconds:0.000} s a frame, {fought:0} s of fight\n{watch.Margins()}");
        Assert.True(fought >= FightSeconds, $"{stageName} point {pointNo}: the formation flew {fought:0} s");
        string met = watch.Report();
        Assert.True(met.Length == 0, $"{stageName} point {pointNo} at {frameSeconds:0.000} s a frame:\n{met}");
    }
}
