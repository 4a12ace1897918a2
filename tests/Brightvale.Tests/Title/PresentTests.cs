/*
 * Tests the dialog that offers coins for a review, a shared post or a watched advert, the notice
 * that follows a reward, and the title and shop buttons that lead to them. Open sets the wanted
 * offer in Params and opens the dialog; a test then taps a button, lets a fake service answer, and
 * steps the host so the dialog can react. Results are read from the scene, from Params and
 * Localize in memory, and from the key-value store. Much of that state is static, so the
 * constructor resets what matters here and Dispose puts the shared services and settings back.
 */
using System.Globalization;
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

public sealed class PresentTests : IDisposable
{
    const string D = "Canvas/DialogPresent(Clone)";
    const string G = "Canvas/DialogPresentGet(Clone)";
    readonly TitleFixture f = new();
    readonly FakeSocialPost post = new();
    readonly FakeUrlLauncher launcher = new();
    /// <summary>
    /// Field initialisers run in order, so this holds the settings as they stand once the fixture
    /// is built, and before the constructor changes them.
    /// </summary>
    readonly Settings before = Settings.Current;
    /// <summary>
    /// The fake networks belong to the shared CoreFixture, not to this class, so tests set the
    /// ready flags they depend on.
    /// </summary>
    FakeAdverts Ads => CoreFixture.Ads;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. Params and
    /// Localize are static and would otherwise carry over the values a previous case left.
    /// </summary>
    public PresentTests()
    {
        PhoneServices.SocialPost = post;
        UrlOpener.Launcher = launcher;
        Settings.Use(Settings.Current with { StoreAppUrl = "https://store.example/brightvale", Network = NetworkMode.Online });
        Params.PresentMovieType = 0;
        Params.PresentMovieCoin = 0;
        // The day's view counts live in memory as well as in the (fresh) store.
        Localize.RewardAdAdMobCount = Localize.RewardAdAppLovinCount = Localize.RewardAdTavrinCount = 0;
    }

    /// <summary>
    /// The fixture goes last, after the static services and settings that were swapped on top of it
    /// are back in place.
    /// </summary>
    public void Dispose()
    {
        Settings.Use(before);
        PhoneServices.UseDesktop();
        UrlOpener.Launcher = new NoUrlLauncher();
        Params.PresentMovieType = 0;
        f.Dispose();
    }

    DialogPresent Open(Params.PresentType offer, bool fromTitle = false)
    {
        // The offer reaches the dialog through this static, so it has to be set before the dialog
        // opens. FromTitle is set before the first step for the same reason: that step is the
        // dialog's first chance to act on it.
        Params.PresentConfirmType = offer;
        var d = DialogBase.Open(DialogPresent.TemplatePath).GetComponent<DialogPresent>()!;
        d.FromTitle = fromTitle;
        f.Host.Step();
        return d;
    }

    bool Shown(string button) => SceneObject.Find(D + "/Line/" + button) != null;

    [Theory]
    [InlineData(Params.PresentType.Review, 0, "600")]
    [InlineData(Params.PresentType.Twitter, 0, "400")]
    [InlineData(Params.PresentType.Review, 10, "1950")]
    [InlineData(Params.PresentType.Twitter, 10, "1300")]
    [InlineData(Params.PresentType.Review, 61, "9450")]
    [InlineData(Params.PresentType.Twitter, -3, "400")]
    public void TheOfferReadsItsRewardByTheUpgradesBought(Params.PresentType offer, int levelNo, string coins)
    {
        // At the same level a review pays one and a half times a share: 600 against 400 at level
        // 0, and 1950 against 1300 at level 10. A level below zero pays the same as level 0.
        Params.LevelNo = levelNo;
        Open(offer);
        Assert.Contains(coins, f.TextOf(D + "/Line/Text"));
        Assert.Equal(offer == Params.PresentType.Review, Shown("ButtonReview"));
        Assert.Equal(offer == Params.PresentType.Twitter, Shown("ButtonTwitter"));
        Assert.False(Shown("ButtonMovie"));
    }

    [Fact]
    public void OpeningAnOfferUsesUpItsDayOrHourWhateverThePlayerDoes()
    {
        // The review's date is written by opening alone, before any tap, and cancelling does not
        // take it back. ReviewRequestFinish stays 0 because it records a review that was paid.
        Open(Params.PresentType.Review);
        Assert.Equal(GameClock.Today, KeyValueStore.GetString("ReviewRequestDate", ""));
        Assert.Equal("", KeyValueStore.GetString("TwitterHour", ""));
        f.Host.Tap(D + "/Line/ButtonCancel");
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));
        Assert.Equal(0, KeyValueStore.GetInt("ReviewRequestFinish", 0));
        // A share offer marks the hour when it opens; TwitterDate stays empty until a post is
        // done.
        Open(Params.PresentType.Twitter);
        Assert.Equal(GameClock.Hour, KeyValueStore.GetString("TwitterHour", ""));
        Assert.Equal("", KeyValueStore.GetString("TwitterDate", ""));
    }

    [Fact]
    public void WithNoPresentDueAllThreeOffersShowAndNoKeyIsWritten()
    {
        var d = Open(Params.PresentType.Non);
        // Non means that no offer is due, not that nothing is shown: the player may pick any of
        // the three, so opening must not use up the day of one or the hour of another.
        Assert.True(Shown("ButtonMovie") && Shown("ButtonTwitter") && Shown("ButtonReview"));
        Assert.False(KeyValueStore.HasKey("ReviewRequestDate") || KeyValueStore.HasKey("TwitterHour"));
        Assert.NotNull(d);
    }

    [Fact]
    public void TheReviewOpensTheStorePageAndPaysAfterFiveSeconds()
    {
        Params.LevelNo = 10;
        int coins = Params.CoinCount;
        Open(Params.PresentType.Review);
        f.Host.Tap(D + "/Line/ButtonReview");
        Assert.Equal(["https://store.example/brightvale"], launcher.Opened);
        // Cancel is tapped while the reward is pending and must do nothing: the dialog is still
        // open 4.5 s later.
        f.Host.Tap(D + "/Line/ButtonCancel");
        f.Host.StepSeconds(4.5);
        Assert.NotNull(f.Child("DialogPresent(Clone)"));
        Assert.Null(f.Child("DialogPresentGet(Clone)"));
        // 4.5 s and 0.6 s together pass the five-second wait, so the payment falls within this
        // step.
        f.Host.StepSeconds(0.6);
        Assert.Equal(1, KeyValueStore.GetInt("ReviewRequestFinish", 0));
        Assert.NotNull(f.Child("DialogPresentGet(Clone)"));
        Assert.Equal(coins + 1950, Params.CoinCount);
        // The coins are paid and saved as the notice opens, so they do not depend on the player
        // tapping OK.
        Assert.Equal(coins + 1950, KeyValueStore.GetInt("CoinCount", 0));
        Assert.Contains("1950", f.TextOf(G + "/Line/Text"));
        f.Host.Step();
        Assert.Equal(1, Brightvale.Tests.Weapons.EffectLog.Played("SeFlash"));
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));

        // OK: the yes sound, the dim backdrop fades with the panel, then the notice is gone.
        f.Host.Tap(G + "/Line/ButtonOk");
        Assert.Equal(1, Brightvale.Tests.Weapons.EffectLog.Played("SeYes"));
        f.Host.StepSeconds(0.2);
        // At 0.2 s the backdrop must be partly faded: above zero shows it has not vanished at
        // once, and at most 0.3 shows the fade is well under way.
        Assert.InRange(f.Get<RawImage>(G + "/RawImage").Color.A, 0.001f, 0.3f);
        f.Host.StepSeconds(0.3);
        Assert.Null(f.Child("DialogPresentGet(Clone)"));
        // Closing the notice must not pay a second time.
        Assert.Equal(coins + 1950, Params.CoinCount);
    }

    [Theory]
    [InlineData(SocialPostResult.Done)]
    [InlineData(SocialPostResult.Cancelled)]
    public void TheSharePaysOnlyAPostThatWasDone(SocialPostResult result)
    {
        // The post is this text followed directly by the movie address, so the space at its end is
        // what keeps the two apart.
        Localize.SocialText[Localize.Language] = "Fly with me! ";
        Localize.TwitterMovieURL = "https://video.example/bv";
        int coins = Params.CoinCount;
        Open(Params.PresentType.Twitter);
        f.Host.Tap(D + "/Line/ButtonTwitter");
        Assert.Equal(["Fly with me! https://video.example/bv"], post.Posts);
        post.Answer(result);
        f.Host.Step(2);
        bool done = result == SocialPostResult.Done;
        // TwitterDate is written only for a finished post, so a cancelled one does not use up the
        // day.
        Assert.Equal(done ? GameClock.Today : "", KeyValueStore.GetString("TwitterDate", ""));
        Assert.Equal(done, f.Child("DialogPresentGet(Clone)") != null);
        Assert.Equal(coins + (done ? 400 : 0), Params.CoinCount);
        // The offer closes either way; a cancelled share just leaves no notice and no coins
        // behind.
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));
    }

    public enum Outcome { Watched, Skipped, Failed }

    void Ready(DialogPresent.Route network)
    {
        // Makes the given network the only one ready, which forces the dialog to use it. Route.Non
        // matches none of the three and so turns them all off.
        Ads.AdMob.Loaded = network == DialogPresent.Route.AdMob;
        Ads.AppLovin.Ready = network == DialogPresent.Route.AppLovin;
        Ads.Tavrin.Ready = network == DialogPresent.Route.Tavrin;
    }

    void Answer(DialogPresent.Route network, Outcome outcome)
    {
        // Plays the answer in the form each network gives it. AdMob sends a reward, if earned, and
        // then a close, so Skipped and Failed look the same there. AppLovin sends separate events,
        // with the verdict on the reward before Hidden, and a failed display sends neither. Tavrin
        // gives a single result.
        switch (network)
        {
            case DialogPresent.Route.AdMob:
                if (outcome == Outcome.Watched) Ads.AdMob.Reward();
                Ads.AdMob.Close();
                break;
            case DialogPresent.Route.AppLovin:
                if (outcome == Outcome.Failed) { Ads.AppLovin.Send(AppLovinEvents.DisplayFailed); break; }
                Ads.AppLovin.Send(AppLovinEvents.Displayed);
                Ads.AppLovin.Send(outcome == Outcome.Watched ? AppLovinEvents.RewardApproved : AppLovinEvents.RewardRejected);
                Ads.AppLovin.Send(AppLovinEvents.Hidden);
                break;
            default:
                Ads.Tavrin.Answer(outcome switch { Outcome.Watched => ShowResult.Finished, Outcome.Skipped => ShowResult.Skipped, _ => ShowResult.Failed });
                break;
        }
    }

    [Theory]
    [InlineData(DialogPresent.Route.AdMob, Outcome.Watched)]
    [InlineData(DialogPresent.Route.AdMob, Outcome.Skipped)]
    [InlineData(DialogPresent.Route.AppLovin, Outcome.Watched)]
    [InlineData(DialogPresent.Route.AppLovin, Outcome.Skipped)]
    [InlineData(DialogPresent.Route.AppLovin, Outcome.Failed)]
    [InlineData(DialogPresent.Route.Tavrin, Outcome.Watched)]
    [InlineData(DialogPresent.Route.Tavrin, Outcome.Skipped)]
    [InlineData(DialogPresent.Route.Tavrin, Outcome.Failed)]
    public void EachNetworkPaysOnlyAWatchedAdvert(DialogPresent.Route network, Outcome outcome)
    {
        Ready(network);
        // The price is set by hand to a number that no level needs to produce, so the payment can
        // only have come from PresentMovieCoin.
        Params.PresentMovieCoin = 325;
        int coins = Params.CoinCount;
        var d = Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        // IsTwitter is true while any route is running, adverts included, whatever its name
        // suggests.
        Assert.True(d.IsTwitter);
        Assert.Equal(network, d.Pending);
        // The hour and its count are written when the advert starts, so a skipped or failed one
        // counts as well.
        Assert.Equal(GameClock.Hour, KeyValueStore.GetString("AdHour", ""));
        Assert.Equal(1, KeyValueStore.GetInt("AdHourCount", 0));
        Answer(network, outcome);
        f.Host.Step(3);
        Assert.Equal(coins + (outcome == Outcome.Watched ? 325 : 0), Params.CoinCount);
        Assert.Equal(outcome == Outcome.Watched, f.Child("DialogPresentGet(Clone)") != null);
        // An AppLovin advert that could not be shown ends the wait and leaves the offer open.
        if (network == DialogPresent.Route.AppLovin && outcome == Outcome.Failed) OfferStaysAndCancels(d);
        // In the failed AppLovin case the helper has already cancelled the dialog; in the others
        // it closes by itself.
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));
    }

    // The title's box with no present due offers the advert too, before any screen of this run has
    // priced one: a watched advert pays what the advert present is worth at the player's level.
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void TheTitlesAdvertPaysCoinsBeforeAnyAdvertWasPriced(int stageLevel)
    {
        Params.StageLevelNo = stageLevel;
        Ready(DialogPresent.Route.Tavrin);
        // Half of the level's coins, with integer division dropping any odd coin. The constructor
        // left PresentMovieCoin at 0, so a dialog that paid it unpriced would add nothing and fail
        // here.
        int coins = Params.CoinCount, worth = Params.LevelCoin[stageLevel] / 2;
        Params.PresentConfirmType = Params.PresentType.Non;
        var d = DialogBase.Open(DialogPresent.TemplatePath).GetComponent<DialogPresent>()!;
        d.FromTitle = true;
        f.Host.Step();
        f.Host.Tap(D + "/Line/ButtonMovie");
        Answer(DialogPresent.Route.Tavrin, Outcome.Watched);
        f.Host.Step(3);
        Assert.Equal(coins + worth, Params.CoinCount);
        Assert.Contains(worth.ToString(System.Globalization.CultureInfo.InvariantCulture), f.TextOf(G + "/Line/Text"));
        Assert.Equal(0, Params.PresentMovieType);
    }

    void OfferStaysAndCancels(DialogPresent d)
    {
        // The wait must be over without the dialog closing, and Cancel, which is ignored during a
        // wait, must work again.
        Assert.False(d.IsTwitter);
        Assert.False(d.IsClosing);
        f.Host.Tap(D + "/Line/ButtonCancel");
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));
    }

    [Fact]
    public void AnAppLovinApprovalFromAnEarlierAdvertDoesNotPayTheNextOne()
    {
        Ready(DialogPresent.Route.AppLovin);
        var d = Open(Params.PresentType.Ad);
        // This approval arrives before any advert was asked for. The later Hidden comes without
        // one of its own, so it must end the route as unpaid and close the dialog.
        Ads.AppLovin.Send(AppLovinEvents.RewardApproved);
        f.Host.Step(2);
        f.Host.Tap(D + "/Line/ButtonMovie");
        Ads.AppLovin.Send(AppLovinEvents.Hidden);
        f.Host.Step(3);
        Assert.Null(f.Child("DialogPresentGet(Clone)"));
        Assert.True(d.IsClosing);
    }

    [Fact]
    public void ASilentNetworkReleasesTheDialogAfterTheBound()
    {
        Ready(DialogPresent.Route.Tavrin);
        var d = Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        // Both ways out are tried while the network is silent, and neither may close the dialog
        // before the wait runs out.
        f.Host.Tap(D + "/Line/ButtonCancel");
        f.Back();
        Assert.True(d.IsTwitter);
        Assert.False(d.IsClosing);
        // The extra half second makes sure the bound has passed and is not just being reached.
        f.Host.StepSeconds(DialogPresent.BusyBoundSeconds + 0.5);
        Assert.False(d.IsTwitter);
        // A result that comes after the wait was given up pays nothing.
        Ads.Tavrin.Answer(ShowResult.Finished);
        f.Host.Step(2);
        Assert.Null(f.Child("DialogPresentGet(Clone)"));
        f.Host.Tap(D + "/Line/ButtonCancel");
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresent(Clone)"));
    }

    [Theory]
    [InlineData(Localize.RewardAdCompanyType.AdMob_AppLovin_TavrinAds, DialogPresent.Route.AdMob, DialogPresent.Route.AppLovin)]
    [InlineData(Localize.RewardAdCompanyType.AdMob_TavrinAds_AppLovin, DialogPresent.Route.AdMob, DialogPresent.Route.Tavrin)]
    [InlineData(Localize.RewardAdCompanyType.AppLovin_AdMob_TavrinAds, DialogPresent.Route.AppLovin, DialogPresent.Route.AdMob)]
    [InlineData(Localize.RewardAdCompanyType.AppLovin_TavrinAds_AdMob, DialogPresent.Route.AppLovin, DialogPresent.Route.Tavrin)]
    [InlineData(Localize.RewardAdCompanyType.TavrinAds_AdMob_AppLovin, DialogPresent.Route.Tavrin, DialogPresent.Route.AdMob)]
    [InlineData(Localize.RewardAdCompanyType.TavrinAds_AppLovin_AdMob, DialogPresent.Route.Tavrin, DialogPresent.Route.AppLovin)]
    public void TheNetworksAreTriedInTheServerDatasOrder(Localize.RewardAdCompanyType order, DialogPresent.Route first, DialogPresent.Route second)
    {
        Localize.RewardAdCompany[Localize.Language] = order;
        // With all three ready, readiness cannot decide, so the route taken shows the configured
        // order alone.
        Ads.AdMob.Loaded = Ads.AppLovin.Ready = Ads.Tavrin.Ready = true;
        var d = Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        Assert.Equal(first, d.Pending);
        Assert.Equal(first == DialogPresent.Route.AdMob ? 1 : 0, Ads.AdMob.ShowCount);
        Assert.Equal(first == DialogPresent.Route.AppLovin ? 1 : 0, Ads.AppLovin.ShowCount);
        Assert.Equal(first == DialogPresent.Route.Tavrin ? 1 : 0, Ads.Tavrin.ShowCount);

        // With the first at its daily limit the second goes.
        SceneObject.Destroy(d.SceneObject);
        f.Host.Step();
        Ready(DialogPresent.Route.Non);
        Ads.AdMob.Loaded = Ads.AppLovin.Ready = Ads.Tavrin.Ready = true;
        // SetCount also sets the daily limit to 5, so 1000 views are far beyond it and the first
        // network is passed over although it is ready.
        SetCount(first, 1000);
        d = Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        Assert.Equal(second, d.Pending);
    }

    static void SetCount(DialogPresent.Route network, int n)
    {
        // The limit is kept per language and is set for the current one, the same key the order of
        // networks is set under.
        switch (network)
        {
            case DialogPresent.Route.AdMob: Localize.RewardAdAdMobCount = n; Localize.RewardAdAdMobMax[Localize.Language] = 5; break;
            case DialogPresent.Route.AppLovin: Localize.RewardAdAppLovinCount = n; Localize.RewardAdAppLovinMax[Localize.Language] = 5; break;
            default: Localize.RewardAdTavrinCount = n; Localize.RewardAdTavrinMax[Localize.Language] = 5; break;
        }
    }

    [Fact]
    public void OnlyTheNetworkThatShowsCountsItsViewAndTheHour()
    {
        Localize.RewardAdCompany[Localize.Language] = Localize.RewardAdCompanyType.TavrinAds_AdMob_AppLovin;
        Ads.AdMob.Loaded = Ads.Tavrin.Ready = true;
        // Starting from 2 shows that the hour's count is added to, giving 3, and not simply set to
        // 1.
        KeyValueStore.SetInt("AdHourCount", 2);
        Localize.RewardAdAdMobCount = Localize.RewardAdTavrinCount = 0;
        Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        Assert.Equal(1, Localize.RewardAdTavrinCount);
        // The view is counted in memory and in the store, with the day beside it. AdMob was ready
        // too but not shown, so it must not even gain a key.
        Assert.Equal(1, KeyValueStore.GetInt("RewardAdTavrinCount", 0));
        Assert.Equal(GameClock.Today, KeyValueStore.GetString("RewardAdTavrinDate", ""));
        Assert.Equal(0, Localize.RewardAdAdMobCount);
        Assert.False(KeyValueStore.HasKey("RewardAdAdMobCount"));
        Assert.Equal(3, KeyValueStore.GetInt("AdHourCount", 0));
        Assert.Equal(GameClock.Hour, KeyValueStore.GetString("AdHour", ""));
    }

    [Fact]
    public void WithNoNetworkReadyTheOfferStaysAndNothingIsWritten()
    {
        Ready(DialogPresent.Route.Non);
        var d = Open(Params.PresentType.Ad);
        // The tap finds no network, so no wait starts. The hour must stay unused, or the player
        // would lose an advert that was never shown.
        f.Host.Tap(D + "/Line/ButtonMovie");
        Assert.False(KeyValueStore.HasKey("AdHour") || KeyValueStore.HasKey("AdHourCount"));
        OfferStaysAndCancels(d);
    }

    [Fact]
    public void TheBackKeyClosesTheDialogOnlyWhileNoRouteIsRunning()
    {
        Ready(DialogPresent.Route.AdMob);
        var d = Open(Params.PresentType.Ad);
        f.Host.Tap(D + "/Line/ButtonMovie");
        // Back is ignored while the advert runs. After Close without a reward the dialog closes on
        // its own, with no second press.
        f.Back();
        Assert.False(d.IsClosing);
        Ads.AdMob.Close();
        f.Host.Step(2);
        Assert.True(d.IsClosing);
    }

    [Fact]
    public void ThePresentBoxOpensTheDueOfferOnceAndShrinksAway()
    {
        f.Host.Tap("Canvas/UiTitleButtonPresent");
        // The second tap comes while the box is on its way out and must not open another dialog.
        f.Host.Tap("Canvas/UiTitleButtonPresent");
        Assert.Single(f.Canvas.Children, c => c.SceneObject.Name == "DialogPresent(Clone)");
        // Asking again must give the offer the box passed to the dialog.
        Assert.Equal(Params.CheckPresentType(), Params.PresentConfirmType);
        Assert.True(f.Get<DialogPresent>(D).FromTitle);
        f.Host.StepSeconds(0.3);
        Assert.Null(f.Child("UiTitleButtonPresent"));
    }

    [Fact]
    public void OfflineThePresentBoxClicksAndStays()
    {
        Settings.Use(Settings.Current with { Network = NetworkMode.Offline });
        int clicks = f.Clicks;
        f.Host.Tap("Canvas/UiTitleButtonPresent");
        Assert.Null(f.Child("DialogPresent(Clone)"));
        // Offline the tap brings up the time-out notice in place of the offer, and the box must
        // not start to go away, so it can be tapped again later.
        Assert.NotNull(f.Child(DialogTimeOutError.InstanceName));
        Assert.NotNull(f.Child("UiTitleButtonPresent"));
        Assert.Equal(clicks + 1, f.Clicks);
        Assert.False(f.Get<UiTitleButtonPresent>("Canvas/UiTitleButtonPresent").isDestroy);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AClosingWithoutARewardReOffersTheShopButtonUnlessTheTitleOpenedIt(bool fromTitle, bool reOffered)
    {
        // The last advert offer of the run came from the shop hub.
        Ready(DialogPresent.Route.Tavrin);
        Params.CoinCount = 0;
        // Called for more than its answer: the constructor cleared PresentMovieType, and this
        // check is what marks the shop hub as the place of the last offer, which the re-offer
        // depends on.
        Assert.Equal(Params.PresentType.Ad, Params.CheckPresentMovieType(2));
        Open(Params.PresentType.Ad, fromTitle);
        f.Host.Tap(D + "/Line/ButtonMovie");
        Ads.Tavrin.Answer(ShowResult.Skipped);
        // Long enough for the closing to finish, since the button is offered again as part of it.
        f.Host.StepSeconds(0.6);
        Assert.Null(f.Child("DialogPresent(Clone)"));
        Assert.Equal(reOffered, f.Child("UiTitleButtonPresentMovie(Clone)") != null);
    }

    [Theory]
    [InlineData(true, "Canvas")]
    [InlineData(false, "Canvas2")]
    public void AfterAShopVisitTheTitlesOwnPresentStillNoticesOnItsCanvas(bool fromTitle, string canvas)
    {
        Brightvale.Engine.UI.UiBuilder.Canvas("Canvas2", 1);
        // Set directly to the value a shop visit leaves behind. It would send the notice to
        // Canvas2, and FromTitle has to override that.
        Params.PresentMovieType = 2;
        Open(Params.PresentType.Twitter, fromTitle);
        f.Host.Tap(D + "/Line/ButtonTwitter");
        post.Answer(SocialPostResult.Done);
        f.Host.Step(2);
        // Looked up by name without a path, because the parent canvas is what this test is about.
        var notice = SceneObject.Find("DialogPresentGet(Clone)")!;
        Assert.Equal(canvas, notice.Transform.Parent!.SceneObject.Name);
        Assert.Equal(fromTitle, notice.GetComponent<DialogPresentGet>()!.FromTitle);
    }

    [Fact]
    public void TheNoticeReOffersInTheChargeDialogOnlyWhenTheButtonIsMissing()
    {
        Ready(DialogPresent.Route.Tavrin);
        Params.CoinCount = 0;
        Params.HomingLaserCount = 0;
        // An empty object is enough here, because the re-offer finds the charge dialog by name and
        // puts its button under it.
        var charge = new SceneObject("DialogGameStartCharge(Clone)", f.Canvas);
        Brightvale.Engine.UI.RectTransform.Of(charge).Stretch();
        Assert.Equal(Params.PresentType.Ad, Params.CheckPresentMovieType(1));
        Params.PresentConfirmType = Params.PresentType.Ad;
        // The notice is opened directly, with no offer before it, so the button can only come from
        // the notice's own closing.
        DialogBase.Open(DialogPresentGet.TemplatePath);
        f.Host.Step();
        f.Host.Tap(G + "/Line/ButtonOk");
        f.Host.StepSeconds(0.5);
        Assert.Null(f.Child("DialogPresentGet(Clone)"));
        Assert.NotNull(charge.Transform.Find("UiTitleButtonPresentMovie2(Clone)"));
        Assert.Equal(Params.PresentType.Ad, Params.PresentConfirmType);
    }

    [Fact]
    public void WithoutTheChargeDialogTheReOfferStillAsksButCreatesNothing()
    {
        Ready(DialogPresent.Route.Tavrin);
        Params.CoinCount = 0;
        Params.HomingLaserCount = 0;
        Params.StageLevelNo = 6;
        Params.PresentMovieType = 1;
        // An impossible price, so the next check shows that ReOffer priced the advert again even
        // though it had nowhere to put a button and returned null.
        Params.PresentMovieCoin = -1;
        Assert.Null(UiTitleButtonPresentMovie.ReOffer());
        Assert.Equal(Params.LevelCoin[6] / 2, Params.PresentMovieCoin);
        Assert.Null(SceneObject.Find("UiTitleButtonPresentMovie2(Clone)"));
    }

    [Fact]
    public void TheAdvertButtonShowsItsCoinsAndOpensAnAdvertOffer()
    {
        Ready(DialogPresent.Route.Tavrin);
        Params.CoinCount = 0;
        Params.StageLevelNo = 4;
        Assert.Equal(Params.PresentType.Ad, Params.CheckPresentMovieType(2));
        var button = DialogBase.Open(UiTitleButtonPresentMovie.TemplatePath);
        f.Host.Step();
        Assert.Contains(Params.PresentMovieCoin.ToString(CultureInfo.InvariantCulture), f.TextOf("Canvas/UiTitleButtonPresentMovie(Clone)/Text"));
        f.Host.Tap("Canvas/UiTitleButtonPresentMovie(Clone)");
        // As with the title's box, a second tap before the button has gone must not open a second
        // dialog.
        f.Host.Tap("Canvas/UiTitleButtonPresentMovie(Clone)");
        Assert.Single(f.Canvas.Children, c => c.SceneObject.Name == "DialogPresent(Clone)");
        Assert.Equal(Params.PresentType.Ad, Params.PresentConfirmType);
        Assert.False(Shown("ButtonReview"));
        f.Host.StepSeconds(0.4);
        // The variable still holds a reference, so this relies on the type's own == treating a
        // destroyed object as null; Assert.Null looks at the reference alone and would fail.
        Assert.True(button == null);
    }
}
