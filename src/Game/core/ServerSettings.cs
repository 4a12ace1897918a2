using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

/// <summary>The addresses the game takes from the settings (never built into the code).</summary>
internal static class ServerSettings
{
    public static string BaseUrl() => Settings.Current.ServerBaseUrl ?? "";

    /// <summary>The store's details link for an entry name, the identifier escaped as one segment.</summary>
    public static string StoreDetailsUrl(string name)
    {
        var format = Settings.Current.StoreDetailsUrlFormat ?? "";
        if (format.Length == 0 || !format.Contains("{0}")) return "";
        return format.Replace("{0}", Uri.EscapeDataString((Settings.Current.MakerAppIdPrefix ?? "") + name));
    }
}
