/*
 * Drives the shop through taps, the back key and direct calls, then checks what is shown, paid and
 * saved. The constructor gives each test a fresh save, an online network and the loaded hub; from
 * there OpenPage and OpenItem walk from hub to list page to detail dialog. Pages live under
 * "Canvas", dialogs under "Canvas2" and the coins on their own canvas. Parameters, language and
 * settings are static, so a test sets them before opening the screen that reads them, and changes
 * must be undone afterwards.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Shop;

/// <summary>The shop scene on the headless host: hub, list pages, details and purchases.</summary>
public sealed class ShopTests : IDisposable
{
    readonly Spoken spoken = new(Localize.LanguageType.En);
    readonly HeadlessHost host = new();
    /// <summary>
    /// Taken by the field initializer, which runs before the constructor body, so it holds the
    /// settings from before the switch to online.
    /// </summary>
    readonly Settings before = Settings.Current;

    public ShopTests()
    {
        CoreFixture.FreshInstall();
        Settings.Use(Settings.Current with { Network = NetworkMode.Online });
        P.isUiShop = false;
        host.LoadScene(ShopScene.Name);
        host.Step(2);
        // Subscribed after the scene has loaded and stepped, so sounds of the loading are not in
        // the list. Tests that count sounds clear it again just before the taps that matter.
        SoundController.AudioSources[1].OneShotStarted += clip => played.Add(clip.Name);
    }

    readonly List<string> played = new();

    /// <summary>
    /// The host goes before the language holder, the reverse of their creation, so the scene is
    /// gone by the time the language is given back.
    /// </summary>
    public void Dispose()
    {
        Settings.Use(before);
        P.isUiShop = false;
        host.Dispose();
        spoken.Dispose();
    }

    static SceneObject? Find(string path) => SceneObject.Find(path);
    static string TextAt(string path) => Find(path)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Looks the child up through its parent's transform, which also finds an inactive one, and
    /// reads the child's own flag. A hidden part thus gives false, while a missing one throws.
    /// </summary>
    static bool Shown(string dialog, string path) => Find(dialog)!.Transform.Find(path)!.SceneObject.ActiveSelf;
    static Transform Button(ShopKind kind, int k) => Find("Canvas/" + kind.ListInstance)!.Transform.Find(ShopKind.ButtonPath(k))!;

    void OpenPage(ShopKind kind)
    {
        host.Tap($"Canvas/UiShop(Clone)/Page/Button{kind.Token}");
        host.Step();
    }

    /// <summary>
    /// Starts from the hub, since OpenPage taps a hub button. With a list page already open, tap
    /// the item's path directly instead.
    /// </summary>
    void OpenItem(ShopKind kind, int k)
    {
        OpenPage(kind);
        host.Tap($"Canvas/{kind.ListInstance}/{ShopKind.ButtonPath(k)}");
        host.Step();
    }

    /// <summary>
    /// Two kinds still read "---" and carry no badge, because nothing of theirs is on offer yet.
    /// The second half opens one page and checks that its badge alone is gone from the rebuilt hub,
    /// while the shield unit's is still there.
    /// </summary>
    [Fact]
    public void AFreshSaveShowsTheStartingMaximaAndBadgesOnTheThreeOpenKinds()
    {
        string[] values = ["5damage", "Lv1", "200", "---", "---"];
        string[] labels = ["SU", "LU", "HL", "Lv2", "Lv3"];
        for (int i = 0; i < 5; i++) Assert.Equal(values[i], TextAt($"Canvas/UiShop(Clone)/MyChara/Status/{labels[i]}/Text"));
        foreach (var kind in ShopKind.All)
        {
            bool badge = Find($"Canvas/UiShop(Clone)/Page/Button{kind.Token}/New(Clone)") != null;
            Assert.Equal(kind.Kind is ShopItemKind.ShieldUnit or ShopItemKind.LockOnUnit or ShopItemKind.HL, badge);
        }

        // A page opened clears its kind's badge for good; the hub comes back at once, without a fade.
        OpenPage(ShopKind.HL);
        Assert.True(P.isUiShop);
        Assert.Null(Find("Canvas/UiShop(Clone)"));
        host.Tap("Canvas/UiShopHL(Clone)/ButtonCancel");
        host.Step();
        Assert.NotNull(Find("Canvas/UiShop(Clone)"));
        Assert.Null(Find("Canvas/UiShop(Clone)/Page/ButtonHL/New(Clone)"));
        Assert.NotNull(Find("Canvas/UiShop(Clone)/Page/ButtonShieldUnit/New(Clone)"));
        Assert.False(KeyValueStore.GetInt("NewIconShopHL", 1) == 1 && KeyValueStore.HasKey("NewIconShopHL") && P.NewIconShopHL);
    }

    /// <summary>
    /// The page maximum is the index of the last page, not a count: 19 items with a maximum of 2
    /// give the counter "1/3". The cell one past the last item must be missing, so no empty cell is
    /// left over.
    /// </summary>
    [Theory]
    [InlineData(ShopItemKind.ShieldUnit, 5, 0, "1/1")]
    [InlineData(ShopItemKind.LockOnUnit, 2, 0, "1/1")]
    [InlineData(ShopItemKind.HL, 16, 1, "1/2")]
    [InlineData(ShopItemKind.Lv2, 19, 2, "1/3")]
    [InlineData(ShopItemKind.Lv3, 19, 2, "1/3")]
    public void EachPageHoldsItsItemsOnItsPages(ShopItemKind k, int items, int pageMax, string counter)
    {
        var kind = ShopKind.Of(k);
        Assert.Equal((items, pageMax), (kind.Items, kind.PageMax));
        OpenPage(kind);
        var page = Find("Canvas/" + kind.ListInstance)!.Transform;
        Assert.Equal(counter, page.FindComponent<Text>("IconPage/TextNo")!.Value);
        for (int i = 0; i < items; i++)
        {
            var b = page.Find(ShopKind.ButtonPath(i));
            Assert.NotNull(b);
            Assert.Equal(kind.Name(Localize.Language, i), b!.FindComponent<Text>("TextName")!.Value);
            // A model is instantiated under its template's last path segment plus "(Clone)", so
            // the text after the final slash gives the name to look for.
            Assert.NotNull(b.Find("Item/" + kind.ModelTemplate(i)[(kind.ModelTemplate(i).LastIndexOf('/') + 1)..] + "(Clone)"));
        }
        Assert.Null(page.Find(ShopKind.ButtonPath(items)));
    }

    // The coins stand above every screen of the shop: no button of the hub, a page or a dialog
    // crowds them, nor another button of the same screen (the advert button beside the hub's).
    [Fact]
    public void NoButtonOfTheShopCrowdsAnotherOrTheCoins()
    {
        // On a fresh save the first items of these two kinds are locked, and a locked cell does
        // not open its dialog. Marking them new lets the loop below open a detail for each kind.
        P.ShopLv2Status[0] = P.ShopLv2StatusType.New;
        P.ShopLv3Status[0] = P.ShopLv3StatusType.New;
        // The advert button, as the hub shows it while an advert is offered.
        SceneObject.Instantiate(UiTitleButtonPresentMovie.TemplatePath, Find("Canvas")!.Transform, worldPositionStays: false);
        host.Step();
        var coins = Find(ShopScene.CoinCanvas)!;
        var clashes = Brightvale.Tests.Dialogs.Crowding.Clashes(Find("Canvas")!, coins).Select(c => "hub: " + c).ToList();
        foreach (var kind in ShopKind.All)
        {
            OpenItem(kind, 0);
            clashes.AddRange(Brightvale.Tests.Dialogs.Crowding.Clashes(Find("Canvas")!, coins).Select(c => $"{kind.Token} page: {c}"));
            // The detail is measured after a second of running, and the half-second waits below
            // let the dialog and then the page close, so the next round starts from the hub again.
            host.StepSeconds(1);
            Assert.NotNull(Find("Canvas2/" + kind.DetailInstance));
            clashes.AddRange(Brightvale.Tests.Dialogs.Crowding.Clashes(Find("Canvas2/" + kind.DetailInstance)!, coins).Select(c => $"{kind.Token} detail: {c}"));
            host.PressKey(Brightvale.Engine.Input.Key.Escape);
            host.StepSeconds(0.5);
            host.Tap($"Canvas/{kind.ListInstance}/ButtonCancel");
            host.StepSeconds(0.5);
        }
        // Clashes are gathered over all screens and reported together, so one run names every
        // crowded pair it met rather than stopping at the first.
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>
    /// The statuses are set before the page opens, and three cells get one each; the fourth keeps
    /// the locked state of a fresh save. A tap on that locked cell must leave no dialog behind.
    /// </summary>
    [Fact]
    public void ButtonsShowEachStatusLook()
    {
        P.ShopHLStatus[0] = P.ShopHLStatusType.Buy;
        P.ShopHLStatus[1] = P.ShopHLStatusType.View;
        P.ShopHLStatus[2] = P.ShopHLStatusType.New;
        OpenPage(ShopKind.HL);
        var bought = Button(ShopKind.HL, 0);
        Assert.NotNull(bought.Find("Soldout(Clone)"));
        Assert.Null(bought.Find("TextPrice"));
        Assert.Null(bought.Find("IconCoin(Clone)"));
        var seen = Button(ShopKind.HL, 1);
        Assert.Equal("600", seen.FindComponent<Text>("TextPrice")!.Value);
        Assert.NotNull(seen.Find("IconCoin(Clone)"));
        Assert.Null(seen.Find("New(Clone)"));
        Assert.NotNull(Button(ShopKind.HL, 2).Find("New(Clone)"));
        var locked = Button(ShopKind.HL, 3);
        Assert.Equal(UiShopList.DisableColor, locked.FindComponent<Image>("Back")!.Color);
        Assert.False(locked.SceneObject.GetComponent<Brightvale.Engine.UI.Button>()!.Interactable);
        host.Tap($"Canvas/UiShopHL(Clone)/{ShopKind.ButtonPath(3)}");
        host.Step();
        Assert.Null(Find("Canvas2/DialogUiShopHL(Clone)"));
    }

    /// <summary>
    /// Opening the detail moves the status from New to View and saves it at once under a key with a
    /// three-digit index, "000" for the first item. The list behind the dialog must drop its badge
    /// too, without being reopened.
    /// </summary>
    [Fact]
    public void OpeningANewItemMarksItSeenAndABoughtItemShowsNoBuy()
    {
        P.ShopShieldUnitStatus[1] = P.ShopShieldUnitStatusType.Buy;
        OpenItem(ShopKind.ShieldUnit, 0);
        Assert.Equal(P.ShopShieldUnitStatusType.View, P.ShopShieldUnitStatus[0]);
        Assert.Equal("View", KeyValueStore.GetString("ShopShieldUnitStatus000"));
        Assert.Null(Button(ShopKind.ShieldUnit, 0).Find("New(Clone)"));
        Assert.Equal("300", TextAt("Canvas2/DialogUiShopShieldUnit(Clone)/Line/TextPrice"));
        Assert.False(Shown("Canvas2/DialogUiShopShieldUnit(Clone)", "Line/Soldout"));

        host.PressKey(Brightvale.Engine.Input.Key.Escape);
        host.StepSeconds(0.5);
        // The list page is still open beneath the closed dialog, so the second item is tapped
        // directly; OpenItem would look for the hub.
        host.Tap($"Canvas/UiShopShieldUnit(Clone)/{ShopKind.ButtonPath(1)}");
        host.Step();
        Assert.False(Shown("Canvas2/DialogUiShopShieldUnit(Clone)", "Line/ButtonBuy"));
        Assert.True(Shown("Canvas2/DialogUiShopShieldUnit(Clone)", "Line/Soldout"));
        Assert.Equal("", TextAt("Canvas2/DialogUiShopShieldUnit(Clone)/Line/TextPrice"));
    }

    /// <summary>
    /// Tests both sides of the price of 300: with 300 coins the question opens, with 299 the
    /// shortage warning does. Having exactly the price is enough.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void BuyAsksWithEnoughCoinsAndWarnsWithOneCoinLess(int short_, bool asks)
    {
        P.AddCoinCount(300 - short_);
        OpenItem(ShopKind.ShieldUnit, 0);
        host.Tap("Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy");
        host.Step();
        Assert.Equal(asks, Find("Canvas2/DialogUiShopShieldUnitBuy(Clone)") != null);
        Assert.Equal(!asks, Find("Canvas2/DialogUiShopShieldUnitBuyError(Clone)") != null);
        // The coin canvas is raised to sorting order 1 while the second dialog is up and must fall
        // back to 0 when it closes, though the detail dialog is still open.
        Assert.Equal(1, Find("CanvasShop")!.GetComponent<Canvas>()!.SortingOrder);

        // The back key closes only the top dialog; nothing was paid.
        host.PressKey(Brightvale.Engine.Input.Key.Escape);
        host.StepSeconds(0.5);
        Assert.Null(Find("Canvas2/DialogUiShopShieldUnitBuy(Clone)"));
        Assert.Null(Find("Canvas2/DialogUiShopShieldUnitBuyError(Clone)"));
        Assert.NotNull(Find("Canvas2/DialogUiShopShieldUnit(Clone)"));
        Assert.Equal(0, Find("CanvasShop")!.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(300 - short_, P.CoinCount);
    }

    // Nothing guards the handlers while a dialog closes: a second No or OK runs again, its close and
    // its sound, and the dialog still goes once, 0.4 s after the first.
    [Theory]
    [InlineData(0, "Canvas2/DialogUiShopShieldUnitBuy(Clone)", "Line/ButtonNo", "SeNo")]
    [InlineData(1, "Canvas2/DialogUiShopShieldUnitBuyError(Clone)", "Line/ButtonOk", "SeYes")]
    public void ASecondNoOrOkRunsItsHandlerAgain(int short_, string dialog, string button, string sound)
    {
        P.AddCoinCount(300 - short_);
        OpenItem(ShopKind.ShieldUnit, 0);
        host.Tap("Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy");
        host.Step();
        played.Clear();
        host.Tap(dialog + "/" + button);
        host.StepSeconds(0.1);
        host.PressKey(Brightvale.Engine.Input.Key.Escape); // the back key is the same handler
        Assert.Equal(2, played.Count(n => n == sound));
        Assert.Equal(1, Find("CanvasShop")!.GetComponent<Canvas>()!.SortingOrder);
        // About 0.45 s after the first press but just 0.35 s after the second. With a close of 0.4
        // s, the dialog is gone here only if the second press did not start the wait again.
        host.StepSeconds(0.35);
        Assert.Null(Find(dialog));
        Assert.Equal(0, Find("CanvasShop")!.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(Find("Canvas2/DialogUiShopShieldUnit(Clone)"));
        Assert.Equal(300 - short_, P.CoinCount);
    }

    /// <summary>
    /// Yes must win over a close already under way: the question is replaced by the completion on
    /// the next step, the 300 coins are paid once and the level rises to 1.
    /// </summary>
    [Fact]
    public void AYesTappedWhileANoCloseRunsStillOpensTheCompletion()
    {
        P.AddCoinCount(300);
        OpenItem(ShopKind.ShieldUnit, 0);
        host.Tap("Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy");
        host.Step();
        host.Tap("Canvas2/DialogUiShopShieldUnitBuy(Clone)/Line/ButtonNo");
        host.StepSeconds(0.1);
        // Calls the handler itself, 0.1 s after No, while the closing dialog still exists. The
        // sorting order drops to 0 within this call, before any further frame.
        Find("Canvas2/DialogUiShopShieldUnitBuy(Clone)")!.GetComponent<DialogUiShopBuyQuestion>()!.OnClickYes();
        Assert.Equal(0, Find("CanvasShop")!.GetComponent<Canvas>()!.SortingOrder);
        host.Step();
        Assert.Null(Find("Canvas2/DialogUiShopShieldUnitBuy(Clone)"));
        Assert.NotNull(Find("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)"));
        Assert.Equal((0, 1), (P.CoinCount, P.LevelNo));
        Assert.Contains("SeYes", played);
    }

    // Chinese and Spanish switch only the shortage dialog's title; its message, the template's own
    // words, keeps the template's font (Chinese's face is stood in for, as on the desktop it is the
    // template's own stack).
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheShortageDialogSwitchesOnlyItsTitle(int language)
    {
        var arial = Localize.FontArial;
        // A distinct font is put in so the title's face can be told from Font.Arial, which the
        // message must keep. Both statics are put back in the finally block, since a failed
        // assertion would otherwise leak them into later tests.
        Localize.FontArial = Font.Get("Arial (Chinese)");
        try
        {
            Localize.Language = language;
            // The dialogs take their item from this static number, so it is set before opening one
            // directly, without the list and detail that normally lead there.
            P.ShopHLNo = 0;
            var shortage = Brightvale.Game.GameScreen.DialogBase.Open(ShopKind.HL.BuyErrorTemplate, Find("Canvas2")!.Transform);
            host.Step();
            Assert.Same(Brightvale.Game.GameScreen.DialogBase.FontFor(language), shortage.Transform.FindComponent<Text>("Line/Icon/Text")!.Font);
            var message = shortage.Transform.FindComponent<Text>("Line/Text")!;
            Assert.Equal(Localize.DialogUiShopNoCoinText[language], message.Value);
            Assert.Same(Font.Arial, message.Font);
        }
        finally { (Localize.FontArial, Localize.Language) = (arial, 0); }
    }

    /// <summary>
    /// Payment belongs to the opening of the completion dialog, not to its OK button. If the game
    /// were closed while that dialog is up, coins, both statuses, level and shields would already
    /// agree in the store.
    /// </summary>
    [Fact]
    public void APurchaseIsPaidOnceAndSavedWholeWhenTheCompletionOpens()
    {
        P.AddCoinCount(300);
        OpenItem(ShopKind.ShieldUnit, 0);
        host.Tap("Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy");
        host.Step();
        host.Tap("Canvas2/DialogUiShopShieldUnitBuy(Clone)/Line/ButtonYes");
        host.Step();

        Assert.NotNull(Find("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)"));
        Assert.Null(Find("Canvas2/DialogUiShopShieldUnit(Clone)"));
        Assert.Equal(0, P.CoinCount);
        // Everything, the new maximum included, is in the store before OK.
        Assert.Equal((0, "Buy", "New", 1, 6, 6), (KeyValueStore.GetInt("CoinCount"), KeyValueStore.GetString("ShopShieldUnitStatus000"),
            KeyValueStore.GetString("ShopShieldUnitStatus001"), KeyValueStore.GetInt("LevelNo"), KeyValueStore.GetInt("ShieldMax"), KeyValueStore.GetInt("ShieldCount")));
        var bought = Button(ShopKind.ShieldUnit, 0);
        Assert.NotNull(bought.Find("Soldout(Clone)"));
        Assert.Null(bought.Find("TextPrice"));
        // Buying an item unlocks the next of its kind, so the neighbouring cell changes from
        // locked to new and becomes tappable in the open list.
        var next = Button(ShopKind.ShieldUnit, 1);
        Assert.NotNull(next.Find("New(Clone)"));
        Assert.Equal(UiShopList.OfferColor, next.FindComponent<Image>("Back")!.Color);
        Assert.True(next.SceneObject.GetComponent<Brightvale.Engine.UI.Button>()!.Interactable);

        host.Tap("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)/Line/ButtonOk");
        // A second OK on the closing dialog must not pay again: coins stay at 0 and the level at
        // 1.
        host.Tap("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)/Line/ButtonOk");
        host.StepSeconds(0.5);
        Assert.Null(Find("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)"));
        Assert.Equal((0, 1), (P.CoinCount, P.LevelNo));
    }

    /// <summary>
    /// Purchase reports refusal through its result: an item already bought and an index past the 16
    /// items both give false and leave coins and level alone.
    /// </summary>
    [Fact]
    public void TheSamePurchaseTwiceIsPaidOnce()
    {
        P.AddCoinCount(10_000);
        Assert.True(P.Purchase(ShopItemKind.HL, 0));
        Assert.False(P.Purchase(ShopItemKind.HL, 0));
        Assert.False(P.Purchase(ShopItemKind.HL, 99));
        Assert.Equal(10_000 - P.HLPrice[0], P.CoinCount);
        Assert.Equal(1, P.LevelNo);

        // A completion opened on an item bought meanwhile changes nothing.
        P.ShopHLNo = 0;
        var finish = Brightvale.Game.GameScreen.DialogBase.Open(ShopKind.HL.BuyFinishTemplate, Find("Canvas2")!.Transform);
        host.Step();
        // The dialog tries the purchase itself and keeps the outcome in Purchased; item 0 was
        // bought above, so this one is refused.
        Assert.False(finish.GetComponent<DialogUiShopBuyComplete>()!.Purchased);
        Assert.Equal(10_000 - P.HLPrice[0], P.CoinCount);
    }

    // In Chinese and Spanish the message takes the language's face, as the heading does.
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ThePurchaseCompletionWritesInTheLanguagesFace(int language)
    {
        Localize.Language = language;
        P.AddCoinCount(10_000);
        P.ShopHLNo = 0;
        var finish = Brightvale.Game.GameScreen.DialogBase.Open(ShopKind.HL.BuyFinishTemplate, Find("Canvas2")!.Transform);
        var face = Brightvale.Game.GameScreen.DialogBase.FontFor(language);
        // No step is needed before these checks, as the fonts are already set when Open returns.
        Assert.Equal(face, finish.Transform.FindComponent<Text>("Line/Icon/Text")!.Font);
        Assert.Equal(face, finish.Transform.FindComponent<Text>("Line/Text")!.Font);
        Localize.Language = 0;
    }

    // Sold out, new, offered and locked cells side by side, in every language: each name stays in
    // its box and clear of the badges, and the hub's and the pages' texts fit theirs.
    [Fact]
    public void EveryListCellReadsInEveryLanguage()
    {
        // Buying the first items of each kind leaves sold cells, a newly opened one and locked
        // ones on the same page. The minimum matters for the lock-on units, which have just two.
        // Each purchase must succeed, so the loop relies on ShopKind.All listing the lock-on units
        // before the kinds they unlock.
        P.AddCoinCount(100_000);
        foreach (var kind in ShopKind.All)
            for (int k = 0; k < Math.Min(3, kind.Items); k++) Assert.True(kind.Purchase(k), $"{kind.Token} {k}");
        var overflows = new List<string>();
        try
        {
            for (int language = 0; language < Localize.LanguageCount; language++)
            {
                Localize.Language = language;
                foreach (var kind in ShopKind.All)
                {
                    overflows.AddRange(Brightvale.Tests.Dialogs.TextFit.Overflows(Find("Canvas/UiShop(Clone)")!).Select(o => $"{language} hub {o}"));
                    OpenPage(kind);
                    overflows.AddRange(Brightvale.Tests.Dialogs.TextFit.Overflows(Find("Canvas/" + kind.ListInstance)!).Select(o => $"{language} {o}"));
                    host.Tap($"Canvas/{kind.ListInstance}/ButtonCancel");
                    host.Step();
                }
            }
        }
        finally { Localize.Language = 0; }
        Assert.True(overflows.Count == 0, string.Join("\n", overflows));
    }

    // The coins stand above the hub, the pages and the dialogs, and count down as a purchase pays.
    [Fact]
    public void TheCoinsShowOverEveryScreenAndCountDownOnAPurchase()
    {
        const string Coins = ShopScene.CoinCanvas + "/Coin/Text";
        P.AddCoinCount(1000);
        // The coin display runs towards its value over time, so it gets three seconds to settle
        // before it is compared.
        host.StepSeconds(3);
        Assert.Equal("1000", TextAt(Coins));
        var order = UiTree.RootCanvases(World.Current).Select(c => c.SceneObject.Name).ToList();
        // Root canvases are listed in drawing order, so a later index means drawn on top.
        Assert.True(order.IndexOf(ShopScene.CoinCanvas) > order.IndexOf("Canvas2"), string.Join(", ", order));

        OpenItem(ShopKind.HL, 0);
        Assert.NotNull(Find("Canvas2/DialogUiShopHL(Clone)"));
        Assert.Equal("1000", TextAt(Coins));
        host.Tap("Canvas2/DialogUiShopHL(Clone)/Line/ButtonBuy");
        host.Step();
        host.Tap("Canvas2/DialogUiShopHLBuy(Clone)/Line/ButtonYes");
        var shown = new List<string>();
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // Adds a text only when it differs from the last one, which turns 180 frames into the
            // list of distinct steps. More than three entries prove a gradual count.
            if (shown.Count == 0 || shown[^1] != TextAt(Coins)) shown.Add(TextAt(Coins));
        }
        string after = (1000 - P.HLPrice[0]).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(after, shown[^1]);
        Assert.True(shown.Count > 3, string.Join(", ", shown)); // steps on its way down, not a jump
    }

    /// <summary>
    /// The coins are ample, so the refusal can come only from the status: item 1 stays locked until
    /// item 0 is bought.
    /// </summary>
    [Fact]
    public void AnItemStillLockedIsNotSold()
    {
        P.AddCoinCount(10_000);
        Assert.Equal(P.StatusDisable, ShopKind.HL.Status(1));
        Assert.False(P.Purchase(ShopItemKind.HL, 1));
        Assert.Equal((10_000, 0, P.StatusDisable), (P.CoinCount, P.LevelNo, ShopKind.HL.Status(1)));
    }

    // Too few coins, an item bought or still locked: the completion goes without a word or a model.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10_000, 1)]
    public void ARefusedCompletionShowsNothingWhileItCloses(int coins, int no)
    {
        P.AddCoinCount(coins);
        P.ShopHLNo = no;
        var finish = DialogBase.Open(ShopKind.HL.BuyFinishTemplate, Find("Canvas2")!.Transform);
        var texts = finish.GetComponentsInChildren<Text>();
        var line = finish.Transform.Find("Line")!;
        // A destroyed object counts as false and equals null, which ends the loop although the
        // reference is still held. The limit of 40 frames keeps a dialog that never closes from
        // hanging the test; the check after the loop then fails.
        for (int frame = 0; finish && frame < 40; frame++)
        {
            Assert.All(texts.Where(t => t.Value is "Purchased" || t.Value.StartsWith("You bought", StringComparison.Ordinal)),
                t => Assert.Fail($"\"{t.Value}\" shown by a refused purchase"));
            // The panel's scale stays at zero for as long as the dialog lives, so the refused
            // completion never becomes visible, not even for one frame.
            Assert.Equal(0f, line.LocalScale.X);
            Assert.Empty(finish.Transform.Find("Line/Item")!.Children);
            host.Step();
        }
        Assert.True(finish == null);
        Assert.Equal((coins, 0), (P.CoinCount, P.LevelNo));
    }

    [Fact]
    public void TheLockOnUnitsOpenTheirTanksAndBuyingEverythingCostsTheTables()
    {
        // Exactly the sum of the price tables, so ending on 0 coins shows that each item was
        // charged its listed price once.
        int total = ShopKind.All.Sum(k => k.Prices.Sum());
        P.AddCoinCount(total);
        Assert.True(P.Purchase(ShopItemKind.LockOnUnit, 0));
        Assert.Equal(P.ShopLv2StatusType.New, P.ShopLv2Status[0]);
        Assert.True(P.NewIconShopLv2);
        Assert.Equal(P.ShopLv3StatusType.Disable, P.ShopLv3Status[0]);
        // Skips what is already bought, here the first lock-on unit. Going upwards through each
        // kind matters, as an item opens only after the one before it.
        foreach (var kind in ShopKind.All)
            for (int k = 0; k < kind.Items; k++)
                if (kind.Status(k) != P.StatusBuy) Assert.True(kind.Purchase(k), $"{kind.Token} {k}");
        Assert.Equal(0, P.CoinCount);
        // The level rises by one per purchase: 5 + 2 + 16 + 19 + 19 items make 61.
        Assert.Equal(61, P.LevelNo);
        Assert.Equal((10, 2, 1000, 1000, 1000), (P.ShieldMax, P.LockOnMaxLevel, P.HomingLaserMax, P.LockOnLv2Max, P.LockOnLv3Max));
        Assert.True(P.LevelCoin[P.LevelNo] > 0); // the present amounts stay within their table
    }

    /// <summary>
    /// Meshes under a canvas are flagged as UI and not visible to the 3D pass; the UiModel above
    /// them collects them instead. Equal counts show that none is lost between the two, and a mesh
    /// outside the canvas must not carry the flag.
    /// </summary>
    [Fact]
    public void ModelsUnderACanvasAreLeftToTheirUiModel()
    {
        OpenPage(ShopKind.HL);
        var tank = Button(ShopKind.HL, 0).Find("Item")!;
        var renderers = tank.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => { Assert.True(r.InUi); Assert.False(r.IsVisible); });
        var model = tank.SceneObject.GetComponent<UiModel>()!;
        var meshes = new List<(MeshRenderer, System.Numerics.Matrix4x4)>();
        model.CollectMeshes(meshes);
        Assert.Equal(renderers.Length, meshes.Count);
        // The hangar outside the canvas is still the 3D pass's.
        Assert.False(Find("Hangar/Deck")!.GetComponent<MeshRenderer>()!.InUi);
    }

    [Fact]
    public void TheModelsOfAKindGrowWithTheirNumber()
    {
        foreach (var kind in ShopKind.All)
        {
            float last = 0, largest = 0;
            for (int k = 0; k < kind.Items; k++)
            {
                var o = SceneObject.Instantiate(kind.ModelTemplate(k));
                var b = default(Bounds);
                bool any = false;
                foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
                {
                    // The first renderer sets the box and the others widen it, so the default
                    // value never counts towards the model's size.
                    if (!any) { b = r.Bounds; any = true; } else b.Encapsulate(r.Bounds);
                }
                float size = b.Size.Length();
                // The size is the diagonal of the box. Each must be strictly larger than the last,
                // and since the count starts from 0 the first must have some size at all.
                Assert.True(size > last, $"{kind.ModelTemplate(k)} is not larger than the one before");
                // What a turning model takes: its turn's radius across, its height seen from the tilt.
                float across = MathF.Sqrt(b.Extents.X * b.Extents.X + b.Extents.Z * b.Extents.Z);
                float tilt = 18 * MathF.PI / 180;
                // Takes the larger of the width and the tilted height. Extents of 0.3, 1 and 0.4
                // give a radius of 0.5 across and a height of 0.951 + 0.155 = 1.106, so 1.106 has
                // to fit.
                float shown = MathF.Max(across, b.Extents.Y * MathF.Cos(tilt) + across * MathF.Sin(tilt));
                Assert.True(shown <= ShopModels.FitRadiusOf(kind), $"{kind.ModelTemplate(k)} does not fit its place: {shown:0.000}");
                last = size;
                largest = MathF.Max(largest, shown);
                // Destroyed within the loop so that the models do not pile up in the scene as the
                // kinds are gone through.
                SceneObject.Destroy(o);
            }
            // Framed for its own kind: the largest item fills its place, so each reads at list size.
            Assert.True(largest >= 0.95f * ShopModels.FitRadiusOf(kind), $"{kind.Token}: largest {largest:0.000} framed in {ShopModels.FitRadiusOf(kind)}");
        }
    }

    [Fact]
    public void LeavingTheShopFadesAndLoadsTheTitleOnce()
    {
        host.StepSeconds(0.6);
        host.PressKey(Brightvale.Engine.Input.Key.Escape);
        // The back key does not switch scenes at once: the shop is still active here, and the
        // title follows within 120 steps.
        Assert.Equal(ShopScene.Name, SceneManager.Active);
        host.StepUntil(() => SceneManager.Active == TitleScene.Name, 120);
        Assert.False(P.isUiShop);
    }

    [Fact]
    public void TheCameraTurnsAtTwoAndFourDegreesASecond()
    {
        var cam = Find("Main Camera")!.Transform;
        host.StepSeconds(1);
        var before = cam.Rotation;
        host.StepSeconds(10);
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value is taken because a quaternion and its negative are the same rotation, and
        // the clamp because rounding above 1 would give NaN.
        float turned = MathF.Acos(Math.Clamp(Math.Abs(System.Numerics.Quaternion.Dot(before, cam.Rotation)), 0, 1)) * 2 * 180 / MathF.PI;
        // Ten seconds at two and four degrees make turns of 20 and 40, which together cannot
        // exceed 60. The lower bound of 30 rules out the slower turn alone.
        Assert.InRange(turned, 30, 60);
    }
}
