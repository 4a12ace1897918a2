/*
 * Lets tests drive ad, posting, sharing, analytics, link and network code without the real
 * services. A test sets the switches, runs the code it checks, reads the counters or lists, and
 * plays the service's reply with a method such as Reward, Send or Answer. Those replies go through
 * AdStandIn.Later, so the handlers run only once that queue is worked off, not before the call
 * returns. The analytics, share, link and network fakes have no queued reply.
 */
using Brightvale.Engine.Net;
using Brightvale.Engine.Services;

namespace Brightvale.Tests.Support;

// Scripted doubles of the phone services: they record the calls and answer only when the test says so,
// through the main-thread queue as the real networks do.

public sealed class FakeAdMob : IAdMob, IRewardBasedVideoAd
{
    public bool IsInitialized { get; private set; }
    public bool Loaded { get; set; } = true;
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }
    public string? LastAdUnitId { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void Initialize(string appId) => IsInitialized = true;
    /// <summary>
    /// One object plays both interfaces, so the counters and events of the ad are read on the fake
    /// itself.
    /// </summary>
    public IRewardBasedVideoAd RewardBasedVideoAd => this;
    /// <summary>
    /// Raises no event and leaves Loaded as it is; the outcome comes from AnnounceLoaded or
    /// FailLoad, which don't change Loaded either.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId) { LoadCount++; LastAdUnitId = adUnitId; }
    public bool IsLoaded() => Loaded;
    /// <summary>
    /// Announces only the opening. Reward and Close are separate calls, so a test can close an ad
    /// that gave no reward.
    /// </summary>
    public void Show() { ShowCount++; AdStandIn.Later(() => OnAdOpening?.Invoke(this, EventArgs.Empty)); }

    /// <summary>Queues the rewarded notification for the next frame.</summary>
    public void Reward() => AdStandIn.Later(() => OnAdRewarded?.Invoke(this, new Reward()));
    public void Close() => AdStandIn.Later(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    public void AnnounceLoaded() => AdStandIn.Later(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
    public void FailLoad() => AdStandIn.Later(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = "No fill" }));
}

public sealed class FakeAppLovin : IAppLovin
{
    public bool Initialized { get; private set; }
    public bool Ready { get; set; } = true;
    /// <summary>
    /// Send reads this when the queued delivery runs, so a listener set after Send but before then
    /// still gets the text.
    /// </summary>
    public string? Listener { get; private set; }
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    public void InitializeSdk() => Initialized = true;
    public void SetUnityAdListener(string sceneObjectName) => Listener = sceneObjectName;
    public void LoadRewardedInterstitial(string? zoneId = null) => LoadCount++;
    public bool IsIncentInterstitialReady(string? zoneId = null) => Ready;
    public void ShowRewardedInterstitial(string? zoneId = null) => ShowCount++;

    /// <summary>Delivers an event text to the listener object at the start of the next frame.</summary>
    public void Send(string ev) => AdStandIn.Later(() => DesktopAppLovin.Deliver(Listener, ev));
}

public sealed class FakeTavrinAds : ITavrinAds
{
    /// <summary>
    /// True from the start, so a test of the uninitialized case must set it to false.
    /// </summary>
    public bool IsInitialized { get; set; } = true;
    public bool Ready { get; set; } = true;
    public int ShowCount { get; private set; }
    public ShowOptions? LastOptions { get; private set; }

    public void Initialize(string gameId) => IsInitialized = true;
    public bool IsReady(string? placementId = null) => Ready;
    public void Show(string? placementId = null, ShowOptions? options = null) { ShowCount++; LastOptions = options; }

    /// <summary>Answers the last show with a result, next frame.</summary>
    public void Answer(ShowResult result)
    {
        // Taken now, so another Show before the queue runs can't swap the callback. LastOptions
        // stays, so a second Answer calls the same callback again.
        var cb = LastOptions?.ResultCallback;
        AdStandIn.Later(() => cb?.Invoke(result));
    }
}

public sealed class FakeAnalytics : IAnalytics
{
    public List<AnalyticsEvent> Events { get; } = new();
    public void LogSelectContent(string contentType, string itemName, long value) => Events.Add(new(FileAnalytics.SelectContent, contentType, itemName, value));
}

public sealed class FakeSocialPost : ISocialPost
{
    /// <summary>
    /// Holds one callback: a second Post before Answer replaces it, and the first is never called.
    /// </summary>
    Action<SocialPostResult>? pending;
    public List<string> Posts { get; } = new();

    public void Post(string text, Action<SocialPostResult> callback) { Posts.Add(text); pending = callback; }

    public void Answer(SocialPostResult result)
    {
        var cb = pending;
        // Cleared so that each post is answered once; a further Answer without a new Post queues a
        // call that does nothing.
        pending = null;
        AdStandIn.Later(() => cb?.Invoke(result));
    }
}

public sealed class FakeShareSheet : IShareSheet
{
    public List<(string text, string? imagePath)> Shares { get; } = new();
    public void Share(string text, string? imagePath = null) => Shares.Add((text, imagePath));
}

public sealed class FakeUrlLauncher : IUrlLauncher
{
    public List<string> Opened { get; } = new();
    /// <summary>What the system's opener answers.</summary>
    public bool Succeeds { get; set; } = true;

    public bool Launch(Uri url)
    {
        // Recorded whatever Succeeds says, and in escaped form: a space in the path is listed as
        // %20.
        Opened.Add(url.AbsoluteUri);
        return Succeeds;
    }
}

public sealed class FakeNetworkStatus : INetworkStatus
{
    public bool IsReachable { get; set; } = true;
}
