using System.Globalization;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game.Core;

/// <summary>
/// The game's words: the language, the two fonts and every text as a table by language. Also holds
/// the parsed server data and the daily advert counters, indexed by the same language. The
/// component only runs the first-frame step, before any other first-frame step of its scene.
/// </summary>
[RunOrder(-100)]
public partial class Localize : Behaviour
{
    public enum LanguageType { Jp = 0, En = 1, Cn = 2, Tw = 3, Sp = 4 }

    public const int LanguageCount = 5;

    /// <summary>A <see cref="LanguageType"/> value; Japanese until the first first-frame step.</summary>
    public static int Language = (int)LanguageType.Jp;

    /// <summary>The sans stack (with a CJK face behind it): dialogs set it on their texts for the two Chinese languages.</summary>
    public static Font FontArial = Font.Arial;

    /// <summary>The rounded Latin stack: dialogs set it on their texts for Spanish.</summary>
    public static Font FontNikumaru = Font.Rounded;

    /// <summary>Language forced by the settings ("ja", "zh-TW", ...); empty follows the device.</summary>
    public static Func<string?> LanguageOverride = () => Brightvale.Engine.Storage.Settings.Current.Language;

    // Chosen at creation too: the core objects are made first, so every screen built after them
    // fills its texts at its own creation in the player's language; the scene's start chooses again.
    protected override void Awake() => ChooseLanguage();

    protected override void Start()
    {
        ChooseLanguage();
        ServerDataStartUp();
    }

    static void ChooseLanguage() => Language = (int)ChooseLanguage(DeviceLanguage());

    /// <summary>The device language tag: the override first, then the locale variables, then .NET's UI culture.</summary>
    public static string DeviceLanguage()
    {
        var o = LanguageOverride();
        if (!string.IsNullOrWhiteSpace(o)) return o;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v) && !IsNeutralLocale(v)) return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    // "C" and "POSIX" name no language; the next source decides.
    static bool IsNeutralLocale(string v)
    {
        var s = v.Split('.', '@')[0];
        return s is "C" or "POSIX" or "";
    }

    /// <summary>
    /// Maps a language tag in locale ("zh_TW.UTF-8") or culture ("zh-Hant-HK") form to a text
    /// language: Japanese, Traditional Chinese for zh-Hant and (without a script) zh_TW and zh_HK,
    /// other Chinese (zh-Hans in any region) Simplified, Spanish, and English for everything else.
    /// </summary>
    public static LanguageType ChooseLanguage(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return LanguageType.En;
        var parts = tag.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return LanguageType.En;
        switch (parts[0])
        {
            case "ja": return LanguageType.Jp;
            case "es": return LanguageType.Sp;
            case "zh":
                // A script subtag decides over the region: zh-Hans-HK is Simplified.
                if (parts.Contains("hans")) return LanguageType.Cn;
                foreach (var p in parts.Skip(1))
                    if (p is "hant" or "tw" or "hk") return LanguageType.Tw;
                return LanguageType.Cn;
            default: return LanguageType.En;
        }
    }

    // ---- table builders ----

    /// <summary>One text per language, in the order Jp, En, Cn, Tw, Sp.</summary>
    static string[] T(string jp, string en, string cn, string tw, string sp) => [jp, en, cn, tw, sp];

    /// <summary>Only Japanese differs; the other languages show the English text.</summary>
    static string[] E(string jp, string en) => [jp, en, en, en, en];

    /// <summary>A grid [language, item] from a row per language.</summary>
    static string[,] Grid(params string[][] rows)
    {
        int n = rows[0].Length;
        var g = new string[LanguageCount, n];
        for (int l = 0; l < LanguageCount; l++)
            for (int i = 0; i < n; i++) g[l, i] = rows[l][i];
        return g;
    }

    /// <summary>A grid whose Japanese row differs and whose other rows are the English one.</summary>
    static string[,] GridE(string[] jp, string[] en) => Grid(jp, en, en, en, en);

    static string[] Items(int n, Func<int, string> f) => Enumerable.Range(0, n).Select(f).ToArray();
}
