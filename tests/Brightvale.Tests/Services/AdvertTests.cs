/*
 * Checks what the simulated AdMob, AppLovin and Tavrin adverts report for each outcome, in which
 * frame and on which thread. The constructor resets the services, sets one-second adverts and
 * loads a scene with a listening object; each test then picks outcomes through Change, shows an
 * advert and steps the host. AdMob answers by events, AppLovin by texts sent to a named object and
 * Tavrin by a callback. The first two are logged in the shared heard list with frame and thread.
 * Services and settings are process-wide, so Dispose puts them back after each test.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Services;

public sealed class AdvertTests : IDisposable
{
    readonly HeadlessHost host;
    readonly List<(string what, int frame, int thread)> heard = new();
    /// <summary>
    /// Taken while the test class is being built, on the thread that goes on to step the host;
    /// notices are compared with it.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    public AdvertTests()
    {
        PhoneServices.UseDesktop();
        Settings.Use(new Settings { AdvertSeconds = 1f });
        host = new HeadlessHost();
        // The object's name must match the one later given to SetUnityAdListener. The action runs
        // again on each load, so a reloaded scene gets a new listener that writes to the same
        // list.
        SceneManager.Register("AdTest", () => new SceneObject("DialogPresent(Clone)").AddComponent<Listener>().Heard = heard);
        host.LoadScene("AdTest");
        host.Step();
    }

    public void Dispose()
    {
        // The host goes first, so that its scene is gone before the services and settings under it
        // are replaced.
        host.Dispose();
        PhoneServices.UseDesktop();
        Settings.Reload();
    }

    sealed class Listener : Behaviour
    {
        public List<(string, int, int)> Heard = null!;
        /// <summary>
        /// No code here calls this directly. AppLovin's event texts arrive through it once
        /// SetUnityAdListener has named the object it sits on.
        /// </summary>
        public void onAppLovinEventReceived(string ev) => Heard.Add((ev, World.Current.Clock.FrameCount, Environment.CurrentManagedThreadId));
    }

    void Note(string what) => heard.Add((what, host.World.Clock.FrameCount, Environment.CurrentManagedThreadId));

    int Frame => host.World.Clock.FrameCount;

    /// <summary>The AdMob stand-in's video, loaded, with its rewarded and closed notices noted.</summary>
    IRewardBasedVideoAd LoadedVideo()
    {
        var video = PhoneServices.AdMob.RewardBasedVideoAd;
        // The handlers note the frame in which they run, which lets tests tell a notice given
        // inside Show from one given later.
        video.OnAdRewarded += (_, _) => Note("rewarded");
        video.OnAdClosed += (_, _) => Note("closed");
        video.LoadAd(new AdRequest.Builder().Build(), "unit");
        return video;
    }

    /// <summary>
    /// Builds new settings from the current ones, so a with expression changes what it names and
    /// keeps the rest, such as AdvertSeconds.
    /// </summary>
    static void Change(Func<Settings, Settings> change) => Settings.Use(change(Settings.Current));

    /// <summary>
    /// Only Watched brings a reward. Skipped and Failed still report closed, and Never reports
    /// nothing although its overlay opens.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Watched, new[] { "rewarded", "closed" })]
    [InlineData(AdvertOutcome.Skipped, new[] { "closed" })]
    [InlineData(AdvertOutcome.Failed, new[] { "closed" })]
    [InlineData(AdvertOutcome.Never, new string[0])]
    public void AdMobNotifiesOnTheMainThreadInALaterFrameRewardedThenClosed(AdvertOutcome outcome, string[] expected)
    {
        Change(s => s with { AdMob = s.AdMob with { Outcome = outcome } });
        var admob = PhoneServices.AdMob;
        admob.Initialize(Settings.Current.AdMob.AppId);
        var video = admob.RewardBasedVideoAd;
        video.OnAdRewarded += (_, _) => Note("rewarded");
        video.OnAdClosed += (_, _) => Note("closed");
        video.LoadAd(new AdRequest.Builder().Build(), Settings.Current.AdMob.UnitId);
        // No frame has been stepped since LoadAd, so readiness does not wait for the loaded
        // notice.
        Assert.True(video.IsLoaded());
        video.Show();
        // Show has returned but no frame has passed; a notice raised inside Show would carry this
        // same number and fail the check below.
        int shownAt = Frame;
        Assert.False(video.IsLoaded()); // the shown advert is used up; the closed handler loads the next
        // A failed advert opens no overlay, while the other three do, even the one that will not
        // answer.
        Assert.Equal(outcome is AdvertOutcome.Watched or AdvertOutcome.Skipped or AdvertOutcome.Never, ServiceOverlay.Open.Any(o => o is AdOverlay { Network: "AdMob" }));
        // Two seconds outlast the one-second countdown and leave frames for the notices that
        // follow it.
        host.StepSeconds(2);
        Assert.Equal(expected, heard.Select(h => h.what));
        Assert.All(heard, h => Assert.True(h.frame > shownAt));
        Assert.All(heard, h => Assert.Equal(mainThread, h.thread));
        Assert.Empty(ServiceOverlay.Open);
    }

    [Fact]
    public void ClosingTheAdvertEarlyWithItsButtonGivesNoReward()
    {
        var video = LoadedVideo();
        video.Show();
        host.Step(2);
        var overlay = Assert.IsType<AdOverlay>(Assert.Single(ServiceOverlay.Open));
        Assert.Contains(host.World.Ui.Nodes, n => n.Graphic is Text { Value: "AdMob advert" });
        // Time must still be left, which shows that the button and not the countdown ends the
        // advert.
        Assert.InRange(overlay.SecondsLeft, 0.01f, 1f);
        host.Tap("AdOverlay/Backdrop/Close");
        host.Step(2);
        Assert.Equal(["closed"], heard.Select(h => h.what));
        Assert.Empty(ServiceOverlay.Open);
        Assert.True(SceneObject.Find(AdOverlay.ObjectName) == null);
    }

    [Fact]
    public void WaitingOutTheCountdownRewardsThenClosesInLaterFrames()
    {
        var video = LoadedVideo();
        host.Step();
        video.Show();
        host.Step();
        Assert.IsType<AdOverlay>(Assert.Single(ServiceOverlay.Open));
        Assert.Contains(host.World.Ui.Nodes, n => n.Graphic is Text { Value: "Reward in 1 s" });
        // Stops at the first frame without an overlay, or after 120 frames (2 s) at the latest.
        // This pins down the frame the advert ended in.
        host.StepUntil(() => ServiceOverlay.Open.Count == 0, 120);
        int endedAt = Frame;
        Assert.Empty(heard); // nothing yet in the frame the advert ended
        host.Step(2);
        Assert.Equal(["rewarded", "closed"], heard.Select(h => h.what));
        Assert.All(heard, h => Assert.True(h.frame > endedAt));
        Assert.All(heard, h => Assert.Equal(mainThread, h.thread));
    }

    [Fact]
    public void ALoadAskedForInTheClosedHandlerIsAnsweredInALaterFrame()
    {
        // A failed advert closes without a countdown, so three frames are enough for the whole
        // exchange.
        Change(s => s with { AdMob = s.AdMob with { Outcome = AdvertOutcome.Failed } });
        var video = PhoneServices.AdMob.RewardBasedVideoAd;
        video.LoadAd(new AdRequest.Builder().Build(), "unit");
        // Lets the first load's notice go out before OnAdLoaded is subscribed, so that loadedAt
        // can only come from the load made in the closed handler.
        host.Step();
        int closedAt = -1, loadedAt = -1;
        video.OnAdClosed += (_, _) => { closedAt = Frame; video.LoadAd(new AdRequest.Builder().Build(), "unit"); };
        video.OnAdLoaded += (_, _) => loadedAt = Frame;
        video.Show();
        host.Step(3);
        Assert.True(closedAt > 0, "never closed");
        // Exactly one frame later: a request made while notices are being delivered waits for the
        // next frame and is not answered in the same pass.
        Assert.Equal(closedAt + 1, loadedAt);
    }

    public enum Network { AdMob, AppLovin, Tavrin }

    /// <summary>Loads (where the network loads) and says whether the network has an advert to show.</summary>
    static bool ReadyToShow(Network n)
    {
        // AdMob and AppLovin are asked to load each time, so a false answer means that even a new
        // load was refused. Tavrin needs no load, just an earlier Initialize.
        switch (n)
        {
            case Network.AdMob:
                PhoneServices.AdMob.RewardBasedVideoAd.LoadAd(new AdRequest.Builder().Build(), "unit");
                return PhoneServices.AdMob.RewardBasedVideoAd.IsLoaded();
            case Network.AppLovin:
                PhoneServices.AppLovin.LoadRewardedInterstitial();
                return PhoneServices.AppLovin.IsIncentInterstitialReady();
            default:
                return PhoneServices.TavrinAds.IsReady();
        }
    }

    /// <summary>
    /// Filled by ShowAdvert for Tavrin alone; it stays empty when a test runs another network.
    /// </summary>
    readonly List<ShowResult> tavrinResults = new();

    void ShowAdvert(Network n)
    {
        switch (n)
        {
            case Network.AdMob: PhoneServices.AdMob.RewardBasedVideoAd.Show(); break;
            case Network.AppLovin: PhoneServices.AppLovin.ShowRewardedInterstitial(); break;
            default: PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = tavrinResults.Add }); break;
        }
    }

    [Theory]
    [InlineData(Network.AdMob)]
    [InlineData(Network.AppLovin)]
    [InlineData(Network.Tavrin)]
    public void AnAdvertThatNeverAnswersIsBusyUntilItsOverlayEnds(Network n)
    {
        // All three networks are set alike, so one body serves every row.
        Change(s => s with
        {
            AdMob = s.AdMob with { Outcome = AdvertOutcome.Never },
            AppLovin = s.AppLovin with { Outcome = AdvertOutcome.Never },
            TavrinAds = s.TavrinAds with { Outcome = AdvertOutcome.Never },
        });
        PhoneServices.AppLovin.InitializeSdk();
        PhoneServices.AppLovin.SetUnityAdListener("DialogPresent(Clone)");
        PhoneServices.TavrinAds.Initialize("g");
        Assert.True(ReadyToShow(n));
        // Delivers the notices of the load, which are then cleared so that heard holds what the
        // show causes.
        host.Step();
        heard.Clear();
        ShowAdvert(n);
        host.Step(2);
        Assert.Single(ServiceOverlay.Open);
        // This asks for a load again, and the network stays busy while its overlay is open.
        Assert.False(ReadyToShow(n));
        ShowAdvert(n); // nothing to show: no second overlay on top
        host.Step(2);
        Assert.Single(ServiceOverlay.Open);
        // It ends by itself when its countdown runs out, like any advert, and says nothing.
        host.StepSeconds(Settings.Current.AdvertSeconds + 0.5);
        Assert.Empty(ServiceOverlay.Open);
        // Other texts, such as the one for loading, may be present; what must be missing is any
        // verdict on the reward and the hidden notice.
        Assert.DoesNotContain(heard, h => h.what is AppLovinEvents.RewardApproved or AppLovinEvents.RewardRejected or AppLovinEvents.Hidden);
        // Only the refused second show was answered.
        Assert.Equal(n == Network.Tavrin ? [ShowResult.Failed] : [], tavrinResults);
        host.Step();
        // Once the overlay has ended the network can load and show again, so a missing answer does
        // not block it for good.
        Assert.True(ReadyToShow(n));
    }

    [Fact]
    public void NotReadyNetworkHasNothingToShow()
    {
        Change(s => s with { AdMob = s.AdMob with { Ready = false }, AppLovin = s.AppLovin with { Ready = false }, TavrinAds = s.TavrinAds with { Ready = false } });
        var video = PhoneServices.AdMob.RewardBasedVideoAd;
        video.LoadAd(new AdRequest.Builder().Build(), "unit");
        Assert.False(video.IsLoaded());
        // Initialising and loading are both done, which leaves the Ready setting as the reason for
        // the refusal.
        PhoneServices.AppLovin.InitializeSdk();
        PhoneServices.AppLovin.LoadRewardedInterstitial();
        Assert.False(PhoneServices.AppLovin.IsIncentInterstitialReady());
        PhoneServices.TavrinAds.Initialize("g");
        Assert.False(PhoneServices.TavrinAds.IsReady());
    }

    /// <summary>
    /// The texts are compared in order. The reward text comes before the hidden one, and a failed
    /// display replaces the displayed text and ends the sequence.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Watched, new[] { "LOADEDREWARDED", "DISPLAYEDREWARDED", "REWARDAPPROVEDINFO", "HIDDENREWARDED" })]
    [InlineData(AdvertOutcome.Skipped, new[] { "LOADEDREWARDED", "DISPLAYEDREWARDED", "REWARDREJECTED", "HIDDENREWARDED" })]
    [InlineData(AdvertOutcome.Failed, new[] { "LOADEDREWARDED", "DISPLAYFAILEDREWARDED" })]
    public void AppLovinSendsItsEventTextsToTheNamedObject(AdvertOutcome outcome, string[] expected)
    {
        Change(s => s with { AppLovin = s.AppLovin with { Outcome = outcome } });
        var al = PhoneServices.AppLovin;
        al.InitializeSdk();
        al.LoadRewardedInterstitial();
        // The listener is named after the load but before any frame passes, and LOADEDREWARDED
        // still reaches it because the notice is sent in a later frame.
        al.SetUnityAdListener("DialogPresent(Clone)");
        Assert.True(al.IsIncentInterstitialReady());
        al.ShowRewardedInterstitial();
        int shownAt = Frame;
        host.StepSeconds(2);
        Assert.Equal(expected, heard.Select(h => h.what));
        Assert.All(heard, h => Assert.Equal(mainThread, h.thread));
        // The first text belongs to the load, not the show, so it is left out of the comparison
        // with shownAt.
        Assert.All(heard.Skip(1), h => Assert.True(h.frame > shownAt));
    }

    [Theory]
    [InlineData(AdvertOutcome.Watched, ShowResult.Finished)]
    [InlineData(AdvertOutcome.Skipped, ShowResult.Skipped)]
    [InlineData(AdvertOutcome.Failed, ShowResult.Failed)]
    public void TavrinReportsItsResultCode(AdvertOutcome outcome, ShowResult expected)
    {
        Change(s => s with { TavrinAds = s.TavrinAds with { Outcome = outcome } });
        var t = PhoneServices.TavrinAds;
        Assert.False(t.IsReady()); // not initialised yet
        t.Initialize(Settings.Current.TavrinAds.AppId);
        // Ready straight after Initialize, without a load call or a frame in between.
        Assert.True(t.IsInitialized && t.IsReady());
        var results = new List<(ShowResult r, int frame)>();
        t.Show(null, new ShowOptions { ResultCallback = r => results.Add((r, Frame)) });
        int shownAt = Frame;
        host.StepSeconds(2);
        var (result, frame) = Assert.Single(results);
        Assert.Equal(expected, result);
        Assert.Equal((int)expected, (int)result);
        Assert.True(frame > shownAt);
    }

    [Fact]
    public void AdvertsCountDownOnRealTimeWhileTheGameIsPaused()
    {
        Change(s => s with { AdvertSeconds = 0.5f });
        var results = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize("g");
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = results.Add });
        // Stops game time after the advert is up. One second of frames covers the 0.5 s countdown
        // only if the overlay counts real time.
        Brightvale.Engine.Timing.Time.TimeScale = 0;
        host.StepSeconds(1);
        Assert.Equal([ShowResult.Finished], results);
    }

    [Fact]
    public void ASceneLoadEndsAnOpenAdvertAsClosedWithoutReward()
    {
        var results = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize("g");
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = results.Add });
        var video = LoadedVideo();
        host.Step();
        video.Show();
        host.Step();
        // One network's open advert does not keep another's from opening, so the scene load has
        // two to end.
        Assert.Equal(2, ServiceOverlay.Open.Count);
        // Requesting the scene only asks for it; the load takes place during the next Step.
        host.World.RequestScene("AdTest");
        host.Step();
        Assert.Empty(ServiceOverlay.Open);
        // Longer than either countdown, so the single entries below also show that no second
        // answer follows the first.
        host.StepSeconds(2);
        Assert.Equal([ShowResult.Skipped], results);
        Assert.Equal(["closed"], heard.Select(h => h.what));
        Assert.True(PhoneServices.TavrinAds.IsReady()); // ready for the next one
        Assert.True(SceneObject.Find(AdOverlay.ObjectName) == null);
    }
}
