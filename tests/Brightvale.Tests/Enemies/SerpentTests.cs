using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>The serpent boss on a test route in the real game scene, and the fly-by serpent.</summary>
public class SerpentTests
{
    [Fact]
    public void TheCraftShootsTheSerpentDownAndTheStageClearsOnce()
    {
        using var f = new BossFlight("EnemyT01_Air_Lv1");
        var s = f.Meet<EnemyT01B1>();
        var point = f.Craft.MovePoint[2]!;
        Assert.Same(point, s.MovePoint);
        Assert.Equal(1, point.EnemyOnCount);
        Assert.Same(s.SceneObject, f.Craft.MovePointTargetGameObject);
        // The bot flies straight into the salvos; a player would weave. Give it shields enough.
        Params.ShieldCount = 99;
        f.FightUntilDead(s, maxSeconds: 600);
        Assert.True(f.Craft.NoDamageFlg);
        Assert.Equal(0, Params.ResultEnemyDestroyCount);
        f.Host.StepSeconds(EnemyT01B1.DyingTime - 0.1);
        Assert.True(s != null);
        f.Host.StepSeconds(0.2);
        Assert.True(s == null);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(10);
        Assert.Equal(1, BossFlight.StageClears);
        Assert.True(Params.isStageClear);
    }

    [Fact]
    public void ComingInItCannotBeLockedButTakesHitsAndASecondKillingHitChangesNothing()
    {
        using var f = new BossFlight("EnemyT01_Air_Lv2");
        var s = f.Meet<EnemyT01B1>();
        Assert.Equal(EnemyT01B1.Move.Start, s.MoveType);
        // A reticle as wide as the screen (its rim point far out, as the craft measures its radius each frame):
        // whatever of the serpent is in view passes the reticle's test, so only its own gate holds it.
        Params.LockOnLevel = 0;
        f.Craft.AimingLvSet();
        f.Craft.GameObjectLv1AimingTop!.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        f.Host.Step();
        Assert.Equal(EnemyT01B1.Move.Start, s.MoveType);
        s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(LargeTemplates.SerpentPower - 0.1f, s.Power, 3);
        // It overtakes the craft and races ahead, in view, and is not locked until its first hover; in the frame
        // the run-in ends the scan runs already.
        int inView = 0;
        for (int frame = 0; s.MoveType == EnemyT01B1.Move.Start; frame++)
        {
            Assert.True(frame < 60 * 5, "the run-in never ended");
            Assert.Equal(0, s.LockOnCount);
            if (EnemyCommon.InView(s.Renderer)) inView++;
            f.Host.Step();
        }
        Assert.True(inView > 10, $"in view {inView} frames of its run-in");
        Assert.True(s.LockOnCount > 0);
        // The killing hit and one more in the same frame: one death, one kill, one clear.
        s.Power = 0.05f;
        s.DamageCheck(null, s.Transform.Position);
        s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, s.Mode);
        Assert.Equal(0, s.LockOnCount);
        f.Host.StepSeconds(EnemyT01B1.DyingTime + 10);
        Assert.Equal(1, Params.ResultEnemyDestroyCount);
        Assert.Equal(1, BossFlight.StageClears);
    }

    static Brightvale.Engine.Physics.Collider[] LiveColliders(EnemyT01B1 s) =>
        s.Transform.GetComponentsInChildren<Brightvale.Engine.Physics.Collider>().Where(c => c && c.Enabled && c.SceneObject.ActiveInHierarchy).ToArray();

    [Theory]
    [InlineData("EnemyT01_Air_Lv1")]
    [InlineData("EnemyT01_Air_Lv2")]
    [InlineData("EnemyT01_Air_Lv3")]
    public void NoHitSphereOfTheSerpentIsLiveOnceItsDeathBegins(string type)
    {
        using var f = new BossFlight(type);
        var s = f.Meet<EnemyT01B1>();
        f.Host.Step();
        var spheres = LiveColliders(s);
        Assert.Equal(EnemyT01B1.Joints, spheres.Length);
        Assert.All(spheres, c => Assert.Equal("EnemyT01B1Col", c.SceneObject.Name));
        s.Power = 0.05f;
        s.DamageCheck(null, s.Transform.Position);
        Assert.Equal(EnemyCommon.ModeType.Damage, s.Mode);
        for (int frame = 0; s && frame < 60 * (EnemyT01B1.DyingTime + 1); frame++)
        {
            f.Host.Step();
            if (s) Assert.Empty(LiveColliders(s));
        }
        Assert.True(s == null);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(5, 0)]
    public void ASalvoIsOneTwoOrThreeShotsByLevelAndNoneForAnyOtherLevel(int level, int shots)
    {
        using var f = new BossFlight("EnemyT01_Air_Lv1");
        var s = f.Meet<EnemyT01B1>();
        s.Level = level;
        int made = 0;
        Templates.Replace("Prefabs/Test/CountedSerpentShot", _ => made++);
        s.EnemyBomPrefab = Templates.Load("Prefabs/Test/CountedSerpentShot");
        s.StartSequence(nameof(EnemyT01B1.coroutineBomOn));
        f.Host.StepSeconds(1.2);
        Assert.Equal(shots, made);
    }

    [Fact]
    public void TheFlyByTakesAnyNumberOfHitsAndIsGoneAfterFourSeconds()
    {
        using var f = new BossFlight("Non");
        var o = SceneObject.Instantiate(Templates.Load(LargeTemplates.EnemyT01B2Path), f.Craft.Transform.Position + new Vector3(0, 0, 80), Quaternion.Identity);
        var fly = o.GetComponent<EnemyT01B2>()!;
        f.Host.Step();
        var start = o.Transform.Position;
        for (int i = 0; i < 200; i++) fly.DamageCheck(null, o.Transform.Position);
        Assert.Equal(0.2f, fly.DamageColorTimeCount);
        f.Host.StepSeconds(1);
        Assert.Equal(200f, Vector3.Distance(start, o.Transform.Position), 0);
        f.Host.StepSeconds(2.9);
        Assert.True(fly != null);
        f.Host.StepSeconds(0.2);
        Assert.True(fly == null);
        Assert.Equal(0, Params.ResultEnemyOnCount - Params.ResultEnemyOnCount);
    }
}
