using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using PointSwitch = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Stage;

/// <summary>
/// The fighters keep out of the camera's room and its sight of the craft as a property of the stages, not of the
/// pilots who fly them: no pilot flies here. The player only shifts the craft and turns the camera inside the rig,
/// never its root, so where every fighter flies relative to the root is the same whatever the player steers, and
/// <see cref="FighterRoom"/> holds each drawn part out of every place the camera and the craft may take in the box,
/// at every roll. What the player changes is how long a hold or a chase lasts, so the route goes on from
/// elsewhere: each route is flown with its holds shot down as soon as the waves' fighters are gone and again a while
/// later, and each formation is left to fly for a long fight.
/// </summary>
public class FighterRoomTests(ITestOutputHelper output)
{
    public static TheoryData<string, float> StagesAndFrames()
    {
        var rows = new TheoryData<string, float>();
        foreach (var name in StageLibrary.ShippedNames().Order(StringComparer.Ordinal))
            foreach (float frame in Frames) rows.Add(name, frame);
        return rows;
    }

    /// <summary>A quick machine's frames and the slowest the game takes.</summary>
    static readonly float[] Frames = [HeadlessBackend.FrameTime, Host.SlowestFrame];

    /// <summary>How long after the last wave fighter is gone a hold or a chase is shot down: at once, and after a fight.</summary>
    static readonly float[] HoldLengths = [0f, 12f];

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

    // Each stage's route to its end with everything it releases but its boss, which ends the stage: the waves' fighters
    // fly the route points while the craft flies the legs, and on into the holds and chases that follow them, as those
    // move the craft; a hold is shot down once no wave fighter flies (or a while after), and the route goes on from
    // wherever it left the craft.
    [Theory]
    [MemberData(nameof(StagesAndFrames))]
    public void TheWavesFightersKeepOutOfTheCamerasRoomAndSightHoweverTheCraftSteers(string stageName, float frameSeconds)
    {
        string template = StageLaps.Of(stageName);
        var faults = new List<string>();
        foreach (float holdFor in HoldLengths)
        {
            using var w = World(template, frameSeconds);
            var watch = new FighterRoomWatch(Fighter);
            int passes = 0, last = 0;
            float t = 0f, held = 0f;
            w.Driver.AfterFrame = c =>
            {
                t += frameSeconds;
                if (c.MovePointNow != last) { last = c.MovePointNow; passes++; }
                watch.Observe(c, t, $" (the craft at point {c.MovePointNow})");
                var point = c.MovePoint[c.MovePointNow];
                if (point is null || point.PointOnSwitchType != PointSwitch.Wait || point.EnemyOnCount <= 0) { held = 0f; return; }
                held += frameSeconds;
                if (held >= holdFor && !SceneObject.FindObjectsOfType<EnemyF01>().Any(e => e && !e.IsEnded)) ShootDown(c, point);
            };
            w.Host.StepUntil(() => passes >= w.Points.Count, (int)(60 * 30 / frameSeconds));
            output.WriteLine($"{stageName} at {frameSeconds:0.000} s a frame, holds shot down {holdFor} s after the waves: {passes} passes in {t:0} s\n{watch.Margins()}");
            Assert.True(passes >= w.Points.Count, $"{stageName}: the route never came round");
            if (watch.Report() is { Length: > 0 } met) faults.Add($"holds shot down {holdFor} s after the waves:\n{met}");
        }
        Assert.True(faults.Count == 0, $"{stageName} at {frameSeconds:0.000} s a frame:\n{string.Join("\n", faults)}");
    }

    /// <summary>Shoots down what holds the craft at <paramref name="point"/>, as a player would in the end.</summary>
    static void ShootDown(MyChara c, MovePoint point)
    {
        foreach (var m in c.MovePointRotateYRGameObject is { } loop && loop ? loop.GetComponentsInChildren<EnemyF05>() : []) m.DamageFlg = 1;
        foreach (var m in c.MovePointTargetGameObject is { } chased && chased ? chased.GetComponentsInChildren<EnemyF06>() : []) m.DamageFlg = 1;
        if (EngineObject.Alive(point.EnemyB03) is { Mode: EnemyCommon.ModeType.Normal } fortress)
        {
            fortress.Power = 0.05f;
            fortress.DamageCheck(null, fortress.Transform.Position);
        }
        if (c.MovePointTargetGameObject is { } target && target && target.GetComponent<AsteroidL>() is not null)
        {
            point.EnemyOnCount = 0;
            SceneObject.Destroy(target);
        }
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

    public static TheoryData<MovePoint.Enemy, float> MineWaves()
    {
        var rows = new TheoryData<MovePoint.Enemy, float>();
        foreach (var wave in new[] { MovePoint.Enemy.EnemyF02_Air, MovePoint.Enemy.EnemyF02_BaseS, MovePoint.Enemy.EnemyF02_BaseM, MovePoint.Enemy.EnemyF02_BaseL })
            foreach (float frame in Frames) rows.Add(wave, frame);
        return rows;
    }

    /// <summary>Where the craft waits for a mine wave in its box: the corners, the middles of the sides and the middle.</summary>
    static readonly float[] Across = [-MyChara.SideLimit, 0f, MyChara.SideLimit], Up = [-MyChara.HeightLimit, 0f, MyChara.HeightLimit];

    // The mines live in the craft's frame and fly straight at where its body was when they were made: with the craft
    // anywhere in its box and kept there, each mine meets the craft, and none of it comes into the camera's room on
    // its way, wherever the camera was turned (a mine comes at the craft across the camera's sight of it, to meet it).
    // A mine the player steers away from flies on past the craft in its frame, as its Part has it, and so past the
    // camera that rides behind the craft on its line: that pass is the player's dodge, not the mine's placement.
    [Theory]
    [MemberData(nameof(MineWaves))]
    public void EveryMineMeetsTheCraftBeforeItComesIntoTheCamerasRoom(MovePoint.Enemy wave, float frameSeconds)
    {
        var faults = new List<string>();
        foreach (float x in Across)
            foreach (float y in Up)
            {
                using var w = World("", frameSeconds, [new(Vector3.Zero), new(new Vector3(0, 0, 200), wave, p => p.EnemyOnTime = 0f),
                    new(new Vector3(0, 0, 4000)), new(new Vector3(0, 0, 8000))]);
                w.Chara.Transform.Find("MyCharaBase")!.LocalPosition = new Vector3(x, y, 0f);
                var watch = new FighterRoomWatch(e => e is EnemyF02, sightToo: false);
                int kills = Params.ResultEnemyDestroyCount, before = Params.ResultEnemyOnCount;
                float t = 0f;
                bool made = false;
                w.Driver.AfterFrame = c =>
                {
                    t += frameSeconds;
                    watch.Observe(c, t);
                    made |= w[1].PointOnSwitchType == PointSwitch.Wait;
                };
                // Until the wave has been made and every mine of it is gone.
                w.Host.StepUntil(() => made && !SceneObject.FindObjectsOfType<EnemyF02>().Any(m => m), (int)(30f / frameSeconds));
                int mines = Params.ResultEnemyOnCount - before, met = Params.ResultEnemyDestroyCount - kills;
                output.WriteLine($"{wave} at {frameSeconds:0.000} s a frame, the craft at ({x}, {y}): {met} of {mines} mines met it\n{watch.Margins()}");
                if (mines == 0 || met != mines) faults.Add($"the craft at ({x}, {y}): {met} of {mines} mines met it");
                if (watch.Report() is { Length: > 0 } r) faults.Add($"the craft at ({x}, {y}):\n{r}");
            }
        Assert.True(faults.Count == 0, $"{wave} at {frameSeconds:0.000} s a frame:\n{string.Join("\n", faults)}");
    }
}
