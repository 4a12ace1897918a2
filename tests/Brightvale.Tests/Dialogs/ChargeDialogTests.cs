/*
 * Drives the charge dialog that appears at the start of a flight: its energy rows and prices, its
 * purchases, the lock-on choice, its opening and its closing. Tests typically set energies and
 * coins through OpenWith while the dialog does not exist yet, step the harness until it is open,
 * and tap buttons by scene path. Results are then read from three places: the dialog's own texts
 * and covers, the Params statics for the value in memory, and KeyValueStore for the value saved.
 * Sounds are checked by clip name through a list filled by an event. A second class presses the
 * back key over the open dialog.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class ChargeDialogTests : IDisposable
{
    const string D = "Canvas/DialogGameStartCharge(Clone)";
    readonly FlightHarness f = new(GameScene.Name, frames: 1, standIns: true, chargeDialog: true);
    readonly List<string> played = new();

    public ChargeDialogTests()
    {
        // The harness field is initialised before this body runs, so the audio source already
        // exists. xUnit builds a new instance for each test case, so the list starts empty and
        // holds that case's sounds alone.
        SoundController.AudioSources[1].OneShotStarted += c => played.Add(c.Name);
    }

    public void Dispose() => f.Dispose();

    // The saved energies the dialog reloads, then the opening fade and the dialog's first frame.
    void OpenWith(int hl = 200, int lv2 = 50, int lv3 = 50, int maxLevel = 2, int coins = 0)
    {
        // These values have to be in place before the dialog appears, since it reads them while it
        // is being set up. The defaults describe full rows (200/200, 50/50, 50/50) and no coins,
        // so a test names just the value it wants to differ.
        Params.SetHomingLaserCount(hl);
        Params.SetLockOnLv2Count(lv2);
        Params.SetLockOnLv3Count(lv3);
        Params.LockOnMaxLevel = maxLevel;
        Params.CoinCount = Params.CoinShowCount = coins;
        f.Host.StepUntil(() => SceneObject.Find(D) != null, 60);
        f.Host.StepSeconds(2.4); // the panel takes taps once it has opened
    }

    /// <summary>
    /// Looked up again on each use, so it follows the live scene; once the dialog is gone the
    /// lookup gives null and the next member access throws.
    /// </summary>
    static SceneObject Dialog => SceneObject.Find(D)!;
    static string TextAt(string path) => Dialog.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;
    /// <summary>
    /// True while the cover object over the button is active. "Desable" is how the scene object is
    /// spelled, so the path must keep it.
    /// </summary>
    static bool Covered(string area, string button) => Dialog.Transform.Find($"Back/{area}/{button}Desable")!.SceneObject.ActiveSelf;

    /// <summary>"Text" and, per button Full/100/10/1, its price label or "-" when covered.</summary>
    static string Row(string area)
    {
        var parts = new List<string> { TextAt($"Back/{area}/Text") };
        foreach (var b in new[] { "ButtonFull", "Button100", "Button10", "Button1" })
        {
            string price = TextAt($"Back/{area}/{b}/IconCoin/Text");
            // Price and cover have to agree: a button reads "-" exactly when it is covered.
            // Checking it here means that each test comparing a row also checks its four covers.
            Assert.Equal(price == "-", Covered(area, b));
            parts.Add(price);
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// A price is the units bought times the row's unit price: 1 coin for AreaHL, 2 for AreaLv2, 4
    /// for AreaLv3. At 30/50 in AreaLv2, 20 units are missing, so Full costs 40, ten cost 20 and
    /// one costs 2, while the hundred button is covered. A fixed-size button is covered when fewer
    /// units are missing than it sells, as 195/200 shows for ten. A count above the maximum,
    /// 250/200, is shown as it is and covers the whole row.
    /// </summary>
    [Theory]
    [InlineData("AreaHL", 150, "150/200 50 - 10 1")]
    [InlineData("AreaHL", 200, "200/200 - - - -")]
    [InlineData("AreaHL", 250, "250/200 - - - -")]
    [InlineData("AreaHL", 95, "95/200 105 100 10 1")]
    [InlineData("AreaHL", 195, "195/200 5 - - 1")]
    [InlineData("AreaLv2", 30, "30/50 40 - 20 2")]
    [InlineData("AreaLv3", 45, "45/50 20 - - 4")]
    [InlineData("AreaLv3", 0, "0/50 200 - 40 4")]
    public void RowsShowTheirEnergyPricesAndCovers(string area, int count, string expected)
    {
        OpenWith(hl: area == "AreaHL" ? count : 200, lv2: area == "AreaLv2" ? count : 50, lv3: area == "AreaLv3" ? count : 50);
        Assert.Equal(expected, Row(area));
    }

    [Fact]
    public void AHundredButtonsOpenOnlyWithAHundredMissing()
    {
        // The maximum is raised both in memory and in the store, so a reload of the saved value
        // cannot bring the old one back. With 100 of 400 held, 300 are missing and all four
        // buttons are open.
        Params.HomingLaserMax = 400;
        KeyValueStore.SetInt("HomingLaserMax", 400);
        OpenWith(hl: 100);
        Assert.Equal("100/400 300 100 10 1", Row("AreaHL"));
    }

    [Fact]
    public void BuyingFullPaysTheMissingEnergyAndCoversTheRow()
    {
        // 50 units are missing at 1 coin each, so 80 coins leave 30. The -1 default in the store
        // reads below tells a value that was never saved from a saved one.
        OpenWith(hl: 150, coins: 80);
        f.Host.Tap(D + "/Back/AreaHL/ButtonFull");
        Assert.Equal(30, Params.CoinCount);
        Assert.Equal(200, Params.HomingLaserCount);
        Assert.Equal(30, KeyValueStore.GetInt("CoinCount", -1));
        Assert.Equal(200, KeyValueStore.GetInt("HomingLaserCount", -1));
        Assert.Equal("200/200 - - - -", Row("AreaHL"));
        Assert.Contains("SeClick", played);
        // the cover now takes the tap: nothing more is bought
        f.Host.Tap(D + "/Back/AreaHL/ButtonFull");
        Assert.Equal(30, Params.CoinCount);
    }

    // The dialog's counter and the HUD's step one shared count: whichever misses the last step must
    // still come to rest on the saved coins, in the dialog and for the rest of the flight.
    [Fact]
    public void EveryCoinCounterComesToRestOnTheSavedCoins()
    {
        // Ten homing units cost 10 and ten Lv3 units cost 40, so 1000 coins end at 950. The second
        // purchase comes 0.2 seconds after the first, and the saved amount is checked before the
        // counters are given time to settle.
        OpenWith(hl: 100, lv3: 0, coins: 1000);
        f.Host.Tap(D + "/Back/AreaHL/Button10");
        f.Host.StepSeconds(0.2);
        f.Host.Tap(D + "/Back/AreaLv3/Button10");
        Assert.Equal(950, KeyValueStore.GetInt("CoinCount", -1));
        f.Host.StepSeconds(3);
        var counters = SceneObject.FindObjectsOfType<CoinShow>().ToList();
        Assert.Equal(2, counters.Count);
        Assert.All(counters, c => Assert.Equal("950", c.Text!.Value));

        f.Host.Tap(D + "/Back/ButtonOk");
        f.Host.StepSeconds(3);
        Assert.All(SceneObject.FindObjectsOfType<CoinShow>(), c => Assert.Equal("950", c.Text!.Value));
    }

    /// <summary>
    /// Ten Lv2 units at 2 coins take 100 coins to 80 and the count from 20 to 30; one Lv3 unit at 4
    /// coins leaves 96 coins and 21 units.
    /// </summary>
    [Theory]
    [InlineData("AreaLv2", "Button10", 20, 10)]
    [InlineData("AreaLv3", "Button1", 4, 1)]
    public void BuyingALockOnRowChargesItsUnitPrice(string area, string button, int price, int units)
    {
        OpenWith(lv2: 20, lv3: 20, coins: 100);
        f.Host.Tap($"{D}/Back/{area}/{button}");
        Assert.Equal(100 - price, Params.CoinCount);
        Assert.Equal(20 + units, area == "AreaLv2" ? Params.LockOnLv2Count : Params.LockOnLv3Count);
    }

    [Fact]
    public void TooFewCoinsOpenThePopupAndChargeNothing()
    {
        // Even the cheapest button, at 1 coin, is out of reach with none. The row is not full, so
        // the button is uncovered and the tap gets as far as the purchase.
        OpenWith(hl: 150, coins: 0);
        f.Host.Tap(D + "/Back/AreaHL/Button1");
        var popup = SceneObject.Find("Canvas/DialogGameStartChargeBuyError(Clone)");
        Assert.NotNull(popup);
        f.Host.Step();
        Assert.Contains("SeWarning", played);
        Assert.DoesNotContain("SeClick", played);
        Assert.Equal(0, Params.CoinCount);
        Assert.Equal(150, Params.HomingLaserCount);
        Assert.Equal(Localize.DialogUiShopNoCoinText[Localize.Language], popup!.Transform.Find("Line/Text")!.SceneObject.GetComponent<Text>()!.Value);

        // the back key closes the popup alone, and opens no quit prompt
        f.Host.PressKey(Brightvale.Engine.Input.Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.Null(SceneObject.Find("Canvas/DialogGameStartChargeBuyError(Clone)"));
        Assert.Null(SceneObject.Find("Canvas/DialogAppQuit(Clone)"));
        Assert.NotNull(SceneObject.Find(D));
        Assert.Contains("SeYes", played);
    }

    [Fact]
    public void WithoutTheLv3UnitItsRowIsLockedAndTheUnitStartsAtLv2()
    {
        // Levels count from zero, so a maximum of 1 means Lv2 is the highest. The saved Lv3 energy
        // is still 50 here, which shows that the row is locked by the level and not by an empty
        // count.
        OpenWith(maxLevel: 1);
        Assert.Equal("---/---", TextAt("Back/AreaLv3/Text"));
        foreach (var b in new[] { "ButtonFull", "Button100", "Button10", "Button1" })
        {
            Assert.Equal("-", TextAt($"Back/AreaLv3/{b}/IconCoin/Text"));
            Assert.True(Covered("AreaLv3", b));
        }
        var toggle3 = Dialog.Transform.Find("Back/AreaLU/Toggle3")!.SceneObject.GetComponent<Toggle>()!;
        Assert.False(toggle3.Interactable);
        Assert.Equal(48f / 255f, Dialog.Transform.Find("Back/AreaLv3/TextTitle")!.SceneObject.GetComponent<Text>()!.Color.A, 3);
        Assert.Equal(1, Params.LockOnLevel);
        Assert.True(Dialog.Transform.Find("Back/AreaLU/Toggle2/Background/Checkmark")!.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.False(Dialog.Transform.Find("Back/AreaLU/Toggle1/Background/Checkmark")!.SceneObject.GetComponent<Image>()!.Enabled);
        // A tap on the locked toggle must leave the level at 1, whereas Toggle1 switches to 0 and
        // saves it at once, without waiting for OK.
        f.Host.Tap(D + "/Back/AreaLU/Toggle3");
        Assert.Equal(1, Params.LockOnLevel);
        f.Host.Tap(D + "/Back/AreaLU/Toggle1");
        Assert.Equal(0, Params.LockOnLevel);
        Assert.Equal(0, KeyValueStore.GetInt("LockOnLevel", -1));
        Assert.True(Dialog.Transform.Find("Back/AreaLU/Toggle1/Background/Checkmark")!.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.False(Dialog.Transform.Find("Back/AreaLU/Toggle2/Background/Checkmark")!.SceneObject.GetComponent<Image>()!.Enabled);
    }

    /// <summary>
    /// The dialog starts on level 2 even when Lv3 has no energy; OK then steps down to the highest
    /// level that has some. With 5 and 0 it lands on 1, and with nothing in either it ends on 0,
    /// which needs no lock-on energy. No coins are spent on the way.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(0, 5, 2)]
    [InlineData(5, 5, 2)]
    public void OkFallsBackToALevelWithEnergyAndSavesIt(int lv2, int lv3, int expected)
    {
        OpenWith(lv2: lv2, lv3: lv3, coins: 1000);
        Assert.Equal(2, Params.LockOnLevel);
        int coins = Params.CoinCount;
        f.Host.Tap(D + "/Back/ButtonOk");
        f.Host.Step();
        Assert.Equal(expected, Params.LockOnLevel);
        // only a fall-back is written; the unit the dialog chose by itself stays in memory
        Assert.Equal(expected == 2 ? -1 : expected, KeyValueStore.GetInt("LockOnLevel", -1));
        Assert.Equal(coins, Params.CoinCount);
    }

    [Fact]
    public void OkIsTakenOnceAndTheCraftLaunchesOnce()
    {
        OpenWith();
        f.Host.Tap(D + "/Back/ButtonOk");
        f.Host.Tap(D + "/Back/ButtonOk");
        // Calling the handler directly goes past the tap handling, so the handler itself has to
        // ignore a repeated OK. Assert.Single fails on a second sound as well as on none.
        Dialog.GetComponent<DialogGameStartCharge>()!.OnClickOk();
        Assert.Single(played, n => n == "SeYes");
        Assert.Equal(SoundController.BgmPlayType.Main, SceneObject.Find("SoundController")!.GetComponent<SoundController>()!.BgmPlay);
        // The dialog outlives the accepted OK: it is still there after 2.0 seconds and gone by
        // 2.2.
        f.Host.StepSeconds(2.0);
        Assert.NotNull(SceneObject.Find(D));
        f.Host.StepSeconds(0.2);
        Assert.Null(SceneObject.Find(D));
        f.Host.StepSeconds(1.5);
        Assert.Single(played, n => n == "SeElevatorStart");
    }

    [Fact]
    public void TheDialogOpensAsALineThenAPanel()
    {
        // OpenWith is not used because its 2.4 second wait would skip the animation. The width
        // grows first while the height stays at 0.01, giving the line; the height then follows
        // until the scale is exactly one.
        f.Host.StepUntil(() => SceneObject.Find(D) != null, 60);
        f.Host.Step();
        Assert.Equal(0f, Dialog.Transform.LocalScale.X);
        f.Host.StepSeconds(1.5);
        Assert.Contains("SeWindowOpen", played);
        f.Host.StepSeconds(0.45);
        Assert.Equal(0.01f, Dialog.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, Dialog.Transform.LocalScale.X, 2);
        f.Host.StepSeconds(0.5);
        Assert.Equal(System.Numerics.Vector3.One, Dialog.Transform.LocalScale);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(99, true)]
    public void TheAdvertButtonIsOfferedOnlyWhenCoinsFallShortOfAFullTopUp(int coins, bool shown)
    {
        // An empty template under the advert's path and a loaded ad are set up before the dialog
        // opens, so the coin count alone separates the two cases: 100 coins cover the full top-up,
        // 99 do not.
        Templates.Replace(DialogGameStartCharge.PresentMoviePath, root => { });
        CoreFixture.Ads.AdMob.Loaded = true;
        OpenWith(hl: 100, coins: coins); // a full top-up costs 100
        Assert.Equal(shown, Dialog.Transform.Find("UiTitleButtonPresentMovie2(Clone)") != null);
        if (!shown) return;
        // OK takes it away with the dialog's close
        f.Host.Tap(D + "/Back/ButtonOk");
        // The button is already gone right after the tap, while the dialog is still in the scene
        // to be searched.
        Assert.Null(Dialog.Transform.Find("UiTitleButtonPresentMovie2(Clone)"));
    }
}

public sealed class ChargeDialogBackKeyTests
{
    [Fact]
    public void TheBackKeyOverTheChargeDialogOpensTheQuitPromptThatPauses()
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true, chargeDialog: true);
        f.Host.StepUntil(() => SceneObject.Find("Canvas/DialogGameStartCharge(Clone)") != null, 60);
        f.Host.StepSeconds(2.4);
        // Unlike the too-few-coins popup, the charge dialog does not take the back key for itself:
        // the prompt opens above it and both stay. Time stops once the prompt has been up for half
        // a second.
        f.Host.PressKey(Brightvale.Engine.Input.Key.Escape);
        Assert.NotNull(SceneObject.Find("Canvas/DialogAppQuit(Clone)"));
        Assert.NotNull(SceneObject.Find("Canvas/DialogGameStartCharge(Clone)"));
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, Brightvale.Engine.Timing.Time.TimeScale);
    }
}
