/*
 * Defines the interfaces through which the game talks to three advert networks, with desktop
 * implementations that play an advert through AdOverlay in place of the SDKs. Each implementation
 * takes readiness and outcome from the current settings and reports back in its network's own
 * style: C# events, a text sent to a named scene object, or a callback. Notifications go through
 * AdStandIn.Later, so callers hear back after their Load or Show call has returned. AdMob and
 * AppLovin spend one load per show, while Tavrin needs only initialisation. A `showing` flag in
 * each keeps a second advert from starting over the first.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;

namespace Brightvale.Engine.Services;

// ---- AdMob: a rewarded-video object with C# events ----

/// <summary>An advert request; built fresh for every load.</summary>
public sealed class AdRequest
{
    /// <summary>
    /// Private, but the nested Builder can still call it, so requests are made through
    /// Builder.Build.
    /// </summary>
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>What the viewer earned.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; } = 1;
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

/// <summary>The AdMob rewarded video. Its notifications arrive on the main thread at the start of a later frame.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

public interface IAdMob
{
    void Initialize(string appId);
    bool IsInitialized { get; }
    /// <summary>The SDK's one rewarded-video object.</summary>
    IRewardBasedVideoAd RewardBasedVideoAd { get; }
}

// ---- AppLovin: calls without results, events as texts to a named scene object ----

public interface IAppLovin
{
    void InitializeSdk();
    /// <summary>Names the scene object whose behaviours get "onAppLovinEventReceived"(text).</summary>
    void SetUnityAdListener(string sceneObjectName);
    void LoadRewardedInterstitial(string? zoneId = null);
    bool IsIncentInterstitialReady(string? zoneId = null);
    void ShowRewardedInterstitial(string? zoneId = null);
}

/// <summary>Event texts of the AppLovin network.</summary>
public static class AppLovinEvents
{
    public const string Loaded = "LOADEDREWARDED";
    public const string LoadFailed = "LOADREWARDEDFAILED";
    public const string Displayed = "DISPLAYEDREWARDED";
    public const string RewardApproved = "REWARDAPPROVEDINFO";
    public const string RewardRejected = "REWARDREJECTED";
    public const string DisplayFailed = "DISPLAYFAILEDREWARDED";
    public const string Hidden = "HIDDENREWARDED";
    /// <summary>Method called by name on the listener object's behaviours.</summary>
    public const string ReceiverMethod = "onAppLovinEventReceived";
}

// ---- Tavrin: a show call with a result callback ----

/// <summary>Result codes of a Tavrin advert.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

public sealed class ShowOptions
{
    /// <summary>
    /// May be left null: the advert still plays and its result goes unreported.
    /// </summary>
    public Action<ShowResult>? ResultCallback { get; set; }
}

public interface ITavrinAds
{
    void Initialize(string gameId);
    bool IsInitialized { get; }
    /// <summary>An advert is ready on the placement (null: the default placement).</summary>
    bool IsReady(string? placementId = null);
    void Show(string? placementId = null, ShowOptions? options = null);
}

// ---- desktop stand-ins ----

/// <summary>Helpers shared by the stand-ins.</summary>
internal static class AdStandIn
{
    /// <summary>Runs at the start of the next frame on the main thread.</summary>
    public static void Later(Action a)
    {
        // Without a world there is no queue to hold the action, so it is logged and lost, not kept
        // for a later world.
        if (World.HasCurrent) World.Current.Dispatch.Post(a);
        else Log.Warning("advert notification dropped: no game running");
    }
}

public sealed class DesktopAdMob : IAdMob
{
    /// <summary>
    /// One video object for the life of this instance, so handlers subscribed through the property
    /// stay attached across loads and shows.
    /// </summary>
    readonly DesktopRewardedVideo video = new();

    public bool IsInitialized { get; private set; }

    public void Initialize(string appId)
    {
        IsInitialized = true;
        Log.Info($"AdMob stand-in initialised ({appId})");
    }

    public IRewardBasedVideoAd RewardBasedVideoAd => video;

    sealed class DesktopRewardedVideo : IRewardBasedVideoAd
    {
        /// <summary>
        /// Never both true: Show clears `loaded` before it sets `showing`, and LoadAd leaves
        /// `loaded` false while an advert is showing.
        /// </summary>
        bool loaded, showing;

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<Reward>? OnAdRewarded;
        public event EventHandler<EventArgs>? OnAdClosed;

        static AdvertNetworkSettings S => Settings.Current.AdMob;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            // The stand-in has its advert at once; the notice follows a frame later as from the SDK.
            loaded = S.Ready && !showing;
            // The event is read when the action runs, so a handler added after LoadAd but before
            // the next frame is still called. A load during a showing advert raises neither event.
            if (loaded) AdStandIn.Later(() => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            else if (!showing) AdStandIn.Later(() => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = "No fill" }));
        }

        /// <summary>
        /// Asks the settings again, so an advert loaded earlier stops counting as loaded once Ready
        /// is turned off.
        /// </summary>
        public bool IsLoaded() => loaded && S.Ready;

        public void Show()
        {
            // A refused show raises no event; the log line is its only trace.
            if (!IsLoaded() || showing) { Log.Info("AdMob stand-in: no advert loaded"); return; }
            loaded = false;
            // Read once, so changing the setting during playback cannot alter how this advert
            // ends.
            var outcome = S.Outcome;
            if (outcome == AdvertOutcome.Failed)
            {
                // A failed show raises OnAdClosed alone, with no opening and no reward. `showing`
                // is not set yet, so there is nothing to release, but the load is spent.
                AdStandIn.Later(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
                return;
            }
            showing = true;
            AdStandIn.Later(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
            AdOverlay.Play("AdMob", outcome, watched =>
            {
                // With Never, neither a reward nor a close is reported; the flag is still released
                // so that later loads can succeed.
                if (outcome == AdvertOutcome.Never) { AdStandIn.Later(() => showing = false); return; }
                if (watched) AdStandIn.Later(() => OnAdRewarded?.Invoke(this, new Reward()));
                // The flag drops before the event, so an OnAdClosed handler can call LoadAd
                // straight away; with the flag still set, that load would be turned down without
                // any event.
                AdStandIn.Later(() => { showing = false; OnAdClosed?.Invoke(this, EventArgs.Empty); });
            });
        }
    }
}

public sealed class DesktopAppLovin : IAppLovin
{
    /// <summary>
    /// A show needs the first two set and `showing` clear. Zone ids play no part, so one loaded
    /// advert serves whichever zone is asked for.
    /// </summary>
    bool initialised, loaded, showing;
    string? listener;

    static AdvertNetworkSettings S => Settings.Current.AppLovin;

    public void InitializeSdk() => initialised = true;

    public void SetUnityAdListener(string sceneObjectName) => listener = sceneObjectName;

    public void LoadRewardedInterstitial(string? zoneId = null)
    {
        if (!initialised) { Log.Info("AppLovin stand-in: load before initialisation ignored"); return; }
        // No event is sent for a load during playback, and `loaded` stays false.
        if (showing) return;
        loaded = S.Ready;
        Send(loaded ? AppLovinEvents.Loaded : AppLovinEvents.LoadFailed);
    }

    public bool IsIncentInterstitialReady(string? zoneId = null) => initialised && loaded && S.Ready && !showing;

    public void ShowRewardedInterstitial(string? zoneId = null)
    {
        if (!IsIncentInterstitialReady(zoneId)) { Log.Info("AppLovin stand-in: no advert ready"); return; }
        loaded = false;
        var outcome = S.Outcome;
        // `loaded` is already cleared here, so after a failed display a new load is needed before
        // the next try.
        if (outcome == AdvertOutcome.Failed) { Send(AppLovinEvents.DisplayFailed); return; }
        showing = true;
        Send(AppLovinEvents.Displayed);
        AdOverlay.Play("AppLovin", outcome, watched =>
        {
            // One reward text goes out, then Hidden: with `watched` false the listener gets
            // REWARDREJECTED, then HIDDENREWARDED. With Never, DISPLAYEDREWARDED is the last text
            // it hears.
            if (outcome != AdvertOutcome.Never)
            {
                Send(watched ? AppLovinEvents.RewardApproved : AppLovinEvents.RewardRejected);
                Send(AppLovinEvents.Hidden);
            }
            AdStandIn.Later(() => showing = false);
        });
    }

    /// <summary>Delivers an event text next frame to the listener named by then (dropped when none is named or found).</summary>
    void Send(string ev) => AdStandIn.Later(() => Deliver(listener, ev));

    internal static void Deliver(string? objectName, string ev)
    {
        if (string.IsNullOrEmpty(objectName)) return;
        var target = SceneObject.Find(objectName);
        if (target == null) { Log.Info($"AppLovin event {ev}: no object \"{objectName}\""); return; }
        bool heard = false;
        // `|=` does not short-circuit, so the remaining behaviours are still called after one has
        // heard the event.
        foreach (var c in target.Components)
            if (c is Behaviour b && b) heard |= Timing.MethodCache.Call(b, AppLovinEvents.ReceiverMethod, ev);
        if (!heard) Timing.MethodCache.ReportMissing($"AppLovin event {ev}: nothing on \"{objectName}\" has a method \"{AppLovinEvents.ReceiverMethod}\"");
    }
}

public sealed class DesktopTavrinAds : ITavrinAds
{
    bool showing;

    static AdvertNetworkSettings S => Settings.Current.TavrinAds;

    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId) => IsInitialized = true;

    /// <summary>
    /// There is no load step: once initialised, readiness follows the settings, except during
    /// playback. The placement is not consulted.
    /// </summary>
    public bool IsReady(string? placementId = null) => IsInitialized && S.Ready && !showing;

    public void Show(string? placementId = null, ShowOptions? options = null)
    {
        // Taken now, so swapping the callback on the options object during playback does not
        // affect this advert.
        var cb = options?.ResultCallback;
        if (!IsReady(placementId))
        {
            // Posted, not called directly, so the code after the caller's Show runs before its
            // callback does.
            AdStandIn.Later(() => cb?.Invoke(ShowResult.Failed));
            return;
        }
        var outcome = S.Outcome;
        if (outcome == AdvertOutcome.Failed) { AdStandIn.Later(() => cb?.Invoke(ShowResult.Failed)); return; }
        showing = true;
        AdOverlay.Play("Tavrin", outcome, watched =>
            AdStandIn.Later(() =>
            {
                // Cleared before the callback, which may therefore show another advert; otherwise
                // IsReady would be false and that show would report Failed.
                showing = false;
                // True gives Finished and false gives Skipped; with Never the caller gets no
                // result at all.
                if (outcome != AdvertOutcome.Never) cb?.Invoke(watched ? ShowResult.Finished : ShowResult.Skipped);
            }));
    }
}
