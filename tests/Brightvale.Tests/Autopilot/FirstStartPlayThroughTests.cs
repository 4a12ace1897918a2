/*
 * Plays one continuous session whose steps build on each other: the tutorial opens stage 1, the
 * coins from stage 1 buy a shield unit, and the raised shield shows in stage 2. StartStage and
 * PlayTutorial send their taps through TapWhenShown, while the test method waits for each scene
 * change and hands the flying to Autopilot. Progress is checked in the static game parameters
 * along the way and in the key-value store, mostly at the end. Settings and the time scale are
 * static as well, so the test puts them back when it finishes or fails.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Core;
using Xunit;
using Xunit.Abstractions;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Autopilot;

/// <summary>The game as a new player meets it, in one host from the logo on, through taps, keys and the autopilot.</summary>
public sealed class FirstStartPlayThroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// The button number is appended straight to this path and counts from 1, while P.StageNo and
    /// the stored stage keys count from 0: Button1 starts StageNo 0, saved under StageStatus000.
    /// </summary>
    const string StageButton = "Canvas/UiTitleStage(Clone)/Line/Scroll View/Scroll Content/Page00/Button";

    /// <summary>
    /// Waits for the object, lets settle seconds of game time pass, then taps it. The pause matters
    /// because an object can be found while its dialog is still hidden or opening.
    /// </summary>
    static void TapWhenShown(HeadlessHost host, string path, double settle = 0.9)
    {
        host.StepUntil(() => SceneObject.Find(path) != null, 60 * 30);
        host.StepSeconds(settle);
        host.Tap(path);
    }

    /// <summary>
    /// Needs the title scene to be active and returns right after the last tap. The caller waits
    /// for the scene that follows, which is the tutorial on a first start and the game scene
    /// afterwards.
    /// </summary>
    static void StartStage(HeadlessHost host, int button)
    {
        TapWhenShown(host, "Canvas/UiTitle/ButtonStage", 0.7);
        TapWhenShown(host, StageButton + button, 0.3);
        TapWhenShown(host, "Canvas/DialogStart(Clone)/Line/ButtonStart", 0.5);
    }

    static string Ok(int window) => $"Canvas/UiTutorial{window:D2}/Back/ButtonOk";

    /// <summary>
    /// Follows the tutorial's own order: each flag or window is awaited before the input that
    /// answers it, so moving a step leaves a later wait without its trigger.
    /// </summary>
    static void PlayTutorial(HeadlessHost host)
    {
        var c = SceneObject.FindComponent<MyChara>("MyChara")!;
        TapWhenShown(host, Ok(0));
        TapWhenShown(host, Ok(1));
        host.StepUntil(() => c.TutorialValcanFlg == 1, 60 * 10);
        host.Step();
        host.DragOn("Canvas/JoySwipe", new System.Numerics.Vector2(0, -400), frames: 20);
        // Z stays down until window 2 exists and is let go before its button is tapped.
        host.HoldKey(Key.Z);
        host.StepUntil(() => SceneObject.Find(Ok(2)) != null, 60 * 15);
        host.ReleaseKey(Key.Z);
        TapWhenShown(host, Ok(2));
        host.StepUntil(() => c.TutorialLockOnFlg == 1, 60 * 10);
        TapWhenShown(host, Ok(3));
        host.StepUntil(() => c.TutorialHomingFlg == 1, 60 * 10);
        host.HoldKey(Key.X);
        host.StepSeconds(0.5);
        host.ReleaseKey(Key.X);
        TapWhenShown(host, Ok(4));
        TapWhenShown(host, Ok(5));
        TapWhenShown(host, Ok(6));
    }

    [Fact]
    public void FromTheLogoThroughTheTutorialTwoStagesAndAPurchase()
    {
        CoreFixture.FreshInstall();
        // Read after FreshInstall, whose first call in a run reads the settings afresh. The with
        // expression below makes a copy, so this value stays fit for restoring.
        var before = Settings.Current;
        Settings.Use(Settings.Current with { Network = NetworkMode.Online });
        UiGame.OpensChargeDialog = true;
        try
        {
            using var host = new HeadlessHost(1280, 720);
            host.LoadScene(Morvane.SceneName);
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 5);

            // A new player's first stage begins with the tutorial, which hands over to stage 1.
            StartStage(host, 1);
            host.StepUntil(() => SceneManager.Active == TutorialScene.Name, 60 * 5);
            host.Step();
            PlayTutorial(host);
            host.StepUntil(() => SceneManager.Active == GameScene.Name, 60 * 10);
            Assert.True(P.TutorialFinish);
            // The tutorial leads into the stage chosen on the title, so button 1 still means index
            // 0.
            Assert.Equal(0, P.StageNo);

            var run = Autopilot.FlyLoaded(host);
            output.WriteLine(run.ToString());
            Assert.True(run.Cleared, run.ToString());
            TapWhenShown(host, "Canvas/DialogResult(Clone)/Back/ButtonCancel", 8);
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 10);
            Assert.Equal("Cleared", KeyValueStore.GetString("StageStatus000"));
            Assert.Equal("New", KeyValueStore.GetString("StageStatus001"));
            // Stage 1 pays a little less than the first shield unit: a new player flies it once more.
            for (int replay = 0; replay < 3 && P.CoinCount < P.ShieldUnitPrice[0]; replay++)
            {
                StartStage(host, 1);
                host.StepUntil(() => SceneManager.Active == GameScene.Name, 60 * 5);
                var again = Autopilot.FlyLoaded(host);
                output.WriteLine(again.ToString());
                Assert.True(again.Cleared, again.ToString());
                TapWhenShown(host, "Canvas/DialogResult(Clone)/Back/ButtonCancel", 8);
                host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 10);
            }
            // The balance after one to four clears, kept because the final check subtracts the
            // unit's price from it.
            int coins = P.CoinCount;
            Assert.True(coins >= P.ShieldUnitPrice[0], $"stage 1 paid {coins} coins");

            // The shop: a shield unit.
            TapWhenShown(host, "Canvas/UiTitle/ButtonShop", 0.7);
            host.StepUntil(() => SceneManager.Active == ShopScene.Name, 60 * 5);
            TapWhenShown(host, "Canvas/UiShop(Clone)/Page/ButtonShieldUnit", 0.6);
            TapWhenShown(host, "Canvas/UiShopShieldUnit(Clone)/" + ShopKind.ButtonPath(0), 0.2);
            TapWhenShown(host, "Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy", 0.2);
            TapWhenShown(host, "Canvas2/DialogUiShopShieldUnitBuy(Clone)/Line/ButtonYes", 0.2);
            TapWhenShown(host, "Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)/Line/ButtonOk", 0.2);
            host.StepSeconds(0.5);
            TapWhenShown(host, "Canvas/UiShopShieldUnit(Clone)/ButtonCancel", 0.1);
            TapWhenShown(host, "Canvas/UiShop(Clone)/ButtonCancel", 0.1);
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 5);

            // Stage 2 with the new maximum, then back to the title.
            StartStage(host, 2);
            host.StepUntil(() => SceneManager.Active == GameScene.Name, 60 * 5);
            host.Step(2);
            // Button 2 gives index 1, and the craft starts with its shields full at the raised
            // maximum of 6.
            Assert.Equal((1, 6, 6), (P.StageNo, P.ShieldMax, P.ShieldCount));
            host.StepSeconds(2);
            // Leaves the stage by calling the handler directly instead of tapping, so stage 2 is
            // never cleared.
            SceneObject.FindComponent<UiGame>("Canvas/UiGame")!.OnClickCancel();
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 60 * 5);

            // What the store holds after it all.
            Assert.Equal(("True", "Buy", "New", 1, 6), (KeyValueStore.GetInt("TutorialFinish", -1) == 1 ? "True" : KeyValueStore.GetString("TutorialFinish", "?"),
                KeyValueStore.GetString("ShopShieldUnitStatus000"), KeyValueStore.GetString("ShopShieldUnitStatus001"),
                KeyValueStore.GetInt("LevelNo"), KeyValueStore.GetInt("ShieldMax")));
            // Only the purchase may separate the stored balance from the earlier one: the
            // abandoned stage 2 pays nothing.
            Assert.Equal(coins - P.ShieldUnitPrice[0], KeyValueStore.GetInt("CoinCount"));
            // Stays at 1 however often stage 1 was replayed, as only that one stage has been
            // cleared.
            Assert.Equal(1, KeyValueStore.GetInt("StageLevelNo"));
        }
        finally
        {
            // The host is already disposed here, since its using scope ends with the try block.
            Settings.Use(before);
            Brightvale.Engine.Timing.Time.TimeScale = 1f;
        }
    }
}
