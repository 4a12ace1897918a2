namespace Brightvale.Engine.Services;

/// <summary>How a desktop advert stand-in answers when shown.</summary>
public enum AdOutcome
{
    /// <summary>The viewer decides: the full countdown rewards, the close button skips.</summary>
    Watched,
    /// <summary>Closes by itself after a moment without a reward.</summary>
    Skipped,
    /// <summary>Shows nothing and reports a failure.</summary>
    Failed,
    /// <summary>Shows, closes, and never reports anything.</summary>
    NeverAnswers,
}

/// <summary>What the network check answers: follow the machine, or a fixed answer.</summary>
public enum ReachabilityMode { Auto, Online, Offline }

/// <summary>One advert network's stand-in settings.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Whether the network has an advert to show once loaded.</summary>
    public bool Ready { get; set; } = true;
    public AdOutcome Outcome { get; set; } = AdOutcome.Watched;
}

/// <summary>How the desktop social-post stand-in answers.</summary>
public enum PostOutcome { Viewer, Done, Cancelled }

/// <summary>
/// Settings of the network and the phone-service stand-ins: server addresses, store pages,
/// advert identifiers and the stand-ins' behaviour. By default taken from the game's settings
/// file (<see cref="Storage.Settings"/>) on first use; tests replace <see cref="Current"/> or
/// change its fields. Nothing here is a secret; empty addresses mean "not configured".
/// </summary>
public sealed class ServiceSettings
{
    static ServiceSettings? current;

    /// <summary>The settings in effect (replace the whole object, or change fields).</summary>
    public static ServiceSettings Current
    {
        get => current ??= FromStorage(Storage.Settings.Current);
        set => current = value;
    }

    /// <summary>Takes the settings file's values again on next use.</summary>
    public static void Reload() => current = null;

    /// <summary>The service settings of a settings file.</summary>
    public static ServiceSettings FromStorage(Storage.Settings s) => new()
    {
        ServerBaseUrl = s.ServerBaseUrl,
        TransferBaseUrl = s.DataTransferBaseUrl,
        StoreAppUrl = s.StoreAppUrl,
        StoreMakerUrl = s.StoreMakerSearchUrl,
        AdMobAppId = s.AdMob.AppId,
        AdMobRewardedUnitId = s.AdMob.UnitId,
        TavrinGameId = s.TavrinAds.AppId,
        AdMob = Network(s.AdMob),
        AppLovin = Network(s.AppLovin),
        Tavrin = Network(s.TavrinAds),
        Reachability = s.Network switch
        {
            Storage.NetworkMode.Online => ReachabilityMode.Online,
            Storage.NetworkMode.Offline => ReachabilityMode.Offline,
            _ => ReachabilityMode.Auto,
        },
    };

    static AdNetworkSettings Network(Storage.AdvertNetworkSettings a) => new()
    {
        Ready = a.Ready,
        Outcome = a.Outcome switch
        {
            Storage.AdvertOutcome.Skipped => AdOutcome.Skipped,
            Storage.AdvertOutcome.Failed => AdOutcome.Failed,
            Storage.AdvertOutcome.Never => AdOutcome.NeverAnswers,
            _ => AdOutcome.Watched,
        },
    };

    /// <summary>The maker's server, without a trailing slash (server data, promotion pictures).</summary>
    public string ServerBaseUrl { get; set; } = "";
    /// <summary>Base of the data-transfer requests, ending in "/brightvale/".</summary>
    public string TransferBaseUrl { get; set; } = "";
    /// <summary>This game's page in the store (review present, review request).</summary>
    public string StoreAppUrl { get; set; } = "";
    /// <summary>The store's search for all apps of the maker.</summary>
    public string StoreMakerUrl { get; set; } = "";

    public string AdMobAppId { get; set; } = "";
    public string AdMobRewardedUnitId { get; set; } = "";
    public string TavrinGameId { get; set; } = "";

    public AdNetworkSettings AdMob { get; set; } = new();
    public AdNetworkSettings AppLovin { get; set; } = new();
    public AdNetworkSettings Tavrin { get; set; } = new();

    /// <summary>Seconds a stand-in advert runs before it counts as watched.</summary>
    public float AdSeconds { get; set; } = 5f;

    public PostOutcome SocialPost { get; set; } = PostOutcome.Viewer;

    /// <summary>Auto follows the machine's network; Online/Offline force the answer (offline play tests, no route out).</summary>
    public ReachabilityMode Reachability { get; set; } = ReachabilityMode.Auto;

    /// <summary>The app's data folder (analytics log); the storage's folder unless a test points it elsewhere.</summary>
    public Func<string> DataFolder { get; set; } = () => Storage.DataFolder.Path;
}
