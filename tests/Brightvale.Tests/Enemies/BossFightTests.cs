using System.Numerics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Enemies;

public class BossFightTests
{
    [Theory]
    [InlineData("EnemyS01_Air_Lv1")]
    [InlineData("EnemyS02_Air_Lv3")]
    [InlineData("EnemyW02_Lv2")]
    [InlineData("EnemyS03_Air_Lv1")]
    public void TheCraftsGunsAndLasersKillTheBossAndTheStageClearsOnce(string type)
    {
        bool walker = type.StartsWith("EnemyW02", StringComparison.Ordinal);
        using var f = walker ? new BossFlight(type, extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints) : new BossFlight(type);
        var boss = f.Meet<EnemyBoss>();
        var point = f.Craft.MovePoint[2]!;
        f.Host.StepUntil(() => boss.MovePoint != null, 60 * 30);
        Assert.Same(point, boss.MovePoint);
        Assert.Equal(1, point.EnemyOnCount);
        int homingBefore = Params.ResultHomingHitCount;
        f.FightUntilDead(boss);
        Assert.True(Params.ResultHomingHitCount > homingBefore, "lasers hit the boss");
        // The boss's kill counts at the end of its death, not at the killing hit (turrets shot count their own).
        int kills = Params.ResultEnemyDestroyCount;
        f.Host.StepSeconds(EnemyBoss.DeathTime - 0.1);
        Assert.True(boss != null);
        Assert.Equal(kills, Params.ResultEnemyDestroyCount);
        f.Host.StepSeconds(0.2);
        Assert.True(boss == null);
        Assert.Equal(kills + 1, Params.ResultEnemyDestroyCount);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(10);
        Assert.Equal(1, BossFlight.StageClears);
        Assert.True(Params.isStageClear);
    }

    /// <summary>
    /// A stage boss's death leaves nothing of the stage drawn once the warp has taken the stage away: the
    /// fire of its wreck (and of a walker's crystal, made in the scene, not on the boss) has burnt out by
    /// then, so only the craft and its tunnel are drawn.
    /// </summary>
    [Theory]
    [InlineData("EnemyS01_Air_Lv1")]
    [InlineData("EnemyS02_Air_Lv1")]
    [InlineData("EnemyS03_Air_Lv1")]
    [InlineData("EnemyW02_Lv1")]
    public void OnceTheStageIsGoneNothingOfItsBossStillBurns(string type)
    {
        bool walker = type.StartsWith("EnemyW02", StringComparison.Ordinal);
        using var f = walker ? new BossFlight(type, extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints) : new BossFlight(type);
        var boss = f.Meet<EnemyBoss>();
        f.Host.StepUntil(() => boss.MovePoint != null, 60 * 30);
        f.Craft.NoDamageFlg = true;
        while (boss.Mode == EnemyCommon.ModeType.Normal) boss.DamageCheck(null, boss.Transform.Position);
        f.Host.StepUntil(() => !SceneObject.Find("Stage"), 60 * 30);
        var drawn = RenderWorld.Of(f.Host.World).Renderers
            .Where(r => r.IsDrawnInWorld && !r.Transform.IsChildOf(f.Craft.Transform))
            .Select(r => $"{r.SceneObject.Name} at {r.Bounds.Center:F0}").ToList();
        Assert.True(drawn.Count == 0, "still drawn: " + string.Join(", ", drawn));
    }

    /// <summary>
    /// Every boss's entrance, from its route point making it until it has settled into its fight: the
    /// craft stays well inside the view, with its reticle and both fire buttons shown.
    /// </summary>
    [Theory]
    [InlineData("EnemyS01_Air_Lv1")]
    [InlineData("EnemyS02_Air_Lv1")]
    [InlineData("EnemyS03_Air_Lv1")]
    [InlineData("EnemyW02_Lv1")]
    [InlineData("EnemyT01_Air_Lv1")]
    [InlineData("EnemyT02_A_Lv1")]
    [InlineData("EnemyT02_B_Lv1")]
    [InlineData("EnemyT02_C_Lv2")]
    [InlineData("EnemyT02_D_Lv2")]
    [InlineData("EnemyB03_AirU_Lv1")]
    public void EveryBossEntranceKeepsTheCraftReticleAndFireButtonsInView(string type)
    {
        bool walker = type.StartsWith("EnemyW02", StringComparison.Ordinal);
        using var f = walker ? new BossFlight(type, extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints) : new BossFlight(type);
        var craft = f.Craft;
        // What is looked at is the view, not whether the pilot survives the salvos.
        craft.NoDamageFlg = true;
        var point = craft.MovePoint[2]!;
        f.Host.StepUntil(() => point.EnemyOnCount > 0, 60 * 30);
        var cam = craft.Camera!;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            f.Host.Step();
            var v = cam.WorldToViewportPoint(craft.GameObjectMyCharaBase!.Transform.Position);
            Assert.True(v.Z > 0f && v.X is > 0.1f and < 0.9f && v.Y is > 0.1f and < 0.9f, $"frame {frame}: the craft at {v}");
            Assert.True(craft.GameObjectAiming!.ActiveInHierarchy, $"frame {frame}: no reticle");
            Assert.True(craft.GameObjectCanvasJoybutton!.ActiveInHierarchy && craft.GameObjectCanvasJoybutton2!.ActiveInHierarchy, $"frame {frame}: no fire buttons");
        }
    }

    /// <summary>
    /// Every boss's lock markers, as the frame is drawn, stand over their lock points, at the size a marker has on
    /// anything it marks, however the body turned in that frame: the serpent's joints swing and spin, the ships turn
    /// and roll, the walker sways. A marker rides on its point, so one placed before the body's turn swung with it,
    /// by the turn times its distance from the camera.
    /// </summary>
    [Theory]
    [InlineData("EnemyT01_Air_Lv1")]
    [InlineData("EnemyS01_Air_Lv1")]
    [InlineData("EnemyS02_Air_Lv1")]
    [InlineData("EnemyS03_Air_Lv1")]
    [InlineData("EnemyW02_Lv1")]
    [InlineData("EnemyT02_A_Lv1")]
    public void EveryBossesLockMarkersStandOverTheirPointsAtTheirOwnSize(string type)
    {
        bool walker = type.StartsWith("EnemyW02", StringComparison.Ordinal);
        using var f = walker ? new BossFlight(type, extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints) : new BossFlight(type);
        var boss = f.Meet<EnemyBoss>();
        f.Craft.NoDamageFlg = true;
        int looked = 0, resting = 0;
        float worst = 0f, worstScale = 0f;
        string worstAt = "";
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Aimed at, never fired at: every lock stays on.
            f.AimAt(boss.SightPoint);
            f.Host.Step();
            var cam = f.Craft.Camera!.Transform;
            foreach (var marker in boss.GetComponentsInChildren<EnemyAiming>())
            {
                if (marker.GameObjectEnemy is not { } anchor || !anchor) continue;
                var to = anchor.Transform.Position - cam.Position;
                if (to.Length() < 1f || Vector3.Dot(to, cam.Forward) <= 0f) continue;
                var drawn = marker.Transform.Position - cam.Position;
                float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(drawn), Vector3.Normalize(to)), -1f, 1f)) * 180f / MathF.PI;
                looked++;
                if (off > worst) { worst = off; worstAt = $"{anchor.Name} at frame {frame}"; }
                // Shrunk to its rest, it is drawn at the size it has on anything it marks, whatever its point's parents.
                if (marker.Transform.LocalScale.X != 1f) continue;
                resting++;
                worstScale = MathF.Max(worstScale, MathF.Abs(marker.Transform.LossyScale.X - 1f));
            }
        }
        Assert.True(looked > 600 && resting > 0, $"{type}: markers looked at {looked} times, {resting} at rest");
        Assert.True(worst < 0.05f, $"{type}: a marker {worst:0.00}° off its point ({worstAt})");
        Assert.True(worstScale < 1e-3f, $"{type}: a resting marker drawn {1f + worstScale:0.00} times its size");
    }

    [Fact]
    public void AWalkerKilledBeforeItsPointWakesItIsNotWaitedForAndTheStageStillClearsOnce()
    {
        using var f = new BossFlight("EnemyW02_Lv1", extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints);
        var walker = f.Meet<EnemyW02>();
        var point = f.Craft.MovePoint[2]!;
        Assert.Null(walker.MovePoint);
        // Vulcan hits while it still stands: it can be shot before it is woken.
        while (walker.Mode == EnemyCommon.ModeType.Normal) walker.DamageCheck(null, walker.Transform.Position);
        f.Host.StepUntil(() => f.Craft.MovePointNow == 2 && point.PointOnSwitchType == MovePoint.PointOnSwitch.Wait, 60 * 30);
        Assert.Null(point.EnemyW02);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(1.2);
        Assert.Equal(MovePoint.PointOnSwitch.Stay, point.PointOnSwitchType);
        f.Host.StepSeconds(15);
        Assert.True(walker == null);
        Assert.Equal(1, BossFlight.StageClears);
    }

    [Fact]
    public void ACarrierShotDownBeforeItStopsHandsTheCraftNoLoop()
    {
        using var f = new BossFlight("EnemyS03_Air_Lv1");
        var carrier = f.Meet<EnemyS03>();
        var point = f.Craft.MovePoint[2]!;
        Assert.Equal(-1, f.Craft.EnemyMovePoint);
        while (carrier.Mode == EnemyCommon.ModeType.Normal) carrier.DamageCheck(null, carrier.Transform.Position);
        Assert.Equal(-2, f.Craft.EnemyMovePoint);
        f.Host.StepSeconds(EnemyS03Run + 1.2);
        // Not stopped, not lockable, the craft still backing off rather than flying the loop.
        Assert.Equal(-2, f.Craft.EnemyMovePoint);
        Assert.False(carrier.LockOnEneble);
        Assert.Equal(MovePoint.PointOnSwitch.Wait, point.PointOnSwitchType);
        f.Host.StepSeconds(EnemyBoss.DeathTime);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepSeconds(12);
        Assert.Equal(1, BossFlight.StageClears);
    }

    const float EnemyS03Run = MovePoint.CarrierRunIn;

    [Theory]
    [InlineData("EnemyF05_Air")]
    [InlineData("EnemyF06_Air")]
    public void AFormationHoldsItsPointUntilItsLastMemberIsDownThenTheCraftGoesOn(string type)
    {
        using var f = new BossFlight(type);
        var point = f.Craft.MovePoint[2]!;
        f.Host.StepUntil(() => point.EnemyOnCount == 1, 60 * 30);
        f.Host.StepSeconds(1);
        Assert.Equal(2, f.Craft.MovePointNow);
        var members = SceneObject.FindObjectsOfType<EnemyCommon>().Where(e => e is EnemyF05 or EnemyF06).ToList();
        Assert.NotEmpty(members);
        f.Host.StepSeconds(3);
        Assert.Equal(2, f.Craft.MovePointNow);
        foreach (var m in SceneObject.FindObjectsOfType<EnemyCommon>().Where(e => e is EnemyF05 or EnemyF06)) m.DamageFlg = 1;
        f.Host.Step(3);
        Assert.Equal(0, point.EnemyOnCount);
        f.Host.StepUntil(() => f.Craft.MovePointNow >= 3, 60 * 10);
    }
}
