/*
 * Checks the bosses' timed behaviour against the game clock: deaths, salvos, movement phases,
 * turrets, drones and lock-ons. A test makes one boss through Make, often sets its move, level or
 * speed directly to skip a long approach, then steps the host and looks just before and just after
 * the moment something is due. StepTo measures from a Time.Now reading, so that reading has to be
 * taken at the event being timed. Kills, locks and the time scale are static state in Params and
 * Time, so shots and kills are compared with a count read beforehand.
 */
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>The bosses, made from their templates ahead of the craft in the real game scene.</summary>
public sealed class BossTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a
    /// harness, and Dispose ends it after the case.
    /// </summary>
    readonly FlightHarness h = new(GameScene.Name, frames: 3, standIns: true, weapons: true);

    public void Dispose() => h.Dispose();

    Transform Cam => SceneObject.Find("Main Camera Game")!.Transform;

    /// <summary>
    /// Places the template the given distance along the camera's forward axis, turned 90° in yaw
    /// from the camera's own heading. One host step runs before the component is returned, so a
    /// test's first reading already comes after a frame.
    /// </summary>
    T Make<T>(string path, float distance = 600f) where T : EnemyBoss
    {
        var c = Cam;
        var o = SceneObject.Instantiate(Templates.Load(path), c.Position + c.Forward * distance, c.Rotation * Mathx.Euler(0, 90, 0));
        h.Host.Step();
        return o.GetComponent<T>()!;
    }

    /// <summary>
    /// Hits the boss at its own position until Mode leaves Normal. The host is not stepped between
    /// hits, so the whole kill falls within one frame and no game time passes.
    /// </summary>
    static void Kill(EnemyBoss boss)
    {
        while (boss.Mode == EnemyCommon.ModeType.Normal) boss.DamageCheck(null, boss.Transform.Position);
    }

    /// <summary>Shots fired so far (each plays the enemy-shot sound; shots off screen are gone at once).</summary>
    int ShotsInFlight => h.Played("SeEnemyBom00");

    public static TheoryData<string> Bosses => new()
    {
        "Prefabs/Enemy/EnemyS01_Lv1", "Prefabs/Enemy/EnemyS02_Lv2", "Prefabs/Enemy/EnemyS03_Lv3", "Prefabs/Enemy/EnemyW02_Lv1",
    };

    [Theory]
    [MemberData(nameof(Bosses))]
    public void TheDeathRunsFiveEightyFiveSecondsToTheWarpAPauseHaltsItAndTheKillCountsOnceAtItsEnd(string path)
    {
        var boss = Make<EnemyBoss>(path);
        var bar = boss.BossBarShow!;
        int kills = Params.ResultEnemyDestroyCount;
        Kill(boss);
        // A second killing hit in the same frame counts nothing and starts nothing.
        boss.DamageCheck(null, boss.Transform.Position);
        Assert.Equal(0f, bar.Slider!.Value);
        // Still zero because no frame has run since the killing hit; the blasts come with the
        // steps that follow.
        Assert.Equal(0, boss.BlastNo);
        Assert.True(h.Craft.NoDamageFlg);
        float t0 = Time.Now;
        h.StepTo(t0, 2f);
        Assert.InRange(boss.BlastNo, 5, 6);
        // Paused: nothing advances.
        Time.TimeScale = 0f;
        var at = boss.Transform.Position;
        int blast = boss.BlastNo;
        h.Host.Step(240);
        Assert.Equal(blast, boss.BlastNo);
        Assert.Equal(at, boss.Transform.Position);
        // The scale is static and has to be back at 1 for the death to go on. The time left is
        // counted from the fresh reading below: 2 s were spent before the pause, so DeathTime - 2
        // remain.
        Time.TimeScale = 1f;
        float t1 = Time.Now;
        h.StepTo(t1, EnemyBoss.DeathTime - 2f - 0.05f);
        Assert.True(boss != null);
        Assert.Equal(kills, Params.ResultEnemyDestroyCount);
        h.StepTo(t1, EnemyBoss.DeathTime - 2f + 0.05f);
        // The local still holds its reference, so this relies on the scene object's own equality,
        // by which a destroyed object equals null; Assert.Null would look at the reference
        // instead.
        Assert.True(boss == null);
        Assert.Equal(kills + 1, Params.ResultEnemyDestroyCount);
        h.Host.Step(30);
        Assert.Equal(kills + 1, Params.ResultEnemyDestroyCount);
    }

    /// <summary>
    /// Each row gives the level, the shots in the salvo and the second at which the last one
    /// leaves. At level 1, 11 shots are out by 2.63 s and the twelfth by 2.68 s. Level 5 has no
    /// salvo.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 2.4f)]
    [InlineData(1, 12, 2.65f)]
    [InlineData(2, 16, 2.5f)]
    [InlineData(5, 0, 0f)]
    public void TheBattleshipSalvoFiresItsPairsByLevelWhileItRolls(int level, int shots, float last)
    {
        var ship = Make<EnemyS01>("Prefabs/Enemy/EnemyS01_Lv1");
        ship.Level = level;
        ship.MoveType = EnemyS01.Move.Straight2;
        // One millisecond short of the delay, so the single step below carries it over and t0
        // marks the frame in which the salvo began.
        ship.TimeCount = EnemyS01.SalvoDelay - 1e-3f;
        h.Host.Step();
        Assert.True(ship.BomFlg);
        float t0 = Time.Now;
        int before = ShotsInFlight;
        h.StepTo(t0, 0.98f);
        Assert.Equal(before, ShotsInFlight);
        // With no shots due, the check one short of the total would ask for fewer shots than
        // before the salvo.
        if (shots > 0)
        {
            h.StepTo(t0, last - 0.02f);
            Assert.Equal(before + shots - 1, ShotsInFlight);
        }
        h.StepTo(t0, last + 0.03f);
        Assert.Equal(before + shots, ShotsInFlight);
        h.StepTo(t0, 3.5f);
        Assert.Equal(before + shots, ShotsInFlight);
    }

    [Fact]
    public void TheBattleshipRunsOutTurnsBackAndCirclesTwentyFiveSecondsBeforeItsStraightLeg()
    {
        var ship = Make<EnemyS01>("Prefabs/Enemy/EnemyS01_Lv1", 600f);
        Assert.Equal(EnemyS01.Move.Start, ship.MoveType);
        // The wait ends on any change of move, so the assert after it is what proves which move
        // came next. The limit is in frames: 60 * 30 is half a minute at 60 a second.
        h.Host.StepUntil(() => ship.MoveType != EnemyS01.Move.Start, 60 * 30);
        Assert.Equal(EnemyS01.Move.Curve1, ship.MoveType);
        Assert.True(ship.Distance > EnemyS01.FarDistance);
        h.Host.StepUntil(() => ship.MoveType != EnemyS01.Move.Curve1, 60 * 60);
        Assert.Equal(EnemyS01.Move.YAngle1, ship.MoveType);
        Assert.True(ship.Distance < EnemyS01.NearDistance);
        float t0 = Time.Now, yaw0 = ship.Transform.EulerAngles.Y;
        h.Host.Step();
        // The difference is taken as a signed angle, so a turn from 1° to 359° reads as -2° and
        // not 358°.
        Assert.True(FlightHarness.Angle(ship.Transform.EulerAngles.Y - yaw0) < 0f); // circling to the left
        h.StepTo(t0, EnemyS01.CircleTime - 0.05f);
        Assert.Equal(EnemyS01.Move.YAngle1, ship.MoveType);
        h.StepTo(t0, EnemyS01.CircleTime + 0.05f);
        Assert.Equal(EnemyS01.Move.Straight2, ship.MoveType);
        Assert.False(ship.BomFlg);
        h.Host.StepSeconds(EnemyS01.SalvoDelay + 0.05);
        // Either outcome passes, since the ship may have left its straight leg for Curve2 by the
        // time the delay is over.
        Assert.True(ship.BomFlg || ship.MoveType == EnemyS01.Move.Curve2);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 6)]
    [InlineData(2, 8)]
    public void TheAttackShipsBroadsideLeavesThreeSecondsAfterThePass(int level, int shots)
    {
        var ship = Make<EnemyS02>("Prefabs/Enemy/EnemyS02_Lv1", 100f);
        ship.Level = level;
        ship.MoveType = EnemyS02.Move.MyCharaStraight2;
        // Puts the ship just ahead of the craft, so one step completes the pass and t0 starts at
        // the change to MyCharaStraight3.
        ship.Transform.Position = h.Craft.Transform.Position + h.Craft.Transform.Forward * 50f;
        h.Host.Step();
        Assert.Equal(EnemyS02.Move.MyCharaStraight3, ship.MoveType);
        float t0 = Time.Now;
        int before = ShotsInFlight;
        h.StepTo(t0, 2.95f);
        Assert.Equal(before, ShotsInFlight);
        h.StepTo(t0, 3f + shots * EnemyS02.BroadsideOf(level).Interval + 0.05f);
        Assert.Equal(before + shots, ShotsInFlight);
    }

    [Fact]
    public void AnAttackShipThatMissesItsPassTurnsBackAtTheCraftAndStillPasses()
    {
        var ship = Make<EnemyS02>("Prefabs/Enemy/EnemyS02_Lv1", 600f);
        // Heading straight away from the craft on its run: without the limit it would never come back.
        ship.Transform.Rotation = Mathx.LookRotation(ship.Transform.Position - h.Craft.Transform.Position, Mathx.Up);
        ship.MoveType = EnemyS02.Move.MyCharaStraight2;
        h.Host.StepUntil(() => ship.MoveType != EnemyS02.Move.MyCharaStraight2, 60 * 60);
        Assert.Equal(EnemyS02.Move.MyCharaStraight3, ship.MoveType);
    }

    [Fact]
    public void TheWalkerWakesTurnsAndFiresItsSalvoOnEachPair()
    {
        var walker = Make<EnemyW02>(BossTemplates.WalkerPath(1), 300f);
        Assert.False(walker.LockOnEneble);
        float t0 = Time.Now;
        walker.SwitchOn();
        h.StepTo(t0, 0.98f);
        Assert.False(walker.Animation!.IsPlaying(EnemyW02.SwitchOnClip));
        h.StepTo(t0, 1.1f);
        Assert.True(walker.Animation!.IsPlaying(EnemyW02.SwitchOnClip));
        h.StepTo(t0, 2.95f);
        Assert.Equal(EnemyW02.Move.Wait, walker.MoveType);
        Assert.True(walker.Animation!.IsPlaying(EnemyW02.WalkClip));
        h.StepTo(t0, 3.05f);
        Assert.True(walker.LockOnEneble);
        float yaw = walker.Transform.EulerAngles.Y;
        int before = ShotsInFlight;
        float t1 = Time.Now;
        // The second area is entered while the first salvo is still running: the first ends at
        // about 3.58 s and the second at about 4.58 s, so a salvo that cancelled or blocked the
        // other would leave the count short of 12.
        walker.FromAreaOn(0);
        h.StepTo(t1, 1f);
        walker.FromAreaOn(1);
        // Two salvos of six interleave: the second ends 1 + 0.25 + 5 × 0.666 s after the first began.
        h.StepTo(t1, 1f + 0.25f + 5 * 0.666f + 0.05f);
        Assert.Equal(before + 12, ShotsInFlight);
        Assert.NotEqual(yaw, walker.Transform.EulerAngles.Y);
    }

    [Fact]
    public void TheTurretAimsFiresEightShotsAndReturnsToRest()
    {
        var carrier = Make<EnemyS03>("Prefabs/Enemy/EnemyS03_Lv1", 800f);
        carrier.MoveSpeed = 0f;
        var turret = carrier.GameObjectCanonF!.GetComponent<EnemyC01>()!;
        int before = ShotsInFlight;
        float t0 = Time.Now;
        turret.AngleBomOn(44.7f, -15.3f);
        h.StepTo(t0, 1.02f);
        FlightHarness.Near(44.7f, turret.GameObjectMesh!.Transform.LocalEulerAngles.Z, 0.05f);
        FlightHarness.Near(-15.3f, FlightHarness.Angle(turret.GameObjectCanon!.Transform.LocalEulerAngles.X), 0.05f);
        // Yaw belongs to the mesh and pitch to the cannon, so the mesh must not tilt while the
        // cannon is raised.
        Assert.Equal(0f, turret.GameObjectMesh.Transform.LocalEulerAngles.X, 3);
        h.StepTo(t0, 1.48f);
        Assert.Equal(before, ShotsInFlight);
        h.StepTo(t0, 3.27f);
        Assert.Equal(before + 8, ShotsInFlight);
        // The aim is held well after the last shot; the turret is back at zero only by 13.55 s.
        h.StepTo(t0, 8.45f);
        FlightHarness.Near(44.7f, turret.GameObjectMesh.Transform.LocalEulerAngles.Z, 0.05f);
        h.StepTo(t0, 13.55f);
        FlightHarness.Near(0f, FlightHarness.Angle(turret.GameObjectMesh.Transform.LocalEulerAngles.Z), 0.05f);
    }

    [Fact]
    public void TheCarriersProgrammesSkipAGoneTurretAndALoopEntryOutOfRange()
    {
        var carrier = Make<EnemyS03>("Prefabs/Enemy/EnemyS03_Lv1", 800f);
        carrier.MoveSpeed = 0f;
        // FromAreaOn takes an index into this list, and the entry found there picks the programme:
        // area 0 runs 5, area 1 runs 10, area 3 runs 42 and area 4 runs 4.
        carrier.LoopNo = [5, 10, 10, 42, 4];
        SceneObject.Destroy(carrier.GameObjectCanonBFR!);
        SceneObject.Destroy(carrier.GameObjectCanonB!);
        h.Host.Step();
        int before = ShotsInFlight;
        float t0 = Time.Now;
        carrier.FromAreaOn(0);   // BFR gone: BFL still fires its eight
        h.StepTo(t0, 0.5f + 3.3f);
        Assert.Equal(before + 8, ShotsInFlight);
        carrier.FromAreaOn(1);   // B gone: nothing, but the first run is used up
        carrier.FromAreaOn(3);   // entry 42: nothing
        // Longer than the 3.8 s allowed for the salvo above, so a turret wrongly set off by either
        // call would have fired by now.
        h.Host.StepSeconds(4);
        Assert.True(carrier.FirstAngleBom);
        Assert.Equal(before + 8, ShotsInFlight);
        // Case 4 at level 0: three drones from the bottom bay, 0.5 s apart, riding with the carrier.
        float t1 = Time.Now;
        carrier.FromAreaOn(4);
        h.StepTo(t1, 0.52f);
        // Looked for among the carrier's children, which shows that the drone rides with it.
        Assert.Single(carrier.GetComponentsInChildren<EnemyF04>());
        h.StepTo(t1, 1.52f);
        Assert.Equal(3, SceneObject.FindObjectsOfType<EnemyF04>().Length);
    }

    [Fact]
    public void LocksOnTurretsAndDronesThatGoWithTheCarrierAreGivenBack()
    {
        var carrier = Make<EnemyS03>("Prefabs/Enemy/EnemyS03_Lv1", 400f);
        carrier.MoveSpeed = 0f;
        var turret = carrier.GameObjectCanonTF!.GetComponent<EnemyC01>()!;
        // Straight ahead of the camera the turret is drawn at the middle of the screen, where the
        // reticle is then put.
        turret.Transform.Position = Cam.Position + Cam.Forward * 100f;
        h.Craft.AimingScreenPosition = new Vector2(640, 360);
        h.Craft.AimingScreenDistance = 200;
        h.Host.StepUntil(() => turret.isLockOn, 60);
        Assert.True(turret.isLockOn);
        Assert.True(Params.LockOnCount >= 1);
        Kill(carrier);
        h.Host.StepSeconds(EnemyBoss.DeathTime + 0.2);
        // The turret itself was never hit: it goes because the carrier does, and its lock must
        // still come off the count.
        Assert.True(carrier == null && turret == null);
        Assert.Equal(0, Params.LockOnCount);
    }
}
