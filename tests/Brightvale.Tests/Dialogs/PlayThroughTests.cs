/*
 * Plays whole stages by stepping a headless host and tapping buttons, from the start dialog
 * through the charge dialog and the flight to the title scene. The constructor prepares a fresh
 * save and the scenes; a test then calls StartStageAndLaunch first and ends the flight either with
 * ShootDown or by killing a BossDouble. The running counts live in the static Params and the saved
 * ones in KeyValueStore, and the tests compare both, since leaving a stage must carry the first
 * into the second.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>Whole stages through the real scenes: from the stage-start dialog to the title again.</summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// Differs from "Title", so that an active "Title" scene can only mean that the game itself
    /// went there.
    /// </summary>
    const string StartScene = "PlayThroughTitle";
    readonly HeadlessHost host = new();

    /// <summary>
    /// The fresh install comes first, so that the flags set after it hold. Templates and scenes are
    /// registered statically and may be there from an earlier test, hence the Exists checks.
    /// </summary>
    public PlayThroughTests()
    {
        CoreFixture.FreshInstall();
        UiGame.OpensChargeDialog = true;
        Params.isTutorial = false;
        if (!Templates.Exists(FlightHarness.TestStagePath))
            Templates.Replace(FlightHarness.TestStagePath, root => new SceneObject("MovePoint000", root.Transform));
        if (!SceneManager.Exists("Title")) SceneManager.Register("Title", () => new SceneObject("TitleMarker"));
        if (!SceneManager.Exists(StartScene))
            SceneManager.Register(StartScene, () =>
            {
                CoreObjects.AddTo();
                UiBuilder.Canvas("Canvas");
                new SceneObject("UiTitle").AddComponent<UiTitle>();
            });
        host.LoadScene(StartScene);
        host.Step();
        Params.EnebleTutorialFinish();
    }

    public void Dispose()
    {
        // The time scale is static, so a value left by a test that ended in mid-game would carry
        // over into the next one.
        Time.TimeScale = 1;
        host.Dispose();
    }

    /// <summary>
    /// Throws when the path finds nothing, so callers wait for the object first. Chara and Ui look
    /// their object up on every use, because loading a scene replaces it.
    /// </summary>
    static T Find<T>(string path) where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;
    static MyChara Chara => Find<MyChara>("MyChara");
    static UiGame Ui => Find<UiGame>("Canvas/UiGame");

    // From the stage select's dialog into the game scene, through the charge dialog to the launch's end.
    void StartStageAndLaunch(Action? whileCharging = null)
    {
        Params.TitleStageNo = 0;
        DialogBase.Open(DialogStart.TemplatePath);
        host.StepSeconds(0.45); // popped in
        host.Tap("Canvas/DialogStart(Clone)/Line/ButtonStart");
        host.StepUntil(() => SceneManager.Active == "Game", 120);
        const string charge = "Canvas/DialogGameStartCharge(Clone)";
        host.StepUntil(() => SceneObject.Find(charge) != null, 120);
        host.StepSeconds(2.4);
        // Runs while the charge dialog is open and before OK is tapped, so what it buys or chooses
        // counts for this flight.
        whileCharging?.Invoke();
        host.Tap(charge + "/Back/ButtonOk");
        // The pause button turning active marks the end of the launch; before that the flight is
        // not yet the player's.
        host.StepUntil(() => Ui.ButtonPause!.ActiveSelf, 60 * 25);
        Assert.Null(SceneObject.Find(charge));
    }

    // Hits the craft every 3.1 s (after each hit's invulnerability) until the continue offer opens.
    void ShootDown()
    {
        const string offer = "Canvas/" + UiGame.ContinueDialogName;
        // The offer is looked for before each hit, so none falls once it is open. Twenty hits are
        // the limit.
        for (int i = 0; i < 20 && SceneObject.Find(offer) == null; i++)
        {
            Chara.DamageCalk();
            host.StepSeconds(3.1);
        }
        // The offer may open some time after the last hit, so this waits for it, and the extra
        // step lets it run a frame before it is tapped.
        host.StepUntil(() => SceneObject.Find(offer) != null, 60 * 8);
        host.Step();
    }

    [Fact]
    public void ChargeFlyShotDownContinueShotDownDeclineAndLeave()
    {
        Params.SetShieldCount(0);
        Params.AddCoinCount(500);
        KeyValueStore.SetInt("LockOnMaxLevel", 1); // the Lv2 unit was bought in the shop
        StartStageAndLaunch(() =>
        {
            // spend 50 coins on the homing laser, choose Lv2
            Params.SetHomingLaserCount(150);
            // The count was changed behind the open dialog, so its button has to be worked out
            // again before the tap.
            Find<DialogGameStartCharge>("Canvas/DialogGameStartCharge(Clone)").HlButtonCalc();
            host.Tap("Canvas/DialogGameStartCharge(Clone)/Back/AreaHL/ButtonFull");
            host.Tap("Canvas/DialogGameStartCharge(Clone)/Back/AreaLU/Toggle2");
        });
        // Filling 150 up to 200 costs 50 coins, which leaves 500 - 50 = 450. Lock-on levels count
        // from 0, so Lv2 is held as 1.
        Assert.Equal(450, KeyValueStore.GetInt("CoinCount", -1));
        Assert.Equal(200, Params.HomingLaserCount);
        Assert.Equal(1, Params.LockOnLevel);
        Assert.Equal(Params.ShieldMax, Params.ShieldCount); // an empty shield store starts full

        host.StepSeconds(2); // fly
        Params.HomingLaserCount -= 7; // what the flight spent
        ShootDown();
        host.Tap("Canvas/" + UiGame.ContinueDialogName + "/ButtonYes");
        host.StepSeconds(0.5);
        Assert.True(Params.isContinue);
        Assert.Equal(Params.ShieldMax, Params.ShieldCount);
        host.StepSeconds(4);

        ShootDown();
        host.Tap("Canvas/" + UiGame.ContinueDialogName + "/ButtonCancel");
        host.StepSeconds(0.5);
        Assert.NotNull(SceneObject.Find("Canvas/GameOver(Clone)"));
        // The stage's fighters may have drawn Lv2 locks meanwhile: what is left is what is kept.
        int lv2Left = Params.LockOnLv2Count;
        Assert.InRange(lv2Left, 0, 50);
        host.Tap("Canvas/UiGame/ButtonCancel");
        host.StepUntil(() => SceneManager.Active == "Title", 120);

        // Leaving writes what the flight left: 200 - 7 = 193 for the homing laser, and 0 for the
        // shield, which the continue had refilled but the second shooting down used up.
        Assert.Equal(1, KeyValueStore.GetInt("LockOnLevel", -1));
        Assert.Equal(lv2Left, KeyValueStore.GetInt("LockOnLv2Count", -1));
        Assert.Equal(50, KeyValueStore.GetInt("LockOnLv3Count", -1));
        Assert.Equal(193, KeyValueStore.GetInt("HomingLaserCount", -1));
        Assert.Equal(0, KeyValueStore.GetInt("ShieldCount", -1));
    }

    [Fact]
    public void ClearingAStageThroughItsBossShowsTheResultSavesItAndOpensTheNextStage()
    {
        Assert.Equal(Params.StageStatusType.New, Params.StageStatus[0]);
        Assert.Equal(Params.StageStatusType.Disable, Params.StageStatus[1]);
        // Level and coins are read before the stage, because the clear raises both. The homing
        // count is read only after the launch, as the hits are added to what the flight holds.
        int level = Params.StageLevelNo;
        int coins = Params.CoinCount;
        StartStageAndLaunch();
        int homing = Params.HomingLaserCount;

        var boss = new SceneObject("BossDouble", Chara.Transform).AddComponent<BossDouble>();
        host.Step();
        boss.DamageCheck(); // the killing hit
        host.StepUntil(() => SceneObject.Find("Canvas/" + DialogResult.InstanceName) != null, 60 * 15);
        Assert.True(Params.isStageClear);
        // One enemy appeared and was destroyed, which is 100%, and the combo of 12 equals the
        // whole enemy power of 12, so both ranks are the best.
        Assert.Equal("S", Params.ResultRank1);
        Assert.Equal("S", Params.ResultRank2);
        int bonus = Params.ResultBonusCoin;
        // The level's table value is the base bonus; the two S ranks must add to it.
        Assert.True(bonus > Params.LevelCoinAt(level + 1));

        // saved at once, before the player leaves
        Assert.Equal(Params.StageStatusType.Cleared, Params.StageStatus[0]);
        Assert.Equal(Params.StageStatusType.New, Params.StageStatus[1]);
        Assert.Equal(level + 1, KeyValueStore.GetInt("StageLevelNo", -1));
        Assert.Equal(1, KeyValueStore.GetInt("StageResultEnemyOnCount000", -1));
        Assert.Equal(1, KeyValueStore.GetInt("StageResultEnemyDestroyCount000", -1));
        Assert.Equal(BossDouble.Power, KeyValueStore.GetInt("StageResultEnemyPowerCount000", -1));
        Assert.Equal(BossDouble.Power, KeyValueStore.GetInt("StageResultComboMax000", -1));
        // The key is "StageResultRank1" followed by the three-digit stage number 000, not a rank
        // numbered 1000.
        Assert.Equal("S", KeyValueStore.GetString("StageResultRank1000", ""));

        const string result = "Canvas/" + DialogResult.InstanceName;
        host.Step();
        // The cancel button comes last, after the coins are paid, so waiting for it makes the coin
        // check below valid.
        host.StepUntil(() => SceneObject.Find(result + "/Back/ButtonCancel") != null, 60 * 8);
        Assert.Equal("100%", Find<Text>(result + "/Back/TextTitle1/Text").Value);
        Assert.Equal("S", Find<Text>(result + "/Back/TextTitle1/TextRank").Value);
        Assert.Equal(coins + bonus, KeyValueStore.GetInt("CoinCount", -1));
        host.Tap(result + "/Back/ButtonCancel");
        host.StepUntil(() => SceneManager.Active == "Title", 120);
        // The dialog adds the hits one a tick and stops once hidden, so this also requires all 12
        // to be counted before the tap.
        Assert.Equal(homing + BossDouble.Hits, KeyValueStore.GetInt("HomingLaserCount", -1));
    }
}

/// <summary>
/// A boss reduced to what a stage clear needs: it counts itself into the results when it appears,
/// and its killing hit makes the craft unhurtable, counts the kill and the homing hits, and starts the warp.
/// </summary>
internal sealed class BossDouble : Behaviour
{
    /// <summary>
    /// Power is used for the enemy power and for the best combo alike; keeping them equal is what
    /// earns the second S.
    /// </summary>
    public const int Power = 12, Hits = 12;

    protected internal override void Awake()
    {
        Params.ResultEnemyOnCount += 1;
        Params.ResultEnemyPowerCount += Power;
    }

    public void DamageCheck()
    {
        var craft = SceneObject.Find("MyChara")!.GetComponent<MyChara>()!;
        // The craft is protected and the counters are filled before the warp starts, because the
        // stage clear that follows it reads them.
        craft.NoDamageFlg = true;
        Params.ResultEnemyDestroyCount += 1;
        Params.ResultComboMax = Power;
        Params.ResultHomingHitCount = Hits;
        craft.WarpModeStart();
        SceneObject.Destroy(SceneObject);
    }
}
