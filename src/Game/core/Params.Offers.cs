using System.Diagnostics.CodeAnalysis;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Game.Title;

namespace Brightvale.Game.Core;

// Which present is due (review, share, advert), the automatic review request, the cross-promotion
// rotation, and the AdMob rewarded-video notifications. Dates come from GameClock.
public partial class Params
{
    /// <summary>The AdMob rewarded-video object, taken from the SDK on every load and after every closed video.</summary>
    public static IRewardBasedVideoAd? RewardBasedVideoAd;
    /// <summary>The last AdMob ad request built.</summary>
    public static AdRequest? AdMobAdRequest;

    // The video object the two handlers are attached to: once per run, unless the SDK hands out a new one.
    static IRewardBasedVideoAd? attachedVideo;

    /// <summary>AdMob's rewarded video is loaded and can be shown.</summary>
    [MemberNotNullWhen(true, nameof(RewardBasedVideoAd))]
    internal static bool AdMobLoaded => RewardBasedVideoAd != null && RewardBasedVideoAd.IsLoaded();
    /// <summary>AppLovin has a rewarded interstitial ready (no zone).</summary>
    internal static bool AppLovinReady => PhoneServices.AppLovin.IsIncentInterstitialReady();
    /// <summary>The third network is initialised and has an advert on its default placement.</summary>
    internal static bool TavrinReady => PhoneServices.TavrinAds.IsInitialized && PhoneServices.TavrinAds.IsReady();

    const string NoDate = "20000101", NoHour = "2000010100";
    static int L => Math.Clamp(Localize.Language, 0, 4);

    /// <summary>On a return to the title: whether to open the review request (only Non or Review).</summary>
    public static AutoDialogType CheckAutoDialogType()
    {
        int l = L;
        if (StageLevelNo != Localize.MorvaneDatReviewRequest[l])
        {
            AutoDialogCount += 1;
            Save.Int("AutoDialogCount", AutoDialogCount);
            if (AutoDialogCount < Localize.MorvaneDatDialogOpen[l]) return AutoDialogType.Non;
            AutoDialogCount = 0;
            Save.Int("AutoDialogCount", AutoDialogCount);
        }
        int finish = KeyValueStore.GetInt("ReviewRequestFinish", 0);
        string date = KeyValueStore.GetString("ReviewRequestDate", NoDate);
        string today = GameClock.Today;
        if (Localize.MorvaneDatReviewBonus[l] != 0 || finish == 1 ||
            StageLevelNo < Localize.MorvaneDatReviewRequest[l] || date == today)
            return AutoDialogType.Non;
        Save.String("ReviewRequestDate", today);
        return AutoDialogType.Review;
    }

    /// <summary>The present the title's present box offers (only Non, Review or Twitter); writes nothing.</summary>
    public static PresentType CheckPresentType()
    {
        int l = L;
        string today = GameClock.Today;
        int r = Localize.MorvaneDatReviewBonus[l];
        if (r != 0 && KeyValueStore.GetInt("ReviewRequestFinish", 0) != 1 && StageLevelNo >= r &&
            KeyValueStore.GetString("ReviewRequestDate", NoDate) != today)
            return PresentType.Review;
        int t = Localize.MorvaneDatTwitterBonus[l];
        if (t != 0 && StageLevelNo >= t && KeyValueStore.GetString("TwitterDate", NoDate) != today &&
            KeyValueStore.GetString("TwitterHour", NoHour) != GameClock.Hour)
            return PresentType.Twitter;
        return PresentType.Non;
    }

    /// <summary>
    /// Whether the watch-an-advert present is offered: <paramref name="type"/> 1 from the
    /// energy-charge dialog, 2 from the shop hub. Answers Non or Ad.
    /// </summary>
    public static PresentType CheckPresentMovieType(int type)
    {
        int l = L;
        int n = KeyValueStore.GetInt("AdHourCount", 0);
        if (KeyValueStore.GetString("AdHour", NoHour) != GameClock.Hour)
        {
            Save.Int("AdHourCount", 0);
            n = 0;
        }
        PresentMovieType = type;
        if (type == 2) PresentMovieCoin = AdvertCoinsAtLevel;
        if (type == 1)
        {
            int refill = (HomingLaserMax - HomingLaserCount) * HomingChargePrice
                       + (LockOnLv2Max - LockOnLv2Count) * LockOnLv2ChargePrice
                       + (LockOnLv3Max - LockOnLv3Count) * LockOnLv3ChargePrice;
            if (CoinCount >= refill) return PresentType.Non;
            PresentMovieCoin = AdvertCoinsAtLevel;
            n = 0; // the hourly limit does not apply to the energy charge
        }

        var appLovin = PhoneServices.AppLovin;
        appLovin.InitializeSdk();
        appLovin.LoadRewardedInterstitial();
        appLovin.SetUnityAdListener("DialogPresent(Clone)");
        AdMobRewordPresentOrContinue = 0;
        Localize.CheckAllCount();

        int a = Localize.MorvaneDatAdBonus[l];
        if (n < a && Localize.CheckAdMobCount() && AdMobLoaded) return PresentType.Ad;
        if (n < a && Localize.CheckAppLovinCount() && AppLovinReady) return PresentType.Ad;
        if (n < a && Localize.CheckTavrinCount() && TavrinReady) return PresentType.Ad;
        return PresentType.Non;
    }

    /// <summary>Coins an advert present is worth at the player's progress: half the level's coins.</summary>
    public static int AdvertCoinsAtLevel => LevelCoinAt(StageLevelNo) / 2;

    /// <summary>
    /// Coins a watched advert pays: as last priced by an advert offer in this run, or, before any
    /// was (the title's box offers adverts too), its worth at the player's progress, never 0.
    /// </summary>
    public static int AdvertPresentCoins => PresentMovieCoin > 0 ? PresentMovieCoin : AdvertCoinsAtLevel;

    /// <summary>Whether the cross-promotion is due; when it is, moves on to the next entry.</summary>
    public static bool CheckMorvaneAd()
    {
        int l = L;
        if (!isMorvaneAd || StageLevelNo < Localize.MorvaneDatMorvaneAd[l] || Localize.MorvaneAdMax <= 0) return false;
        int b = KeyValueStore.GetInt("MorvaneAdBlink", 0) + 1;
        if (b < Localize.MorvaneDatDialogOpen[l])
        {
            Save.Int("MorvaneAdBlink", b);
            return false;
        }
        // A stored count below 0 (an edited save) counts, and is saved, as 0.
        int c = Math.Max(0, KeyValueStore.GetInt("MorvaneAdCount", 0)) + 1;
        // The blink reset and the next entry land together.
        Save.Together(() =>
        {
            Save.Int("MorvaneAdBlink", 0);
            Save.Int("MorvaneAdCount", c < Localize.MorvaneAdMax ? c : 0);
        });
        return true;
    }

    // ---- AdMob rewarded video ----

    static void PrepareRewardedVideo()
    {
        var admob = PhoneServices.AdMob;
        admob.Initialize(AdMobAppId);
        RewardBasedVideoAd = admob.RewardBasedVideoAd;
        AdMobAdRequest = new AdRequest.Builder().Build();
        RewardBasedVideoAd.LoadAd(AdMobAdRequest, AdMobRewordId);
        if (!AdMobRewardInit || !ReferenceEquals(attachedVideo, RewardBasedVideoAd))
        {
            AdMobRewardInit = true;
            if (attachedVideo != null)
            {
                attachedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
                attachedVideo.OnAdClosed -= HandleRewardBasedVideoRewardedClosed;
            }
            attachedVideo = RewardBasedVideoAd;
            attachedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            attachedVideo.OnAdClosed += HandleRewardBasedVideoRewardedClosed;
        }
        AdMobRewardCompletet = false;

        // The third network answers "ready" only once initialised; nothing else starts it.
        var tavrin = PhoneServices.TavrinAds;
        if (!tavrin.IsInitialized) tavrin.Initialize(Brightvale.Engine.Storage.Settings.Current.TavrinAds.AppId);
    }

    public static void HandleRewardBasedVideoRewarded(object? sender, Reward? reward) => AdMobRewardCompletet = true;

    /// <summary>
    /// The video was closed: the present dialog pays or withholds the present. Without an open
    /// present dialog there is nobody to hand over to, but the next video is still requested.
    /// </summary>
    public static void HandleRewardBasedVideoRewardedClosed(object? sender, EventArgs? args)
    {
        if (AdMobRewordPresentOrContinue == 0)
        {
            var dialog = SceneObject.FindComponent<DialogPresent>("DialogPresent(Clone)");
            if (dialog) dialog.AdMobRewardCollBack();
        }
        RewardBasedVideoAd = PhoneServices.AdMob.RewardBasedVideoAd;
        AdMobAdRequest = new AdRequest.Builder().Build();
        RewardBasedVideoAd.LoadAd(AdMobAdRequest, AdMobRewordId);
    }
}
