using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Storage;

namespace Brightvale.Engine.Services;

/// <summary>Result codes of the social-post plugin.</summary>
public enum SocialPostResult { Done = 0, Cancelled = 1 }

/// <summary>Posts a text to a social network through the platform's share screen.</summary>
public interface ISocialPost
{
    /// <summary>Asks to post <paramref name="text"/>; <paramref name="callback"/> gets the result on the main thread in a later frame.</summary>
    void Post(string text, Action<SocialPostResult> callback);
}

/// <summary>Hands a text and optionally a picture file to the system's share sheet; no result.</summary>
public interface IShareSheet
{
    void Share(string text, string? imagePath = null);
}

/// <summary>The system clipboard (the desktop backend registers the window's).</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; true when it went to the system's, where other programs can paste it.</summary>
    bool SetText(string text);
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetText();
}

/// <summary>Clipboard kept in memory, for headless runs: nothing reaches the system.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return false;
    }

    public string GetText() => Text ?? "";
}

/// <summary>Shows the post confirmation overlay; the settings can force the answer.</summary>
public sealed class DesktopSocialPost : ISocialPost
{
    public void Post(string text, Action<SocialPostResult> callback)
    {
        switch (Settings.Current.SocialPost)
        {
            case PostOutcome.Done: AdStandIn.Later(() => callback(SocialPostResult.Done)); return;
            case PostOutcome.Cancelled: AdStandIn.Later(() => callback(SocialPostResult.Cancelled)); return;
        }
        SocialPostOverlay.Ask(text ?? "", posted =>
            AdStandIn.Later(() => callback(posted ? SocialPostResult.Done : SocialPostResult.Cancelled)));
    }
}

/// <summary>Desktop share sheet: the text goes to the clipboard (only to memory without a window); the picture path is kept for the player to find.</summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public string? LastText { get; private set; }
    public string? LastImagePath { get; private set; }

    public void Share(string text, string? imagePath = null)
    {
        LastText = text ?? "";
        LastImagePath = imagePath;
        string what = PhoneServices.Clipboard.SetText(LastText)
            ? "share: text copied to the clipboard"
            : "share: no system clipboard (no window), the text was kept in memory only";
        Log.Info(imagePath is null ? what : $"{what}; picture at {imagePath}");
    }
}

/// <summary>The store's review and pages.</summary>
public interface IStoreReview
{
    /// <summary>Opens this game's page in the store (where reviews are written).</summary>
    bool OpenStorePage();
    /// <summary>Opens the store's list of the maker's apps.</summary>
    bool OpenMakerPage();
}

/// <summary>Opens the store addresses from the settings in the system's browser.</summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public bool OpenStorePage() => UrlOpener.Open(Settings.Current.StoreAppUrl);
    public bool OpenMakerPage() => UrlOpener.Open(Settings.Current.StoreMakerSearchUrl);
}

/// <summary>
/// The phone services the game calls. Desktop stand-ins are registered by default; tests put
/// scripted fakes in their place and call <see cref="UseDesktop"/> to restore them.
/// </summary>
public static class PhoneServices
{
    public static IAdMob AdMob { get; set; } = new DesktopAdMob();
    public static IAppLovin AppLovin { get; set; } = new DesktopAppLovin();
    public static ITavrinAds TavrinAds { get; set; } = new DesktopTavrinAds();
    public static IAnalytics Analytics { get; set; } = new FileAnalytics();
    public static ISocialPost SocialPost { get; set; } = new DesktopSocialPost();
    public static IShareSheet ShareSheet { get; set; } = new DesktopShareSheet();
    public static IStoreReview StoreReview { get; set; } = new DesktopStoreReview();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Puts fresh desktop stand-ins back (and the network check), clipboard in memory, no URL opener.</summary>
    public static void UseDesktop()
    {
        AdMob = new DesktopAdMob();
        AppLovin = new DesktopAppLovin();
        TavrinAds = new DesktopTavrinAds();
        Analytics = new FileAnalytics();
        SocialPost = new DesktopSocialPost();
        ShareSheet = new DesktopShareSheet();
        StoreReview = new DesktopStoreReview();
        Clipboard = new MemoryClipboard();
        Network.Status = new DesktopNetworkStatus();
        UrlOpener.Launcher = new NoUrlLauncher();
    }
}
