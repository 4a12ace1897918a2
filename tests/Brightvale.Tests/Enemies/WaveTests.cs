/*
 * Checks when, where and under which parent a route point makes its enemies, by stepping a small
 * world and comparing a log with expected times. Start builds the world, switches point 1 on and
 * installs a FrameHook whose LateUpdate notes new enemies in made and the first sight of the Wait
 * state in waitAt. A test calls Start first, then steps the world and reads those fields; times
 * are seconds since Start set the switch. The optional callback lets a test move the craft or the
 * point between frames.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Stage;
using Xunit;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using S = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Enemies;

/// <summary>The timed waves of a route point, on a small route with the holder filled from the family table.</summary>
public sealed class WaveTests : IDisposable
{
    RouteWorld w = null!;
    readonly List<(string name, double at, SceneObject obj, Vector3 position, Vector3 local)> made = new();
    /// <summary>
    /// Objects already logged, so that an enemy living for many frames gets one entry, taken in the
    /// frame it was first seen.
    /// </summary>
    readonly HashSet<SceneObject> seen = new();
    /// <summary>
    /// Seconds from the start to the first frame in which point 1 read Wait; -1 means not seen yet.
    /// </summary>
    double waitAt = -1;

    /// <summary>
    /// The world is still null if Start failed before building it, hence the null check.
    /// </summary>
    public void Dispose() => w?.Dispose();

    /// <summary>A still craft at point 0 and the wave at point 1, dispatched in the first frame.</summary>
    void Start(E wave, Action<MyChara>? eachFrame = null)
    {
        WeaponTemplatesFixture.Ensure();
        w = new RouteWorld([new(Vector3.Zero), new(new Vector3(0, 0, 100), wave, mp => mp.EnemyOnTime = 0)], begin: false);
        w.Driver.Enabled = false;
        // The holder must be filled before the first step, because the wave is dispatched in that
        // frame.
        EnemyFamilies.FillHolder(SceneObject.Find("EnemyPrefab")!.GetComponent<EnemyPrefab>()!);
        w[1].PointOnSwitchType = S.On;
        double start = Time.NowAsDouble;
        // Records what appeared in each frame, where, before it took a step of its own.
        var recorder = new SceneObject("Recorder").AddComponent<FrameHook>();
        recorder.Late = () =>
        {
            // Add returns false for an object already in the set, so the enemy test and the set
            // together pick out just this frame's newcomers.
            foreach (var o in AllObjects())
                if (o.GetComponent<EnemyCommon>() && seen.Add(o))
                    made.Add((o.Name, Time.NowAsDouble - start, o, o.Transform.Position, o.Transform.LocalPosition));
            if (waitAt < 0 && w[1].PointOnSwitchType == S.Wait) waitAt = Time.NowAsDouble - start;
            // Runs after the recording, so what the callback moves shows up in the next frame's
            // entries, not in this one's.
            eachFrame?.Invoke(w.Chara);
        };
    }

    /// <summary>
    /// Goes two levels deep, roots and their direct children, which is enough for mines parented to
    /// the craft; anything nested deeper would go unrecorded.
    /// </summary>
    static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in World.Current.RootObjects)
        {
            yield return r;
            foreach (var c in r.Transform.Children) yield return c.SceneObject;
        }
    }

    const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(E.EnemyF01_Air, new[] { "EnemyF01_AirUL", "EnemyF01_AirUR", "EnemyF01_AirDL", "EnemyF01_AirDR" }, 0.75)]
    [InlineData(E.EnemyF01_BaseL, new[] { "EnemyF01_BaseLUL", "EnemyF01_BaseLUR", "EnemyF01_BaseLDL", "EnemyF01_BaseLDR" }, 0.75)]
    [InlineData(E.EnemyF03_RockD, new[] { "EnemyF03_RockD1", "EnemyF03_RockD2", "EnemyF03_RockD3", "EnemyF03_RockD4" }, 0.75)]
    [InlineData(E.EnemyF03_CaveU, new[] { "EnemyF03_CaveU1", "", "EnemyF03_CaveU4" }, 0.5)]
    [InlineData(E.EnemyW01_BaseM1, new[] { "EnemyW01_BaseMC" }, 0.25)]
    [InlineData(E.EnemyW01_Rock2, new[] { "EnemyW01_RockL", "EnemyW01_RockR" }, 0.25)]
    [InlineData(E.EnemyW01_BaseM3, new[] { "EnemyW01_BaseMC", "EnemyW01_BaseML", "EnemyW01_BaseMR" }, 0.5)]
    public void MembersComeAQuarterSecondApartAtThePointAndThePointWaitsAsTheTableSays(E wave, string[] members, double waitAt)
    {
        Start(wave);
        w.Host.StepSeconds(2.5);
        // The index is taken before empty names are dropped, so an empty name still uses up its
        // quarter second: EnemyF03_CaveU has slots 0, 1 and 2 with slot 1 empty, giving members at
        // 0 and 0.5.
        var expected = members.Select((m, i) => (m, at: i * 0.25)).Where(x => x.m.Length > 0).ToArray();
        Assert.Equal(expected.Select(x => x.m + "(Clone)"), made.Select(m => m.name));
        for (int i = 0; i < expected.Length; i++)
        {
            // A member may show up to one frame late, since time moves in whole frames; the extra
            // 1e-6 absorbs rounding.
            Assert.InRange(made[i].at, expected[i].at, expected[i].at + Frame + 1e-6);
            Assert.Equal(new Vector3(0, 0, 100), made[i].position);
        }
        Assert.InRange(this.waitAt, waitAt, waitAt + Frame + 1e-6);
        // The last member and the wait share a step, unless the table waits once more after it.
        bool tail = wave is E.EnemyW01_BaseM1 or E.EnemyW01_Rock1;
        // EnemyW01_BaseM1 makes its one member at 0 and waits at 0.25, so the times differ;
        // EnemyW01_Rock2 makes its second member and waits at 0.25, so they match.
        Assert.Equal(!tail, Math.Abs(made[^1].at - this.waitAt) < 1e-9);
        Assert.Equal(0, w[1].EnemyOnCount);
    }

    [Fact]
    public void TheRoutePointReleasesJustOverASecondAfterItsWave()
    {
        Start(E.EnemyF01_Rock);
        w.Chara.MovePointNow = 1;
        // Up to 1.75 seconds the craft is still held; the release must then come within the next
        // three frames, 0.05 seconds.
        w.Host.StepSeconds(0.75 + 1.0);
        Assert.False(w.Chara.MovePointNextFlg);
        w.Host.StepSeconds(3 * Frame);
        Assert.True(w.Chara.MovePointNextFlg);
        Assert.Equal(S.Stay, w[1].PointOnSwitchType);
    }

    [Theory]
    [InlineData(E.EnemyF02_Air, 6, 1.5)]
    [InlineData(E.EnemyF02_BaseS, 4, 1.0)]
    [InlineData(E.EnemyF02_BaseM, 4, 1.0)]
    [InlineData(E.EnemyF02_BaseL, 4, 1.0)]
    public void MinesTakeTheirOffsetInTheCraftsFrameAtTheirOwnCreationEvenAsTheCraftTurns(E wave, int count, double waitAt)
    {
        // The craft turns and climbs between the mines.
        Start(wave, craft =>
        {
            // Fifteen frames pass between mines, so the craft turns 0.75 radians and climbs 15
            // units; an offset worked out once at the start of the wave would not match the later
            // mines.
            craft.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            craft.Transform.Position += new Vector3(0, 1f, 0);
        });
        var offsets = wave switch
        {
            E.EnemyF02_Air => MovePoint.MinesAir,
            E.EnemyF02_BaseS => MovePoint.MinesBaseS,
            E.EnemyF02_BaseM => MovePoint.MinesBaseM,
            _ => MovePoint.MinesBaseL,
        };
        // Frame by frame, so each mine is seen before its own step moves it.
        for (int i = 0; i < 120; i++) w.Step();
        var mines = made.Where(m => m.name == "EnemyF02(Clone)").ToList();
        Assert.Equal(count, mines.Count);
        for (int i = 0; i < count; i++)
        {
            Assert.InRange(mines[i].at, i * 0.25, i * 0.25 + Frame + 1e-6);
            Assert.Equal(offsets[i], mines[i].local);
            Assert.Same(w.Chara.Transform, mines[i].obj.Transform.Parent);
            Assert.Same(w[1], mines[i].obj.GetComponent<EnemyF02>()!.MovePoint);
        }
        Assert.InRange(this.waitAt, waitAt, waitAt + Frame + 1e-6);
    }

    [Fact]
    public void EachMemberIsMadeWhereThePointIsAtThatMoment()
    {
        // Moves the point, not the craft, so a position fixed at dispatch would give equal X
        // values.
        Start(E.EnemyF01_Cave, _ => w[1].Transform.Position += new Vector3(2f, 0, 0));
        w.Host.StepSeconds(1);
        Assert.Equal(4, made.Count);
        // The point drifts 2 a frame: each member starts 15 frames further along than the one before.
        for (int i = 1; i < 4; i++) Assert.Equal(30f, made[i].position.X - made[i - 1].position.X, 3);
    }

    [Fact]
    public void APauseHoldsTheNextMemberForTheRestOfItsQuarterSecond()
    {
        Start(E.EnemyF03_AirU);
        w.Host.StepSeconds(0.1);
        Time.TimeScale = 0f;
        try
        {
            // Steps by frame count, since scaled time stands still here; two seconds' worth of
            // frames must bring no second member.
            w.Step(120);
            Assert.Single(made);
        }
        finally { Time.TimeScale = 1f; }
        // Running time is now 0.2, still short of 0.25; the next 0.07 takes it to 0.27, past the
        // second member's turn.
        w.Host.StepSeconds(0.1);
        Assert.Single(made);
        w.Host.StepSeconds(0.07);
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void AWaveShotDownBeforeTheReleaseChangesNothingAtThePoint()
    {
        Start(E.EnemyF01_Air);
        w.Chara.MovePointNow = 1;
        // At 0.8 the four members, the last due at 0.75, are out and can be shot down together.
        w.Host.StepSeconds(0.8);
        foreach (var f in SceneObject.FindObjectsOfType<EnemyF01>()) f.DamageFlg = 1;
        w.Step();
        Assert.Empty(SceneObject.FindObjectsOfType<EnemyF01>());
        Assert.Equal(0, w[1].EnemyOnCount);
        // Brings the total to just over 1.9 seconds, past the release at about 1.75, which must
        // come although no enemy is left.
        w.Host.StepSeconds(1.1);
        Assert.True(w.Chara.MovePointNextFlg);
    }

    [Fact]
    public void ARemovedRoutePointMakesNoFurtherMembers()
    {
        Start(E.EnemyF03_BaseMD);
        // By 0.3 the members due at 0 and 0.25 exist; the next would be due at 0.5, after the
        // point is gone.
        w.Host.StepSeconds(0.3);
        SceneObject.Destroy(w[1].SceneObject);
        w.Host.StepSeconds(1);
        Assert.Equal(2, made.Count);
    }
}

/// <summary>A behaviour that runs an action in LateUpdate, after every Update and the timed sequences.</summary>
sealed class FrameHook : Behaviour
{
    /// <summary>
    /// May stay null, in which case the frame passes without a call.
    /// </summary>
    public Action? Late;
    protected internal override void LateUpdate() => Late?.Invoke();
}

static class WeaponTemplatesFixture
{
    public static void Ensure()
    {
    }
}
