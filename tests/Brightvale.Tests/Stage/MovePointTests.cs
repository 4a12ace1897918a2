/*
 * Checks a route point's life, from its registration with the craft to the release that lets the
 * craft fly on. A test builds a RouteWorld from point definitions, usually writes a state into a
 * point by hand, steps frames and reads back states, counters and the craft's fields. In On a
 * point counts EnemyOnTimeCount past its delay and dispatches, which leaves it in OnNow, Wait or
 * Stay by enemy type. In Wait it counts OffTimeCount while EnemyOnCount is zero, then raises the
 * craft's MovePointNextFlg. That flag belongs to the craft, so one point's release can act on
 * another.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Xunit;
using E = Brightvale.Game.Stage.MovePoint.Enemy;
using S = Brightvale.Game.Stage.MovePoint.PointOnSwitch;

namespace Brightvale.Tests.Stage;

/// <summary>
/// Two times explain the step lengths used here: the default delay of 1.5 s before a dispatch and
/// the wait of just over 1 s before a release. So 1.4 s is still before a dispatch and 1.6 s after
/// it, while 2 or 3 s without a release shows that none is coming.
/// </summary>
public class MovePointTests
{
    // The craft is held still (its route step is not run) so only the points act.
    static RouteWorld Still(params RoutePointDef[] route)
    {
        // The points are created and registered in the constructor, before the driver is switched
        // off, so a test gets a complete route on a craft that does not travel. The caller owns
        // the world and disposes of it.
        var w = new RouteWorld(route, begin: false);
        w.Driver.Enabled = false;
        return w;
    }

    /// <summary>
    /// Puts a point on the z axis. The setup acts on the point before its creation step is done, so
    /// a test can hand it objects to hide or a PointType to be overwritten.
    /// </summary>
    static RoutePointDef P(E type, Action<MovePoint>? setup = null, float z = 0) => new(new Vector3(0, 0, z), type, setup);

    [Fact]
    public void PointsRegisterWithTheCraftWhenCreated()
    {
        SceneObject? shown = null;
        using var w = new RouteWorld([
            P(E.Non, z: 0),
            P(E.EnemyF05_Air, mp => { shown = new SceneObject("Shown"); mp.EnemyGameObjectEneble = shown; }, 100),
            P(E.EnemyW02_Lv2, z: 200),
        ], begin: false);
        var c = w.Chara;
        Assert.Equal(3, c.MovePointLen);
        // The craft's two lists run parallel to the route: index i is the i-th definition in both.
        // Later tests rely on this when they compare MovePointNow with an index of w.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(w[i], c.MovePoint[i]);
            Assert.Same(w[i].SceneObject, c.GameObjectMovePoint[i]);
            Assert.Null(w[i].Transform.Find("MarkObject"));
            Assert.Same(c, w[i].MyChara);
            Assert.True(w[i].EnemyPrefab != null);
            Assert.True(w[i].SoundController != null);
        }
        Assert.Equal(MovePoint.Point.EnemyAirChaseYR, w[1].PointType);
        Assert.Equal(MovePoint.Point.EnemyPointMove2, w[2].PointType);
        // The object given in the setup was active when made; the point's creation hides it, long
        // before any visit.
        Assert.False(shown!.ActiveSelf);
    }

    [Theory]
    [InlineData(E.Non, MovePoint.Point.Move)]
    [InlineData(E.EnemyF01_Rock, MovePoint.Point.Move)]
    [InlineData(E.EnemyF05_Air, MovePoint.Point.EnemyAirChaseYR)]
    [InlineData(E.EnemyF06_Air, MovePoint.Point.EnemyAirChase)]
    [InlineData(E.EnemyB02_Rock2_Lv3, MovePoint.Point.Move)]
    [InlineData(E.EnemyB03_AirU_Lv1, MovePoint.Point.EnemyPointMove)]
    [InlineData(E.EnemyB03_AirR_Lv3, MovePoint.Point.EnemyPointMove)]
    [InlineData(E.EnemyW01_Rock3, MovePoint.Point.Move)]
    [InlineData(E.EnemyW02_Lv1, MovePoint.Point.EnemyPointMove2)]
    [InlineData(E.EnemyT01_Air_Lv1, MovePoint.Point.EnemyAirChase)]
    [InlineData(E.EnemyT02_D_Lv3, MovePoint.Point.EnemyAirChase)]
    [InlineData(E.EnemyS02_Air_Lv3, MovePoint.Point.EnemyAirChase)]
    [InlineData(E.EnemyS03_Air_Lv1, MovePoint.Point.EnemyPointMove)]
    [InlineData(E.AsteroidL, MovePoint.Point.EnemyAirChase)]
    [InlineData(E.AsteroidS, MovePoint.Point.Move)]
    [InlineData(E.BossBGM, MovePoint.Point.Move)]
    [InlineData(E.EnemyF03_RockD, MovePoint.Point.Move)]
    public void MovementModeComesFromTheEnemyType(E type, MovePoint.Point mode)
    {
        Assert.Equal(mode, MovePoint.PointTypeOf(type));
        // A template value is overwritten at creation.
        using var w = Still(P(E.Non), P(type, mp => mp.PointType = MovePoint.Point.MoveAllDestroyNext, 50));
        // The setup wrote MoveAllDestroyNext, so finding the expected mode here shows that
        // creation derives it from the enemy type and ignores what the template held.
        Assert.Equal(mode, w[1].PointType);
    }

    [Fact]
    public void NoEnemyTypeYieldsTheReanchoringStraightMode()
    {
        // Goes through the enum itself, so an enemy type added later is covered without a change
        // here.
        Assert.All(Enum.GetValues<E>(), t => Assert.NotEqual(MovePoint.Point.MoveAllDestroyNext, MovePoint.PointTypeOf(t)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(90)]
    public void RoutineRunsOnlyOnceTheCountedTimeIsStrictlyAboveTheDelay(int frames)
    {
        // The delay is exactly the sum of that many frame times, so the count equals it after them.
        float dt = 1f / 60f, sum = 0;
        // Summed frame by frame because the point's counter gathers the same float rounding. A
        // product of frames and dt could differ in the last bit, and the exact comparisons below
        // would then fail or move the dispatch by a frame.
        for (int i = 0; i < frames; i++) sum += dt;
        SerpentRoutineWatch spawn = null!;
        using var w = Still(P(E.Non), P(E.EnemyT01_Air_Lv1, mp => { mp.EnemyOnTime = sum; spawn = new SerpentRoutineWatch(); }, 50));
        w.Step();
        Assert.Equal(dt, Time.DeltaTime);
        w[1].PointOnSwitchType = S.On;
        // With 3 frames the count reaches the delay, about 0.05 s, and equals it: the point stays
        // in On and nothing is called. The fourth frame takes it above, and the routine runs.
        w.Step(frames);
        Assert.Equal(sum, w[1].EnemyOnTimeCount);
        Assert.Empty(spawn.Calls);
        Assert.Equal(S.On, w[1].PointOnSwitchType);
        w.Step();
        Assert.Equal(["EnemyT01_Air_Lv1_On"], spawn.Calls);
        // The serpent's routine holds its point until the serpent is gone.
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
    }

    [Fact]
    public void DefaultDelayDispatchesInTheFirstFrameAboveOneAndAHalfSeconds()
    {
        // The large asteroid's routine is the point's own; the dispatch frame is where the point leaves On.
        using var w = Still(P(E.Non), P(E.AsteroidL, null, 50));
        Assert.Equal(1.5f, w[1].EnemyOnTime);
        w[1].PointOnSwitchType = S.On;
        int frames = 0;
        // Counts the frames spent in On, the dispatch frame included; the bound of 200 ends the
        // test if the point never leaves it.
        while (w[1].PointOnSwitchType == S.On) { w.Step(); frames++; Assert.True(frames < 200); }
        float sum = 0;
        for (int i = 0; i < frames; i++) sum += 1f / 60f;
        // The two checks pin the dispatch to one frame: the sum is above the delay, and one frame
        // earlier it was not. Nominally 90 frames make 1.5 s, so float rounding decides between
        // the 90th and the 91st, and the test allows for both.
        Assert.True(sum > 1.5f);
        Assert.True(sum - 1f / 60f <= 1.5f);
    }

    [Fact]
    public void ZeroDelayDispatchesInTheFirstFrameOfOn()
    {
        // The frame's time is counted before the comparison, so with a delay of 0 the first frame
        // already stands at 1/60 s, strictly above it.
        SerpentRoutineWatch spawn = null!;
        using var w = Still(P(E.Non), P(E.EnemyT01_Air_Lv1, mp => { mp.EnemyOnTime = 0; spawn = new SerpentRoutineWatch(); }, 50));
        w[1].PointOnSwitchType = S.On;
        w.Step();
        Assert.Single(spawn.Calls);
    }

    [Fact]
    public void TimedRoutineRunsAsASequenceWhoseFirstStepIsAtOnce()
    {
        // The fortress's routine: it makes the fortress at once and holds the point 5 s later.
        using var w = Still(P(E.Non), P(E.EnemyB03_AirU_Lv1, mp => mp.EnemyOnTime = 0, 50));
        EnemyFamilies.FillHolder(SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!);
        w[1].PointOnSwitchType = S.On;
        w.Step();
        // After a single frame the fortress exists and is counted, yet the point is in OnNow: the
        // routine has run its first step and is waiting to take the hold.
        Assert.Single(SceneObject.FindObjectsOfType<EnemyB03>());
        Assert.Same(SceneObject.FindObjectsOfType<EnemyB03>()[0], w[1].EnemyB03);
        Assert.Equal(S.OnNow, w[1].PointOnSwitchType);
        Assert.Equal(1, w[1].EnemyOnCount);
        Assert.Equal(-1, w.Chara.EnemyMovePoint);
        // The extra 0.05 s is three frames, enough to carry the sequence past the end of the
        // run-in despite rounding.
        w.Host.StepSeconds(MovePoint.FortressRunIn + 0.05);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        Assert.Equal(0, w.Chara.EnemyMovePoint);
    }

    [Fact]
    public void MissingRoutineLogsOneLineAndLeavesThePointOnNow()
    {
        // Every dispatched type has its routine now: a type without one is made a timed type for the test.
        var missing = E.EnemyF03_Air;
        // Guards the premise: if this type is ever given a routine, the test must pick another
        // type, or it would no longer exercise the missing case.
        Assert.Null(MethodCache.Find(typeof(MovePoint), MovePoint.RoutineNameOf(missing)));
        var kept = MovePoint.DispatchTable[(int)missing];
        // The dispatch table is static and shared by every point, so the old entry is kept above
        // and put back in the finally block, even when an assertion fails. Otherwise later tests
        // would see this type as a timed one.
        MovePoint.DispatchTable[(int)missing] = MovePoint.DispatchKind.Sequence;
        try
        {
            using var w = Still(P(E.Non), P(missing, mp => mp.EnemyOnTime = 0, 50));
            w[1].PointOnSwitchType = S.On;
            // Five frames and still one warning: the lookup is not repeated while the point stands
            // in OnNow.
            w.Step(5);
            Assert.Equal(S.OnNow, w[1].PointOnSwitchType);
            var lines = w.Logs.Where(l => l.Text.Contains(MovePoint.RoutineNameOf(missing))).ToList();
            Assert.Single(lines);
            Assert.Equal("warning", lines[0].Level);
        }
        finally
        {
            MovePoint.DispatchTable[(int)missing] = kept;
        }
    }

    [Fact]
    public void NonGoesBackToStayWithoutReleaseAndRepeatsItsSpeedChangeEveryLap()
    {
        using var w = Still(P(E.Non), P(E.Non, mp => { mp.MoveSpeed = 80; mp.SpeedChangeTime = 0.5f; }, 50));
        for (int lap = 0; lap < 2; lap++)
        {
            // Back to 50 so that the second lap again differs from the point's 80; with equal
            // speeds no change would start.
            w.Chara.MoveSpeed = 50;
            w[1].PointOnSwitchType = S.On;
            w.Step();
            Assert.True(w.Chara.MoveSpeedChangeFlg);
            Assert.Equal(1, Tween.Count(w[1].SceneObject, TweenKind.Value));
            w.Host.StepSeconds(1.6);
            Assert.Equal(S.Stay, w[1].PointOnSwitchType);
            // The cleared count is what makes the next lap like the first: a speed change starts
            // only on a visit that begins with the count at zero.
            Assert.Equal(0f, w[1].EnemyOnTimeCount);
            Assert.Equal(0f, w[1].OffTimeCount);
            Assert.Equal(80f, w.Chara.MoveSpeed, 3);
            Assert.False(w.Chara.MoveSpeedChangeFlg);
            // Going back to Stay is not a release, so a point of this type does not free a craft
            // held elsewhere.
            Assert.False(w.Chara.MovePointNextFlg);
        }
    }

    [Fact]
    public void SpeedChangeIsSkippedWhenEqualOrWhenAnotherIsRunning()
    {
        using var w = Still(P(E.Non), P(E.EnemyF03_Air, mp => mp.MoveSpeed = 50, 50), P(E.EnemyF03_Air, mp => mp.MoveSpeed = 90, 100));
        // The point's speed of 50 equals the craft's, so neither the flag nor a tween appears.
        w[1].PointOnSwitchType = S.On;
        w.Step();
        Assert.False(w.Chara.MoveSpeedChangeFlg);
        Assert.Equal(0, Tween.Count(w[1].SceneObject));

        w.Chara.MoveSpeedChangeFlg = true; // another point's change under way
        w[2].PointOnSwitchType = S.On;
        w.Step(3);
        // Clearing the flag three frames into the visit brings nothing back: the choice falls in
        // the first frame of On, and a change skipped there is not made up later in the visit.
        w.Chara.MoveSpeedChangeFlg = false;
        w.Step(3);
        Assert.Equal(0, Tween.Count(w[2].SceneObject));
        Assert.Equal(50f, w.Chara.MoveSpeed);
    }

    [Fact]
    public void SilentTypeStaysOnNowAndDispatchesAtOnceOnLaterLaps()
    {
        using var w = Still(P(E.Non), P(E.EnemyF03_Air, mp => mp.MoveSpeed = 70, 50));
        w[1].PointOnSwitchType = S.On;
        // Unlike the Non type, this one keeps its count after the dispatch, so on the next visit a
        // single frame is enough to go from On to OnNow.
        w.Host.StepSeconds(2);
        Assert.Equal(S.OnNow, w[1].PointOnSwitchType);
        Assert.Equal(70f, w.Chara.MoveSpeed, 3);

        w.Chara.MoveSpeed = 50;
        w[1].PointOnSwitchType = S.On;
        w.Step();
        Assert.Equal(S.OnNow, w[1].PointOnSwitchType);
        Assert.False(w.Chara.MoveSpeedChangeFlg); // the count is above zero: no speed change this visit
    }

    [Fact]
    public void BossMusicIsAskedForAfterTheDelayAndAtOnceOnLaterLaps()
    {
        Params.SettingBgm = true;
        using var w = Still(P(E.Non), P(E.BossBGM, null, 50));
        w[1].PointOnSwitchType = S.On;
        w.Host.StepSeconds(1.4);
        Assert.NotEqual(SoundController.BgmPlayType.Boss, w.Sound.BgmPlay);
        w.Host.StepSeconds(0.2);
        Assert.Equal(SoundController.BgmPlayType.Boss, w.Sound.BgmPlay);
        Assert.Equal(S.OnNow, w[1].PointOnSwitchType);

        // Switches away from the boss music first, so that the last check can pass only through a
        // new request from the point.
        w.Sound.BgmMainPlay();
        w[1].PointOnSwitchType = S.On;
        w.Step();
        Assert.Equal(SoundController.BgmPlayType.Boss, w.Sound.BgmPlay);
    }

    [Fact]
    public void WaitReleasesOnceInTheFirstFrameAfterMoreThanOneSecondAtZero()
    {
        using var w = Still(P(E.Non), P(E.Non, null, 50));
        var p = w[0]; // the craft's current point
        p.PointOnSwitchType = S.Wait;
        p.EnemyOnCount = 1;
        // Two seconds with one enemy left do not move OffTimeCount: the release clock starts when
        // the count reaches zero, not when Wait begins.
        w.Host.StepSeconds(2);
        Assert.False(w.Chara.MovePointNextFlg);
        Assert.Equal(0f, p.OffTimeCount);

        p.EnemyOnCount = 0;
        int frames = 0;
        while (!w.Chara.MovePointNextFlg) { w.Step(); frames++; Assert.True(frames < 200); }
        float sum = 0;
        for (int i = 0; i < frames; i++) sum += 1f / 60f;
        // Same one-frame bracket as for the dispatch: the time at zero is above 1 s now and was
        // not a frame earlier.
        Assert.True(sum > 1f && sum - 1f / 60f <= 1f);
        Assert.Equal(S.Stay, p.PointOnSwitchType);
        Assert.Equal(0f, p.OffTimeCount);
        Assert.Equal(0f, p.EnemyOnTimeCount);

        // Takes the flag down as the craft would, then waits twice the release time; a point that
        // had stayed in Wait would raise it again.
        w.Chara.MovePointNextFlg = false;
        w.Host.StepSeconds(2);
        Assert.False(w.Chara.MovePointNextFlg);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void WaitNeedsACountOfExactlyZero(int count)
    {
        // The test is for equality, so a count below zero holds the point just as enemies still
        // alive do. Loosening it to "zero or less" would let the mine point further down release.
        using var w = Still(P(E.Non), P(E.Non, null, 50));
        w[0].PointOnSwitchType = S.Wait;
        w[0].EnemyOnCount = count;
        w.Host.StepSeconds(3);
        Assert.False(w.Chara.MovePointNextFlg);
        Assert.Equal(S.Wait, w[0].PointOnSwitchType);
    }

    [Fact]
    public void AReleaseFromAPointAlreadyPassedFreesTheCraftFromTheHoldPointItIsAt()
    {
        // The craft has flown on from a wave's point to a loop point, which holds it; the wave's point releases late.
        using var w = new RouteWorld([
            P(E.Non), P(E.EnemyF01_Air, mp => mp.EnemyOnTime = 1e6f, 40), P(E.EnemyF05_Air, mp => mp.EnemyOnTime = 1e6f, 100),
            P(E.Non, null, 5000),
        ]);
        w.Host.StepUntil(() => w.Chara.MovePointNow == 2, 60 * 5);
        w.Host.StepSeconds(2);
        Assert.Equal(2, w.Chara.MovePointNow);
        // Point 1 raises the craft's flag after just over 1 s, and the craft, held at point 2,
        // moves on to 3. The 90 frames, 1.5 s, leave room for that wait.
        w[1].PointOnSwitchType = S.Wait;
        w[1].EnemyOnCount = 0;
        w.Host.StepUntil(() => w.Chara.MovePointNow == 3, 90);
        Assert.Equal(S.Stay, w[1].PointOnSwitchType);
        Assert.Equal(3, w.Chara.MovePointNow);
    }

    [Fact]
    public void AMinePointWhoseMinesWentBeforeItsReleaseNeverFreesTheHoldPointAfterIt()
    {
        // The craft passes the mine point, then holds at a loop point whose formation never comes; the mines
        // are gone at once (no camera sees them), before the mine point's release.
        using var w = new RouteWorld([
            P(E.Non), P(E.EnemyF02_BaseS, mp => mp.EnemyOnTime = 0f, 40), P(E.EnemyF05_Air, mp => mp.EnemyOnTime = 1e6f, 100),
            P(E.Non, null, 5000),
        ], extra: () => SceneObject.FindComponent<EnemyPrefab>("EnemyPrefab")!.EnemyF02_Prefab = Templates.Load(EnemyFamilies.DefaultPath("EnemyF02_Prefab")));
        w.Host.StepUntil(() => w.Chara.MovePointNow == 2, 60 * 5);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        w.Host.StepSeconds(10);
        Assert.Equal(2, w.Chara.MovePointNow);
        Assert.False(w.Chara.MovePointNextFlg);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        // The count ends at minus the number of mines, which is not zero, so the release clock
        // does not run, and the 10 s above pass with the craft still at point 2.
        Assert.Equal(-MovePoint.MinesBaseS.Length, w[1].EnemyOnCount);
    }

    [Fact]
    public void ResponsNoReachesTheBossOncePerValueWhileItHolds()
    {
        FortressDouble boss = null!;
        using var w = Still(P(E.EnemyB03_AirL_Lv2, mp =>
        {
            boss = new SceneObject("Boss").AddComponent<FortressDouble>();
            mp.EnemyB03 = boss;
        }), P(E.Non, null, 50));
        var p = w[0];
        p.PointOnSwitchType = S.Wait;
        // One enemy left keeps the point in Wait for the whole test.
        p.EnemyOnCount = 1;
        p.ResponsNo = 3;
        w.Step(3);
        p.ResponsNo = 4;
        w.Step(2);
        // The value 3 stood for three frames and 4 for two, yet each arrived once: the point sets
        // ResponsNo back to -1 after passing it on, and -1 means nothing is pending.
        Assert.Equal([3, 4], boss.Areas);
        Assert.Equal(-1, p.ResponsNo);
    }

    [Fact]
    public void ResponsNoOnANonBossPointIsClearedWithoutEffect()
    {
        FortressDouble boss = null!;
        // The point does hold a boss reference; its enemy type alone marks it as no boss point, so
        // the value is dropped and the boss hears nothing.
        using var w = Still(P(E.EnemyF05_Air, mp =>
        {
            boss = new SceneObject("Boss").AddComponent<FortressDouble>();
            mp.EnemyB03 = boss;
        }), P(E.Non, null, 50));
        w[0].PointOnSwitchType = S.Wait;
        w[0].EnemyOnCount = 1;
        w[0].ResponsNo = 2;
        w.Step();
        Assert.Equal(-1, w[0].ResponsNo);
        Assert.Empty(boss.Areas);
    }

    [Fact]
    public void ObjectsAreShownAndRemovedFromTheFirstFrameOfOn()
    {
        SceneObject shown = null!, removed = null!;
        using var w = Still(P(E.Non), P(E.EnemyF03_Air, mp =>
        {
            mp.EnemyGameObjectEneble = shown = new SceneObject("Shown");
            mp.EnemyGameObjectDestroy = removed = new SceneObject("Removed");
        }, 50));
        Assert.False(shown.ActiveSelf);
        w.Step();
        Assert.False(shown.ActiveSelf);
        w[1].PointOnSwitchType = S.On;
        w.Step();
        Assert.True(shown.ActiveSelf);
        // Compared with == and not with Assert.Null: the variable still refers to the removed
        // object, and the engine's own operator is what reports it as gone.
        Assert.True(removed == null);
    }

    [Fact]
    public void AFullRouteOf128PointsRegistersAndWraps()
    {
        using var w = new RouteWorld(RouteWorld.Line(128, 30));
        Assert.Equal(128, w.Chara.MovePointLen);
        Assert.All(Enumerable.Range(0, 128), i => Assert.Same(w[i], w.Chara.MovePoint[i]));
        w.Step();
        // Sets up the moment before the wrap by hand: last point behind, point 0 next and one unit
        // away. The indices, the target and the position describe one situation and must be
        // changed together between frames.
        w.Chara.MovePointNow = 127;
        w.Chara.MovePointNext = 0;
        w.Chara.MoveTargetPositon = w[0].Transform.Position;
        w.Chara.Transform.Position = w[0].Transform.Position + new Vector3(0, 0, -1);
        w.Step();
        // Passing point 0 makes it the current one, moves the next index on to 1 and starts the
        // visit by setting the point to On.
        Assert.Equal(0, w.Chara.MovePointNow);
        Assert.Equal(1, w.Chara.MovePointNext);
        Assert.Equal(S.On, w[0].PointOnSwitchType);
    }

    [Fact]
    public void ANewVisitTakesAHoldingPointOutOfWaitAndDispatchesAtOnce()
    {
        // The serpent's routine holds its point by one for each serpent it makes.
        SerpentRoutineWatch spawn = null!;
        using var w = Still(P(E.Non), P(E.EnemyT01_Air_Lv1, mp => spawn = new SerpentRoutineWatch(), 50));
        w[1].PointOnSwitchType = S.On;
        w.Host.StepSeconds(1.6);
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        Assert.Equal(1, w[1].EnemyOnCount);

        // The time count still stands above the delay from the first visit, so one frame is enough
        // to dispatch again. Both serpents must then go before the count is zero and the point can
        // release.
        w[1].PointOnSwitchType = S.On; // the craft comes round again before the enemies are gone
        w.Step();
        Assert.Equal(2, spawn.Calls.Count);
        Assert.Equal(2, w[1].EnemyOnCount); // the routine adds to the old count
        Assert.Equal(S.Wait, w[1].PointOnSwitchType);
        Assert.False(w.Chara.MovePointNextFlg);
    }
}
