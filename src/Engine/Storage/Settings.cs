using System.Text;
using System.Text.Json;
using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Storage;

/// <summary>What the desktop stand-in of an advert network reports when its advert is shown.</summary>
public enum AdvertOutcome { Watched, Skipped, Failed, Never }

/// <summary>Network reachability as the game sees it: from the system, or forced.</summary>
public enum NetworkMode { Auto, Online, Offline }

/// <summary>How the desktop stand-in of the social-post screen answers: the viewer taps, or a fixed answer.</summary>
public enum PostOutcome { Viewer, Done, Cancelled }

/// <summary>One rewarded-advert network: its identifiers, and how its desktop stand-in behaves.</summary>
public sealed record AdvertNetworkSettings
{
    /// <summary>Application (or SDK) identifier of the network.</summary>
    public string AppId { get; init; } = "";
    /// <summary>Rewarded-video unit (placement, zone) identifier.</summary>
    public string UnitId { get; init; } = "";
    /// <summary>Whether the network has an advert ready; false makes the game fall through to the next network.</summary>
    public bool Ready { get; init; } = true;
    /// <summary>
    /// How the stand-in advert ends: watched (rewarded), skipped, failed (no advert shows), or never
    /// (the advert shows and closes by itself at the end of its countdown, but the network never
    /// reports anything; it is busy until then).
    /// </summary>
    public AdvertOutcome Outcome { get; init; } = AdvertOutcome.Watched;
}

/// <summary>
/// The settings from "settings.json" in the data folder. Every setting has a built-in default;
/// a missing key takes its default, an unknown key is ignored, a value of the wrong kind takes its
/// default (one warning line), and a file that is not JSON gives all defaults with one warning line
/// and is left untouched. Nothing secret has a built-in value: addresses and identifiers are empty
/// until set. Immutable; use <c>with</c> to derive a variant (tests).
/// </summary>
public sealed record Settings
{
    public const string FileName = "settings.json";

    // ---- addresses ----
    /// <summary>"serverBaseUrl": the maker's server holding the server data file and the cross-promotion pictures; empty: no download.</summary>
    public string ServerBaseUrl { get; init; } = "";
    /// <summary>"dataTransferBaseUrl": base address of the data-transfer server (ends with the game's folder, e.g. ".../brightvale/"); empty: no transfer.</summary>
    public string DataTransferBaseUrl { get; init; } = "";
    /// <summary>"storeAppUrl": this game's store page (review present, review request).</summary>
    public string StoreAppUrl { get; init; } = "";
    /// <summary>"storeMakerSearchUrl": the store's search for all the maker's apps (more-games button).</summary>
    public string StoreMakerSearchUrl { get; init; } = "";
    /// <summary>"storeDetailsUrlFormat": store details link of another app, "{0}" replaced by its application identifier.</summary>
    public string StoreDetailsUrlFormat { get; init; } = "";
    /// <summary>"makerAppIdPrefix": the maker's application identifier prefix, followed by the cross-promotion entry name.</summary>
    public string MakerAppIdPrefix { get; init; } = "";
    /// <summary>"privacyUrl": the maker's privacy policy page ("privacy.html").</summary>
    public string PrivacyUrl { get; init; } = "";
    /// <summary>"transactionUrl": the maker's notice on commercial transactions ("transaction.html").</summary>
    public string TransactionUrl { get; init; } = "";
    /// <summary>"makerSocialUrl": the maker's account page on the social network.</summary>
    public string MakerSocialUrl { get; init; } = "";
    /// <summary>"composerSocialUrl": the music composer's account page on the social network.</summary>
    public string ComposerSocialUrl { get; init; } = "";

    // ---- adverts ----
    /// <summary>"adverts": { "admob": {...} }.</summary>
    public AdvertNetworkSettings AdMob { get; init; } = new();
    /// <summary>"adverts": { "applovin": {...} }.</summary>
    public AdvertNetworkSettings AppLovin { get; init; } = new();
    /// <summary>"adverts": { "tavrinads": {...} }.</summary>
    public AdvertNetworkSettings TavrinAds { get; init; } = new();
    /// <summary>"advertSeconds": how long a stand-in advert runs before it counts as watched.</summary>
    public float AdvertSeconds { get; init; } = 5f;
    /// <summary>"socialPost": "viewer" (the confirm screen asks), "done" or "cancelled" (answered at once).</summary>
    public PostOutcome SocialPost { get; init; } = PostOutcome.Viewer;

    // ---- desktop ----
    /// <summary>"windowWidth", "windowHeight": the window's size in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>"language": the device language the game sees (e.g. "ja", "en", "zh-CN", "zh-TW", "es"); empty follows the system.</summary>
    public string Language { get; init; } = "";
    /// <summary>"network": "auto" (ask the system), "online" or "offline".</summary>
    public NetworkMode Network { get; init; } = NetworkMode.Auto;
    /// <summary>"sound": whether the desktop plays audio at all.</summary>
    public bool Sound { get; init; } = true;

    static Settings? current;

    /// <summary>The settings in force: read from the data folder on first use.</summary>
    public static Settings Current
    {
        get => current ??= LoadFromDataFolder();
    }

    static Settings LoadFromDataFolder()
    {
        string path;
        try { path = DataFolder.FullPath(FileName); }
        catch (Exception e)
        {
            Log.Warning($"settings: no data folder ({e.Message}); using the built-in defaults");
            return new Settings();
        }
        return Load(path);
    }

    /// <summary>Replaces the settings in force (tests, or a host that read them elsewhere).</summary>
    public static void Use(Settings settings) => current = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>Reads the file again on next use of <see cref="Current"/>.</summary>
    public static void Reload() => current = null;

    /// <summary>Largest settings file read; a bigger one is refused (a settings file is a few hundred bytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads a settings file; a missing file gives the defaults silently. Any failure (unreadable,
    /// over <see cref="MaxFileBytes"/>, malformed) gives the defaults with one warning, never a throw:
    /// the first setting is read before anything could report an error to the player.
    /// </summary>
    public static Settings Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new Settings();
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Read one byte past the bound, so a file that grows while it is read is caught too.
            var bytes = new byte[Math.Min(stream.Length, MaxFileBytes) + 1];
            int n = 0, got;
            while (n < bytes.Length && (got = stream.Read(bytes, n, bytes.Length - n)) > 0) n += got;
            if (n > MaxFileBytes)
            {
                Log.Warning($"settings: {path} is larger than {MaxFileBytes / 1024} KiB; using the built-in defaults");
                return new Settings();
            }
            var s = Parse(new UTF8Encoding(false).GetString(bytes, 0, n).TrimStart('\uFEFF'), out var problem);
            if (problem != null) Log.Warning($"settings: {path}: {problem}");
            return s;
        }
        catch (Exception e)
        {
            Log.Warning($"settings: cannot read {path} ({e.GetType().Name}: {e.Message}); using the built-in defaults");
            return new Settings();
        }
    }

    /// <summary>
    /// Parses settings text. <paramref name="problem"/> is null when all was well, else a one-line
    /// description (malformed file, or the keys that had values of the wrong kind).
    /// </summary>
    public static Settings Parse(string text, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message}); using the built-in defaults";
            return new Settings();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file is not a JSON object; using the built-in defaults";
                return new Settings();
            }
            var bad = new List<string>();
            var root = new Reader(doc.RootElement, "", bad);
            var d = new Settings();
            var adverts = root.Object("adverts");
            var s = new Settings
            {
                ServerBaseUrl = root.Address("serverBaseUrl", d.ServerBaseUrl),
                DataTransferBaseUrl = root.Address("dataTransferBaseUrl", d.DataTransferBaseUrl),
                StoreAppUrl = root.Address("storeAppUrl", d.StoreAppUrl),
                StoreMakerSearchUrl = root.Address("storeMakerSearchUrl", d.StoreMakerSearchUrl),
                StoreDetailsUrlFormat = root.String("storeDetailsUrlFormat", d.StoreDetailsUrlFormat),
                MakerAppIdPrefix = root.String("makerAppIdPrefix", d.MakerAppIdPrefix),
                PrivacyUrl = root.Address("privacyUrl", d.PrivacyUrl),
                TransactionUrl = root.Address("transactionUrl", d.TransactionUrl),
                MakerSocialUrl = root.Address("makerSocialUrl", d.MakerSocialUrl),
                ComposerSocialUrl = root.Address("composerSocialUrl", d.ComposerSocialUrl),
                AdMob = Advert(adverts?.Object("admob")),
                AppLovin = Advert(adverts?.Object("applovin")),
                TavrinAds = Advert(adverts?.Object("tavrinads")),
                AdvertSeconds = root.Float("advertSeconds", d.AdvertSeconds, 0.1f, 600f),
                SocialPost = root.Enum("socialPost", d.SocialPost),
                WindowWidth = root.Int("windowWidth", d.WindowWidth, 160, 16384),
                WindowHeight = root.Int("windowHeight", d.WindowHeight, 120, 16384),
                Language = root.String("language", d.Language).Trim(),
                Network = root.Enum("network", d.Network),
                Sound = root.Bool("sound", d.Sound),
            };
            if (bad.Count > 0) problem = $"ignored values of the wrong kind for {string.Join(", ", bad)}; those take their defaults";
            return s;
        }
    }

    static AdvertNetworkSettings Advert(Reader? r)
    {
        var d = new AdvertNetworkSettings();
        if (r == null) return d;
        return new AdvertNetworkSettings
        {
            AppId = r.String("appId", d.AppId),
            UnitId = r.String("unitId", d.UnitId),
            Ready = r.Bool("ready", d.Ready),
            Outcome = r.Enum("outcome", d.Outcome),
        };
    }

    /// <summary>The settings as a settings.json text (every key, camel case).</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("serverBaseUrl", ServerBaseUrl);
            w.WriteString("dataTransferBaseUrl", DataTransferBaseUrl);
            w.WriteString("storeAppUrl", StoreAppUrl);
            w.WriteString("storeMakerSearchUrl", StoreMakerSearchUrl);
            w.WriteString("storeDetailsUrlFormat", StoreDetailsUrlFormat);
            w.WriteString("makerAppIdPrefix", MakerAppIdPrefix);
            w.WriteString("privacyUrl", PrivacyUrl);
            w.WriteString("transactionUrl", TransactionUrl);
            w.WriteString("makerSocialUrl", MakerSocialUrl);
            w.WriteString("composerSocialUrl", ComposerSocialUrl);
            w.WriteStartObject("adverts");
            foreach (var (name, a) in new[] { ("admob", AdMob), ("applovin", AppLovin), ("tavrinads", TavrinAds) })
            {
                w.WriteStartObject(name);
                w.WriteString("appId", a.AppId);
                w.WriteString("unitId", a.UnitId);
                w.WriteBoolean("ready", a.Ready);
                w.WriteString("outcome", a.Outcome.ToString().ToLowerInvariant());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteNumber("advertSeconds", AdvertSeconds);
            w.WriteString("socialPost", SocialPost.ToString().ToLowerInvariant());
            w.WriteNumber("windowWidth", WindowWidth);
            w.WriteNumber("windowHeight", WindowHeight);
            w.WriteString("language", Language);
            w.WriteString("network", Network.ToString().ToLowerInvariant());
            w.WriteBoolean("sound", Sound);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Looks keys up without regard to case and notes values of the wrong kind.</summary>
    sealed class Reader(JsonElement obj, string prefix, List<string> bad)
    {
        bool TryGet(string name, out JsonElement value)
        {
            foreach (var p in obj.EnumerateObject())
                if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.Value; return true; }
            value = default;
            return false;
        }

        void Bad(string name) => bad.Add(prefix + name);

        public Reader? Object(string name)
        {
            if (!TryGet(name, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Object) return new Reader(v, prefix + name + ".", bad);
            Bad(name);
            return null;
        }

        public string String(string name, string fallback)
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
            Bad(name);
            return fallback;
        }

        /// <summary>An address: empty, or an absolute http(s) URL.</summary>
        public string Address(string name, string fallback)
        {
            var s = String(name, fallback).Trim();
            if (s.Length == 0) return s;
            if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                return s;
            Bad(name);
            return fallback;
        }

        public int Int(string name, int fallback, int min, int max)
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min && i <= max) return i;
            Bad(name);
            return fallback;
        }

        public float Float(string name, float fallback, float min, float max)
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max) return (float)d;
            Bad(name);
            return fallback;
        }

        public bool Bool(string name, bool fallback)
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Bad(name);
            return fallback;
        }

        public T Enum<T>(string name, T fallback) where T : struct, System.Enum
        {
            if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var e)
                && System.Enum.IsDefined(e) && !char.IsDigit(v.GetString()![0]))
                return e;
            Bad(name);
            return fallback;
        }
    }
}
