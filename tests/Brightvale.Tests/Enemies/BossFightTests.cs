using System.Globalization;
using System.Numerics;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Core;
using Xunit;

namespace Brightvale.Tests.Enemies;

/// <summary>
/// A boss on a test route in the real game scene: the craft flies to the boss's point, its guns and
/// lasers bring the boss down, and the death sequence ends the stage.
/// </summary>
internal sealed class BossFlight : IDisposable
{
    // Stage 29 has no shipped stage; the fight registers its own route there.
    const int StageNo = 29;
    readonly int savedStage;
    public readonly HeadlessHost Host;
    public readonly MyChara Craft;
    public readonly UiGame Ui;
    /// <summary>Each run of the stage clear opens one result dialog.</summary>
    public static int StageClears => SceneObject.FindObjectsOfType<DialogResult>().Length;

    /// <summary>The walker stands in the stage 300 beyond its point, shown from the point before.</summary>
    public const string WalkerProp = ", \"props\": [{\"kind\": \"EnemyW02_Lv1\", \"name\": \"Walker\", \"position\": [0, 0, 700]}]";

    public static string WalkerPoints(int i) => i switch { 1 => ", \"enable\": \"Walker\"", 2 => ", \"select\": \"Walker\"", _ => "" };

    public BossFlight(string bossType, int points = 8, string extra = "", Func<int, string>? pointExtra = null)
    {
        CoreFixture.FreshInstall();
        savedStage = Params.StageNo;
        var sb = new StringBuilder("{\"sky\": \"Base\", \"floor\": \"None\"" + extra + ", \"points\": [");
        for (int i = 0; i < points; i++)
        {
            string type = i == 2 ? bossType : "Non";
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"PointNo\": {i}, \"EnemyType\": \"{type}\", \"Position\": [0, 40, {i * 200}], \"EnemyOnTime\": 0{pointExtra?.Invoke(i) ?? ""}}}");
        }
        StageLibrary.Replace(StageTable.StageTemplatePath(StageNo)["Prefabs/Stage/".Length..], sb.Append("]}").ToString());
        Host = new HeadlessHost(1280, 720);
        Params.StageNo = StageNo;
        Host.LoadScene(GameScene.Name);
        Host.Step(2);
        Craft = SceneObject.FindComponent<MyChara>("MyChara")!;
        Ui = SceneObject.FindComponent<UiGame>("Canvas/UiGame")!;
        Craft.GameStart();
        Host.StepUntil(() => !Craft.MoveDisableFlg && !Craft.InputDisableFlgM, 60 * 20);
    }

    /// <summary>
    /// Aims the reticle at the boss's sight point, fires the vulcan all the time and a homing laser whenever something is locked, until the boss
    /// dies (its mode turns to Damage) or the time runs out. Returns the frames it took. The shields are
    /// kept full: a carrier's turrets and drones can wear a pilot who never dodges down, and what is
    /// tested here is the boss's end.
    /// </summary>
    public int FightUntilDead(EnemyBoss boss, int maxSeconds = 600)
    {
        int frame = 0;
        while (boss && boss.Mode == EnemyCommon.ModeType.Normal)
        {
            Assert.True(frame < 60 * maxSeconds, $"the boss still had {boss.Power} hit points");
            Params.SetShieldCount(Params.ShieldMax);
            AimAt(boss.SightPoint);
            Craft.Joybutton!.ButtonPress = true;
            if (frame % 15 == 0 && Params.LockOnCount > 0) Craft.Joybutton2!.ButtonDown = true;
            Host.Step();
            frame++;
        }
        Craft.Joybutton!.ButtonPress = false;
        return frame;
    }

    // The ships are hit only where they are drawn, above the line the craft chases: a player drags the
    // reticle onto them, a little each frame as a finger would.
    void AimAt(Vector3 at)
    {
        var cam = Craft.Camera;
        if (cam == null || !cam || Craft.JoySwipe == null) return;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z < 5f) return;
        var step = (new Vector2(p.X, p.Y) - Craft.AimingScreenPosition) * 0.6f;
        float max = Screen.Width * 0.02f;
        if (step.Length() > max) step = Vector2.Normalize(step) * max;
        Craft.JoySwipe.XMove = step.X / Screen.Width * 50f;
        Craft.JoySwipe.YMove = step.Y / Screen.Width * 50f;
    }

    public void Dispose()
    {
        Params.StageNo = savedStage;
        Time.TimeScale = 1f;
        Host.Dispose();
    }
}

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
        f.Host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyBoss>().Length == 1, 60 * 30);
        var boss = SceneObject.FindObjectsOfType<EnemyBoss>()[0];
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

    [Fact]
    public void AWalkerKilledBeforeItsPointWakesItIsNotWaitedForAndTheStageStillClearsOnce()
    {
        using var f = new BossFlight("EnemyW02_Lv1", extra: BossFlight.WalkerProp, pointExtra: BossFlight.WalkerPoints);
        f.Host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyW02>().Length == 1, 60 * 30);
        var walker = SceneObject.FindObjectsOfType<EnemyW02>()[0];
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
        f.Host.StepUntil(() => SceneObject.FindObjectsOfType<EnemyS03>().Length == 1, 60 * 30);
        var carrier = SceneObject.FindObjectsOfType<EnemyS03>()[0];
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
