using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>
/// The present dialog: offers coins for a review, a share or a watched advert, runs the chosen route
/// and, once it has earned the present, closes and opens the reward notice. A closing without a
/// reward offers the watch-an-advert button again in the screen that prepared it.
/// </summary>
public class DialogPresent : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogPresent";
    public const string InstanceName = "DialogPresent(Clone)";

    /// <summary>Game seconds between opening the store page and paying the review present.</summary>
    public const float ReviewWaitSeconds = 5f;

    /// <summary>
    /// Real seconds a share or an advert may stay without an outcome; then the dialog stops waiting,
    /// and its offers and its cancel button work again.
    /// </summary>
    public const float BusyBoundSeconds = 120f;

    /// <summary>Which route is waiting for its outcome; outcomes of any other route are ignored.</summary>
    public enum Route { Non, Review, Twitter, AdMob, AppLovin, Tavrin }

    public SceneObject? GameObjectCanvas;
    public SceneObject? GameObjectButtonCanvas;
    public SceneObject? GameObjectDialog;
    public bool IsTwitter;
    public bool isReviewPresent;

    /// <summary>
    /// Opened by the title's present box: the notice goes under "Canvas" and no advert button is
    /// offered again, whatever screen prepared the last advert offer of this run.
    /// </summary>
    public bool FromTitle;

    public Route Pending { get; private set; }
    bool appLovinApproved;
    float busySince;

    /// <summary>Coins a present of this kind is worth now (the notice pays the same).</summary>
    public static int RewardOf(Params.PresentType kind) => kind switch
    {
        Params.PresentType.Review => Params.LevelCoin[Params.LevelNo] * Params.PresentReviewMultiply,
        Params.PresentType.Twitter => Params.LevelCoin[Params.LevelNo] * Params.PresentTwitterMultiply,
        Params.PresentType.Ad => Params.AdvertPresentCoins,
        _ => 0,
    };

    /// <summary>The canvas the notice goes on: "Canvas2" over the shop, else "Canvas".</summary>
    public static SceneObject? NoticeCanvas(bool fromTitle)
    {
        if (!fromTitle && Params.PresentMovieType == 2)
        {
            var c2 = SceneObject.Find("Canvas2");
            if (c2) return c2;
        }
        return SceneObject.Find(CoreObjects.CanvasName);
    }

    // The offer is set at creation, so the first frame drawn shows it.
    protected override void Compose()
    {
        GameObjectButtonCanvas = SceneObject.Find(CoreObjects.CanvasName);
        IsTwitter = false;
        isReviewPresent = false;
        Fill("Line/Icon/Text", Localize.PresentText);
        var text = Part<Text>("Line/Text");
        if (text) SwitchFont(text);
        int l = Localize.Language;
        switch (Params.PresentConfirmType)
        {
            case Params.PresentType.Ad:
                Hide("Line/ButtonTwitter", "Line/ButtonReview");
                if (text) text.Value = Format(Localize.DialogPresentTextMovie[l], RewardOf(Params.PresentType.Ad));
                break;
            case Params.PresentType.Twitter:
                Hide("Line/ButtonMovie", "Line/ButtonReview");
                if (text) text.Value = Format(Localize.DialogPresentTextTwitter[l], RewardOf(Params.PresentType.Twitter));
                Save.String("TwitterHour", GameClock.Hour);
                break;
            case Params.PresentType.Review:
                Hide("Line/ButtonMovie", "Line/ButtonTwitter");
                if (text) text.Value = Format(Localize.DialogPresentTextReview[l], RewardOf(Params.PresentType.Review));
                Save.String("ReviewRequestDate", GameClock.Today);
                break;
        }
    }

    static string Format(string format, int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n);

    // Hides the two other offers; the one left moves to the middle.
    void Hide(params string[] paths)
    {
        foreach (var p in paths)
        {
            var t = Transform.Find(p);
            if (t) t.SceneObject.SetActive(false);
        }
        foreach (var name in (string[])["ButtonMovie", "ButtonTwitter", "ButtonReview"])
        {
            var t = Transform.Find("Line/" + name);
            if (!t || !t.SceneObject.ActiveSelf) continue;
            var rt = RectTransform.Of(t.SceneObject);
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
    }

    protected override void Opened() => GameObjectCanvas = NoticeCanvas(FromTitle);

    protected override void OnBackKey() => OnClickCancel();

    protected override void Frame()
    {
        if (isReviewPresent)
        {
            isReviewPresent = false;
            StartSequence(nameof(IEnumeratorReviewPresent));
        }
        if (IsTwitter && Pending is not (Route.Non or Route.Review) && Time.RealTime - busySince > BusyBoundSeconds)
        {
            Log.Info($"present: no outcome from {Pending} within {BusyBoundSeconds} s; the offer is open again");
            Release();
        }
    }

    void Busy(Route route)
    {
        IsTwitter = true;
        Pending = route;
        busySince = Time.RealTime;
    }

    void Release()
    {
        IsTwitter = false;
        Pending = Route.Non;
    }

    public void OnClickCancel()
    {
        if (IsTwitter) return;
        BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());
    }

    // ---- review ----

    public void OnClickReview()
    {
        if (IsTwitter || IsClosing) return;
        Busy(Route.Review);
        PhoneServices.StoreReview.OpenStorePage();
        isReviewPresent = true;
        Click();
    }

    IEnumerator IEnumeratorReviewPresent()
    {
        yield return WaitSeconds.For(ReviewWaitSeconds);
        Save.Int("ReviewRequestFinish", 1);
        CloseWithReward(Params.PresentType.Review);
    }

    // ---- share ----

    public void OnClickTwitter()
    {
        if (IsTwitter || IsClosing) return;
        Busy(Route.Twitter);
        PhoneServices.SocialPost.Post(Localize.SocialText[Localize.Language] + Localize.TwitterMovieURL, TwitterCallback);
        Click();
    }

    public void TwitterCallback(SocialPostResult result)
    {
        if (!this || Pending != Route.Twitter) return;
        if (result == SocialPostResult.Done)
        {
            Save.String("TwitterDate", GameClock.Today);
            CloseWithReward(Params.PresentType.Twitter);
        }
        else CloseWithoutReward();
    }

    // ---- adverts ----

    /// <summary>The networks in the order the server data gives for an order value.</summary>
    public static Route[] NetworkOrder(Localize.RewardAdCompanyType order) => order switch
    {
        Localize.RewardAdCompanyType.AdMob_TavrinAds_AppLovin => [Route.AdMob, Route.Tavrin, Route.AppLovin],
        Localize.RewardAdCompanyType.AppLovin_AdMob_TavrinAds => [Route.AppLovin, Route.AdMob, Route.Tavrin],
        Localize.RewardAdCompanyType.AppLovin_TavrinAds_AdMob => [Route.AppLovin, Route.Tavrin, Route.AdMob],
        Localize.RewardAdCompanyType.TavrinAds_AdMob_AppLovin => [Route.Tavrin, Route.AdMob, Route.AppLovin],
        Localize.RewardAdCompanyType.TavrinAds_AppLovin_AdMob => [Route.Tavrin, Route.AppLovin, Route.AdMob],
        _ => [Route.AdMob, Route.AppLovin, Route.Tavrin],
    };

    public void OnClickMovie()
    {
        if (IsTwitter || IsClosing) return;
        IsTwitter = true;
        bool started = false;
        foreach (var network in NetworkOrder(Localize.RewardAdCompany[Localize.Language]))
        {
            started = network switch
            {
                Route.AdMob => AdMobPlay(),
                Route.AppLovin => AppLovinPlay(),
                _ => TavrinAdsPlay(),
            };
            if (started) break;
        }
        if (!started) Release();
        Click();
    }

    static void CountAdHour()
    {
        Save.String("AdHour", GameClock.Hour);
        Save.Int("AdHourCount", KeyValueStore.GetInt("AdHourCount", 0) + 1);
    }

    public bool AdMobPlay()
    {
        if (!Params.AdMobLoaded || !Localize.CheckAdMobCount()) return false;
        CountAdHour();
        Localize.SetAdMobCount();
        Params.AdMobRewardCompletet = false;
        // The closed notification of this video belongs to the present, not to a continue.
        Params.AdMobRewordPresentOrContinue = 0;
        Busy(Route.AdMob);
        Params.RewardBasedVideoAd.Show();
        return true;
    }

    public bool AppLovinPlay()
    {
        if (!Params.AppLovinReady || !Localize.CheckAppLovinCount()) return false;
        CountAdHour();
        Localize.SetAppLovinCount();
        appLovinApproved = false;
        Busy(Route.AppLovin);
        PhoneServices.AppLovin.SetUnityAdListener(InstanceName);
        PhoneServices.AppLovin.ShowRewardedInterstitial();
        return true;
    }

    public bool TavrinAdsPlay()
    {
        if (!Params.TavrinReady || !Localize.CheckTavrinCount()) return false;
        CountAdHour();
        Localize.SetTavrinCount();
        Busy(Route.Tavrin);
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = TavrinAdsCallbak });
        return true;
    }

    /// <summary>AdMob's video closed: the present is paid only if its rewarded notification came first.</summary>
    public void AdMobRewardCollBack()
    {
        if (!this || Pending != Route.AdMob) return;
        if (Params.AdMobRewardCompletet) CloseWithReward(Params.PresentType.Ad);
        else CloseWithoutReward();
    }

    /// <summary>
    /// AppLovin's events: the approval marks the advert watched; the hidden event then pays, or,
    /// without an approval since the advert started, closes without a reward. An advert that could
    /// not be shown ends the wait and leaves the offer open.
    /// </summary>
    public void onAppLovinEventReceived(string ev)
    {
        if (!this || Pending != Route.AppLovin) return;
        if (ev.Contains(AppLovinEvents.RewardApproved)) { appLovinApproved = true; return; }
        if (ev.Contains(AppLovinEvents.DisplayFailed)) { Release(); return; }
        if (ev.Contains(AppLovinEvents.Loaded) || ev.Contains(AppLovinEvents.LoadFailed) || !ev.Contains(AppLovinEvents.Hidden)) return;
        if (appLovinApproved) CloseWithReward(Params.PresentType.Ad);
        else CloseWithoutReward();
    }

    public void TavrinAdsCallbak(ShowResult result)
    {
        if (!this || Pending != Route.Tavrin) return;
        if (result == ShowResult.Finished) CloseWithReward(Params.PresentType.Ad);
        else CloseWithoutReward();
    }

    // ---- closing ----

    void CloseWithReward(Params.PresentType kind)
    {
        Pending = Route.Non;
        // A present is paid once: never from a dialog that is closing already.
        if (IsClosing) return;
        BeginClose(nameof(iTweenCallback2), null);
        Params.PresentConfirmType = kind;
        GameObjectDialog = TitleTemplates.Open(DialogPresentGet.TemplatePath, GameObjectCanvas ? GameObjectCanvas : NoticeCanvas(FromTitle));
        var notice = GameObjectDialog ? GameObjectDialog.GetComponent<DialogPresentGet>() : null;
        if (notice) notice.FromTitle = FromTitle;
    }

    void CloseWithoutReward()
    {
        Pending = Route.Non;
        BeginClose(nameof(iTweenCallback), null);
    }

    /// <summary>A closing without a reward: the advert button is offered again, then the dialog goes.</summary>
    public override void iTweenCallback()
    {
        if (!FromTitle) UiTitleButtonPresentMovie.ReOffer();
        base.iTweenCallback();
    }

    public override void iTweenCallback2() => SceneObject.Destroy(SceneObject);

    void Click() => Play(s => s.SeClickPlay());

    // ---- the template ----

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    // The template's own words, in the language of the moment it is made.
    static void Build(SceneObject root)
    {
        int l = Math.Clamp(Localize.Language, 0, Localize.LanguageCount - 1);
        var (line, d) = TitleTemplates.Dialog<DialogPresent>(root, new Vector2(720, 460), 320, "Present", 32);
        UiTitleButtonPresent.GiftIcon(line, "Gift", new Vector2(-270, 95), 96);
        DialogPanel.Label(line, "Text", Localize.PresentChooseText[l], new Vector2(50, 95), new Vector2(520, 120), 30);
        DialogPanel.Button(line, "ButtonMovie", Localize.WatchAdButtonText[l], new Vector2(-220, -45), new Vector2(200, 80), d.OnClickMovie);
        DialogPanel.Button(line, "ButtonTwitter", Localize.TweetButtonText[l], new Vector2(0, -45), new Vector2(200, 80), d.OnClickTwitter);
        DialogPanel.Button(line, "ButtonReview", Localize.ReviewButtonText[l], new Vector2(220, -45), new Vector2(200, 80), d.OnClickReview);
        DialogPanel.Button(line, "ButtonCancel", Localize.CancelText[l], new Vector2(0, -165), new Vector2(240, 72), d.OnClickCancel, DialogPanel.Kind.Back);
    }
}
