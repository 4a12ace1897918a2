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
/// advert identifiers and the stand-ins' behaviour. The game's settings file fills
/// <see cref="Current"/> at start-up; tests replace it. Nothing here is a secret.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The settings in effect (replace the whole object, or change fields).</summary>
    public static ServiceSettings Current { get; set; } = new();

    /// <summary>The maker's server, without a trailing slash (server data, promotion pictures).</summary>
    public string ServerBaseUrl { get; set; } = "http://127.0.0.1:8080";
    /// <summary>Base of the data-transfer requests, ending in "/brightvale/".</summary>
    public string TransferBaseUrl { get; set; } = "http://127.0.0.1:8080/brightvale/";
    /// <summary>This game's page in the store (review present, review request).</summary>
    public string StoreAppUrl { get; set; } = "https://example.invalid/store/brightvale";
    /// <summary>The store's search for all apps of the maker.</summary>
    public string StoreMakerUrl { get; set; } = "https://example.invalid/store/search?maker";

    public string AdMobAppId { get; set; } = "desktop-admob-app";
    public string AdMobRewardedUnitId { get; set; } = "desktop-admob-rewarded";
    public string TavrinGameId { get; set; } = "desktop-tavrin";

    public AdNetworkSettings AdMob { get; set; } = new();
    public AdNetworkSettings AppLovin { get; set; } = new();
    public AdNetworkSettings Tavrin { get; set; } = new();

    /// <summary>Seconds a stand-in advert runs before it counts as watched.</summary>
    public float AdSeconds { get; set; } = 5f;

    public PostOutcome SocialPost { get; set; } = PostOutcome.Viewer;

    /// <summary>Auto follows the machine's network; Online/Offline force the answer (offline play tests, no route out).</summary>
    public ReachabilityMode Reachability { get; set; } = ReachabilityMode.Auto;

    /// <summary>
    /// The app's data folder. Until the storage settings take this over: BRIGHTVALE_DATA_DIR,
    /// else $XDG_DATA_HOME/brightvale, else ~/.local/share/brightvale.
    /// </summary>
    public Func<string> DataFolder { get; set; } = DefaultDataFolder;

    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("BRIGHTVALE_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brightvale");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "brightvale");
    }
}
