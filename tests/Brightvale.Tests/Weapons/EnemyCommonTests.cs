/*
 * Exercises the shared enemy rules: hit points, locks, kill counts, leaving the view, boss deaths
 * and the tutorial target. Tests hurt an enemy either through DamageCheck, whose effects are
 * checked at once, or by setting DamageFlg, which the next host step acts on. Results are read
 * from the static Params counters, the craft's lock tables and the sounds played. Destroyed
 * objects are checked only after a further step, when they compare equal to null.
 */
using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Weapons;

public sealed class EnemyCommonTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own world. Counters are
    /// compared with absolute numbers, so a new world has to start them from zero.
    /// </summary>
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Red alone stands for the hit flash: zero means it has faded out.
    /// </summary>
    static float Emission(EnemyCommon e) => e.Renderer!.Material.GetColor(Material.EmissionName).R;

    [Fact]
    public void CreationCountsTheEnemyAndItsWholeHitPoints()
    {
        ScanDummy.Make(new Vector3(0, 0, 30), 2.7f);
        ScanDummy.Make(new Vector3(0, 0, 30), 50f, counted: true);
        // The fraction is dropped: 2.7 and 50 give 52, where rounding up would give 53. No step is
        // needed, as creation itself does the counting.
        Assert.Equal((2, 52), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount));
    }

    [Fact]
    public void VulcanAndLaserHitsTakeTheirShareAndFlashFadesInAFifthOfASecond()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 5f);
        // A null target marks a vulcan hit, which takes 0.1 (5 to 4.9); a hit that names a target
        // object is a laser and takes 1 (4.9 to 3.9). Each kind plays its own sound.
        e.DamageCheck(null, new Vector3(0, 0, 29));
        Assert.Equal(4.9f, e.Power, 5);
        Assert.Equal(0.75f, Emission(e), 4);
        Assert.Equal(1, w.Played("SeMycharaBom00Explosion"));
        var other = WeaponsWorld.Anchor("Other", new Vector3(0, 0, 50));
        e.DamageCheck(other, new Vector3(0, 0, 29));
        Assert.Equal(3.9f, e.Power, 5);
        Assert.Equal(1, w.Played("SeMycharaBom01Explosion"));
        // Six frames leave the flash partly faded; after thirteen in total both the colour and its
        // timer must be exactly zero, not merely close.
        w.Host.Step(6);
        Assert.InRange(Emission(e), 0.1f, 0.5f);
        w.Host.Step(7);
        Assert.Equal(0f, Emission(e));
        Assert.Equal(0f, e.DamageColorTimeCount);
    }

    [Fact]
    public void ALaserOnItsOwnLockedPointReleasesItAndAnotherTargetIsReArmed()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 5f, points: 2);
        Craft.AimingScreenPosition = new Vector2(640, 360);
        Craft.AimingScreenDistance = 100;
        // Locks are gained one per frame, so two points need two steps.
        w.Host.Step(2);
        Assert.Equal(2, e.LockOnCount);
        Craft.LockOnMissileSet(); Craft.LockOnMissileSet();

        Craft.AimingScreenPosition = new Vector2(-5000, -5000);
        // The laser's target is one of the enemy's own points, so that lock is released within the
        // call: the count drops from 2 to 1 and the marker is gone without a step, while point 1
        // keeps its own.
        e.DamageCheck(e.Point(0), e.Transform.Position);
        Assert.False(e.Locked(0));
        Assert.Equal(1, e.LockOnCount);
        Assert.Equal(1, Params.LockOnCount);
        Assert.Null(e.Point(0).Transform.Find("EnemyAiming(Clone)"));
        Assert.NotNull(e.Point(1).Transform.Find("EnemyAiming(Clone)"));

        // This target does not belong to the enemy that gets hit. Its table entry must read LockOn
        // again afterwards, with the lock count and the enemy's remaining lock untouched.
        var b = WeaponsWorld.Anchor("B", new Vector3(9, 0, 60));
        Craft.LockOnSet(b);
        Craft.LockOnMissileSet();
        var locksBefore = Params.LockOnCount;
        e.DamageCheck(b, e.Transform.Position);
        Assert.Equal(MyChara.LockOnType.LockOn, Craft.LockOnTypeTable[Array.IndexOf(Craft.LockOnGameObjectEnemy, b)]);
        Assert.Equal(locksBefore, Params.LockOnCount);
        Assert.True(e.Locked(1));
    }

    [Fact]
    public void TwentyVulcanHitsFinishTwoHitPoints()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 2f);
        // Nineteen hits of 0.1 leave about 0.1 of the 2 points. Repeated float subtraction need
        // not land on exactly zero, yet the twentieth hit must still kill.
        for (int i = 0; i < 19; i++) e.DamageCheck(null, Vector3.Zero);
        Assert.True(e.Power > 0f);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        e.DamageCheck(null, Vector3.Zero);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(1, w.Played("SeExplosion"));
    }

    [Fact]
    public void ASecondKillingHitInTheSameFrameCountsNothing()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 1f);
        Craft.AimingScreenPosition = new Vector2(640, 360);
        Craft.AimingScreenDistance = 100;
        w.Host.Step();
        Assert.Equal(1, Params.LockOnCount);
        // This laser takes the only hit point; the two hits after it arrive before any step, while
        // the object still exists, and must add no kill, sound or lock change.
        e.DamageCheck(e.Point(0), Vector3.Zero);
        e.DamageCheck(null, Vector3.Zero);
        e.DamageCheck(WeaponsWorld.Anchor("X", Vector3.Zero), Vector3.Zero);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(1, w.Played("SeExplosion"));
        Assert.Equal(0, Params.LockOnCount);
        w.Host.Step();
        Assert.True(e == null);
    }

    [Fact]
    public void ShotDownAndOutOfViewInOneFrameCountsOneKillAndReportsTwice()
    {
        var e = LeavingDummy.Make(new Vector3(0, 0, 30));
        w.Host.Step();
        Assert.Equal(1, Params.ResultEnemyOnCount);
        e.Transform.Position = new Vector3(0, 0, -50); // behind the camera: no longer seen
        // Stands in for a killing hit: the death is handled in the next step, together with the
        // loss of view.
        e.DamageFlg = 1;
        w.Host.Step();
        // The death and the leaving both run in that frame's step.
        Assert.Equal((2, 1), (e.Reports, Params.ResultEnemyDestroyCount));
        Assert.True(e == null);
    }

    [Fact]
    public void LeavingTheViewIsNotAKill()
    {
        var e = LeavingDummy.Make(new Vector3(0, 0, 30));
        w.Host.Step();
        e.Transform.Position = new Vector3(0, 0, -50);
        w.Host.Step();
        // Leaving alone gives one report, against two when a death falls in the same frame.
        Assert.Equal((1, 0), (e.Reports, Params.ResultEnemyDestroyCount));
        Assert.Equal(0, w.Played("SeExplosion"));
    }

    [Fact]
    public void BossKillingHitFreesItsLocksOnceAndStartsOneDeathSequence()
    {
        var bar = SceneObject.Find("Canvas/BossBar");
        // The boss has to work with no bar in the scene.
        Assert.Null(bar);
        var boss = BossDummy.Make(new Vector3(0, 0, 30), 3.5f, points: 4);
        Craft.AimingScreenPosition = new Vector2(640, 360);
        Craft.AimingScreenDistance = 100;
        w.Host.Step(3);
        // Three frames give three locks, leaving one of the four points unlocked when the boss
        // dies.
        Assert.Equal(3, boss.LockOnCount);
        Craft.LockOnMissileSet();

        // The power runs 3.5, 2.5 after the laser, then 2.4 after the vulcan hit. The next three
        // lasers bring it to 1.4, 0.4 and -0.6, so Z3 kills and Z4 strikes a boss that is already
        // dying.
        boss.DamageCheck(boss.Point(0), Vector3.Zero);
        boss.DamageCheck(null, Vector3.Zero);
        Assert.Equal(2.4f, boss.Power, 4);
        boss.DamageCheck(WeaponsWorld.Anchor("Z", Vector3.Zero), Vector3.Zero);
        boss.DamageCheck(WeaponsWorld.Anchor("Z2", Vector3.Zero), Vector3.Zero);
        boss.DamageCheck(WeaponsWorld.Anchor("Z3", Vector3.Zero), Vector3.Zero);
        Assert.True(boss.Power <= 0f);
        boss.DamageCheck(WeaponsWorld.Anchor("Z4", Vector3.Zero), Vector3.Zero);

        Assert.Equal(EnemyCommon.ModeType.Damage, boss.Mode);
        Assert.True(Craft.NoDamageFlg);
        Assert.Equal(1, boss.DeathSequences);
        Assert.Equal(0, Params.LockOnCount);
        // A boss's kill is not yet counted at the killing hit, unlike a small enemy's.
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        w.Host.Step();
        for (int i = 0; i < 4; i++) Assert.True(boss.Point(i) == null);
    }

    [Fact]
    public void ASmallMultiHitEnemyBlowsUpAtItsBodyNotAtItsLockPoint()
    {
        var e = ScanDummy.Make(new Vector3(0, 0, 30), 1f);
        // Moves the lock point six units off the body, so the explosion's position tells which of
        // the two was used.
        e.Point(0).Transform.LocalPosition = new Vector3(0, 6, 0);
        e.ExplosionParticle = new Template("Boom", _ => { });
        e.DamageCheck(WeaponsWorld.Anchor("Elsewhere", Vector3.Zero), Vector3.Zero);
        var boom = SceneObject.Find("Boom(Clone)");
        Assert.NotNull(boom);
        Assert.Equal(new Vector3(0, 0, 30), boom.Transform.Position);
    }

    [Fact]
    public void OnlyTheBossBaseCarriesTheOneDeathSequenceAndNoBossWritesItsOwn()
    {
        // Every boss dies the same way; a class only gives the blast bounds (abstract, so it must).
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly;
        Assert.Null(typeof(EnemyCommon).GetMethod("coroutineDamage", any));
        // DeclaredOnly hides inherited methods, so a result means the class declares it itself.
        // The name is a plain string, and this check keeps a rename from letting the null checks
        // pass emptily.
        Assert.NotNull(typeof(EnemyBoss).GetMethod("coroutineDamage", any));
        Assert.True(typeof(EnemyBoss).GetProperty("BlastMin", any)!.GetMethod!.IsAbstract);
        // The serpent boss alone comes apart segment by segment; it ends through the shared close.
        foreach (var t in typeof(EnemyBoss).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(EnemyBoss)) && t != typeof(EnemyT01B1)))
            Assert.Null(t.GetMethod("coroutineDamage", any));
    }

    [Fact]
    public void BossesDriveTheBar()
    {
        // The bar has to exist before the boss is made, because the boss is expected to hold it
        // straight after creation.
        var canvas = new SceneObject("Canvas");
        var bar = Game.GameScreen.Hud.AddBossBar(canvas.Transform);
        var boss = BossDummy.Make(new Vector3(0, 0, 30), 3f);
        Assert.Same(bar, boss.BossBarShow);
        Assert.Equal((3f, 3f, "BOSS"), (bar.Slider!.MaxValue, bar.Slider.Value, bar.TextTitle!.Value));
        boss.DamageCheck(WeaponsWorld.Anchor("Q", Vector3.Zero), Vector3.Zero);
        Assert.Equal(2f, bar.Slider.Value);
        w.Host.StepSeconds(2.1);
        Assert.Equal(1f, bar.Transform.LocalScale.X);
    }
}

/// <summary>
/// Tests the practice target, which hangs under the craft, so its positions are offsets from it.
/// The craft's tutorial flags steer how far it drifts and are moved on by its death.
/// </summary>
public sealed class TutorialTargetTests : IDisposable
{
    readonly WeaponsWorld w = new();
    MyChara Craft => w.Craft;

    public void Dispose() => w.Dispose();

    EnemyF01Tutorial Target(Vector3 local)
    {
        var o = SceneObject.Instantiate(Templates.Load(EnemyTemplates.EnemyF01TutorialPath), w.CraftObject.Transform, false);
        o.Transform.LocalPosition = local;
        return o.GetComponent<EnemyF01Tutorial>()!;
    }

    /// <summary>
    /// Only a flag at 1 advances, to 2; values of 0, 2 and 3 stay as they are, and the two lessons
    /// do not affect each other.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(1, 0, 2, 0)]
    [InlineData(0, 1, 0, 2)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(2, 3, 2, 3)]
    public void ShotDownItMovesTheWaitingLessonsOn(int vulcan, int homing, int vulcanAfter, int homingAfter)
    {
        var t = Target(new Vector3(0, 0, 40));
        w.Host.Step();
        Craft.TutorialValcanFlg = vulcan;
        Craft.TutorialHomingFlg = homing;
        t.DamageFlg = 1;
        w.Host.Step();
        Assert.Equal((vulcanAfter, homingAfter), (Craft.TutorialValcanFlg, Craft.TutorialHomingFlg));
        Assert.True(t == null);
        Assert.Equal(1, w.Played("SeExplosion"));
        Assert.NotNull(SceneObject.Find("Explosion(Clone)"));
        // Unlike ordinary enemies, the target enters none of the result counters, neither when
        // made nor when shot down.
        Assert.Equal((0, 0, 0), (Params.ResultEnemyOnCount, Params.ResultEnemyPowerCount, Params.ResultEnemyDestroyCount));
    }

    [Fact]
    public void ItDriftsOutToTwentyOrToAHundredWhileTheLockLessonWaits()
    {
        var t = Target(Vector3.Zero);
        w.Host.StepSeconds(3);
        // The upper bound leaves room for the last frame's movement to overshoot 20.
        Assert.InRange(t.Distance, 20f, 20.6f);
        Assert.Equal(-2.5f, t.GameObjectRig!.Transform.LocalPosition.Y, 2);

        Craft.TutorialLockOnFlg = 1;
        w.Host.StepSeconds(1);
        // After one second it is still on its way to 100, so clearing the flag below catches it in
        // mid-drift.
        Assert.InRange(t.Distance, 60f, 80f);
        Craft.TutorialLockOnFlg = 0;
        // One step lets the cleared flag take effect before the position is sampled. It then stays
        // put rather than returning to 20.
        w.Host.Step();
        var stopped = t.Transform.LocalPosition;
        w.Host.StepSeconds(1);
        Assert.Equal(stopped, t.Transform.LocalPosition);
    }

    [Fact]
    public void ItsLockIsClearedWhenItDies()
    {
        var t = Target(new Vector3(0, 0, 40));
        Craft.AimingScreenPosition = new Vector2(640, 360);
        Craft.AimingScreenDistance = 200;
        w.Host.Step(2);
        // Confirms a lock was really held, or the zero after the death would prove nothing.
        Assert.Equal(1, Params.LockOnCount);
        t.DamageFlg = 1;
        w.Host.Step();
        Assert.Equal(0, Params.LockOnCount);
    }
}
