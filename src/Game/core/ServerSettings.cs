namespace Brightvale.Game;

/// <summary>The addresses the game takes from the settings (never built into the code).</summary>
internal static class ServerSettings
{
    public static Func<string> BaseUrl = () => "";
    public static Func<string> StoreDetailsFormat = () => "";
    public static Func<string> AppIdPrefix = () => "";

    /// <summary>The store's details link for an entry name, the name escaped as one path/query segment.</summary>
    public static string StoreDetailsUrl(string name)
    {
        var format = StoreDetailsFormat();
        if (string.IsNullOrEmpty(format) || !format.Contains("{0}")) return "";
        return format.Replace("{0}", Uri.EscapeDataString(AppIdPrefix() + name));
    }
}
