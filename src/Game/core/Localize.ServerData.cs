using System.Globalization;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

// The server data file: per-language offer settings, the advert network order, the share text and
// one cross-promotion entry. Parsed strictly: a file is taken whole or not at all.
public partial class Localize
{
    public enum RewardAdCompanyType
    {
        AdMob_AppLovin_TavrinAds = 0,
        AdMob_TavrinAds_AppLovin = 1,
        AppLovin_AdMob_TavrinAds = 2,
        AppLovin_TavrinAds_AdMob = 3,
        TavrinAds_AdMob_AppLovin = 4,
        TavrinAds_AppLovin_AdMob = 5,
    }

    public const string MorvaneDatKey = "brightvale_v2.dat";

    public static int[] MorvaneDatReviewBonus = new int[LanguageCount];
    public static int[] MorvaneDatTwitterBonus = new int[LanguageCount];
    public static int[] MorvaneDatAdBonus = new int[LanguageCount];
    public static int[] MorvaneDatDialogOpen = new int[LanguageCount];
    public static int[] MorvaneDatReviewRequest = new int[LanguageCount];
    public static int[] MorvaneDatMorvaneAd = new int[LanguageCount];
    public static RewardAdCompanyType[] RewardAdCompany = new RewardAdCompanyType[LanguageCount];
    public static int[] RewardAdAdMobMax = new int[LanguageCount];
    public static int[] RewardAdAppLovinMax = new int[LanguageCount];
    public static int[] RewardAdTavrinMax = new int[LanguageCount];
    public static string TwitterMovieURL = "";
    public static string[] SocialText = [.. Enumerable.Repeat("", LanguageCount)];
    public static int MorvaneAdMax;
    public static string MorvaneAdTextuerFile = "";
    public static string MorvaneAdUrl = "";
    public static string[] MorvaneAdMessage = [.. Enumerable.Repeat("", LanguageCount)];

    /// <summary>Picture addresses by language, "{0}" the entry's name, under the server address.</summary>
    public static string[] MorvaneAdTextuerUrl =>
    [
        ServerBase + "/img/morvane_ad/{0}_jp.jpg",
        ServerBase + "/img/morvane_ad/{0}_en.jpg",
        ServerBase + "/img/morvane_ad/{0}_cn.jpg",
        ServerBase + "/img/morvane_ad/{0}_tw.jpg",
        ServerBase + "/img/morvane_ad/{0}_sp.jpg",
    ];

    /// <summary>The maker's server address from the settings, without a trailing "/"; empty when none.</summary>
    public static string ServerBase => ServerSettings.BaseUrl().TrimEnd('/');

    /// <summary>
    /// Parses a whole server data file and, only when all of it reads, replaces the fields.
    /// Returns whether it was taken.
    /// </summary>
    public static bool SetMorvaneDat(string text) => TakeMorvaneDat(text, store: false);

    /// <summary>
    /// A downloaded file: parsed, then stored with its entry wrap in one batch and applied. A save
    /// that takes no writes now keeps it as it keeps any write: in memory, landed once it takes them.
    /// </summary>
    internal static bool StoreMorvaneDat(string text) => TakeMorvaneDat(text, store: true);

    static bool TakeMorvaneDat(string text, bool store)
    {
        var parsed = ServerDat.Parse(text ?? "", out var reason);
        if (parsed == null)
        {
            Log.Warning($"server data refused: {reason}");
            return false;
        }
        Save.Together(() =>
        {
            if (store) Save.String(MorvaneDatKey, text!);
            parsed.SaveEntryWrap();
        });
        parsed.Apply();
        return true;
    }

    /// <summary>True for names of application-identifier form: letters, digits, '.' and '_'.</summary>
    public static bool IsAppIdName(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');

    /// <summary>A parsed server data file, not yet applied.</summary>
    sealed class ServerDat
    {
        readonly int[][] digits = new int[11][]; // lines 1..10, per language
        string link = "";
        readonly string[] social = new string[LanguageCount];
        int max;
        int entry;
        bool saveCountWrap;
        string name = "";
        readonly string[] messages = [.. Enumerable.Repeat("", LanguageCount)];

        public static ServerDat? Parse(string text, out string reason)
        {
            var lines = text.Split("\r\n");
            reason = "";
            if (lines.Length < 18) { reason = $"{lines.Length} lines, at least 18 needed"; return null; }
            var d = new ServerDat();
            for (int n = 1; n <= 10; n++)
            {
                var line = lines[n];
                if (line.Length < 12) { reason = $"line {n} too short"; return null; }
                d.digits[n] = new int[LanguageCount];
                for (int i = 0; i < LanguageCount; i++)
                {
                    char c = line[7 + i];
                    if (!char.IsAsciiDigit(c)) { reason = $"line {n} position {7 + i} is not a digit"; return null; }
                    d.digits[n][i] = c - '0';
                }
            }
            if (!int.TryParse(lines[17], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
            { reason = "line 17 is not an integer"; return null; }
            d.max = Math.Max(0, count);

            int stored = KeyValueStore.GetInt("MorvaneAdCount", 0);
            int k = stored;
            if (k < 0 || k >= d.max) { k = 0; d.saveCountWrap = true; }
            d.entry = k;
            if (d.max > 0 && lines.Length < 25 + 7 * k) { reason = $"{lines.Length} lines, entry {k} needs {25 + 7 * k}"; return null; }

            d.link = lines[11];
            for (int i = 0; i < LanguageCount; i++) d.social[i] = lines[12 + i];
            if (d.max > 0)
            {
                var entryName = lines[19 + 7 * k];
                // The name becomes part of two addresses: anything but an identifier counts as no entry.
                if (IsAppIdName(entryName))
                {
                    d.name = entryName;
                    for (int i = 0; i < LanguageCount; i++) d.messages[i] = lines[20 + 7 * k + i];
                }
            }
            return d;
        }

        public void SaveEntryWrap()
        {
            if (saveCountWrap) Save.Int("MorvaneAdCount", 0);
        }

        public void Apply()
        {
            MorvaneAdMax = max;
            MorvaneAdTextuerFile = name;
            MorvaneAdUrl = name.Length == 0 ? "" : ServerSettings.StoreDetailsUrl(name);
            TwitterMovieURL = link;
            for (int i = 0; i < LanguageCount; i++)
            {
                MorvaneDatReviewBonus[i] = digits[1][i];
                MorvaneDatTwitterBonus[i] = digits[2][i];
                MorvaneDatAdBonus[i] = digits[3][i];
                MorvaneDatDialogOpen[i] = digits[4][i];
                MorvaneDatReviewRequest[i] = digits[5][i];
                MorvaneDatMorvaneAd[i] = digits[6][i];
                RewardAdAdMobMax[i] = digits[8][i];
                RewardAdAppLovinMax[i] = digits[9][i];
                RewardAdTavrinMax[i] = digits[10][i];
                SocialText[i] = social[i];
                MorvaneAdMessage[i] = messages[i];
                if (digits[7][i] <= 5) RewardAdCompany[i] = (RewardAdCompanyType)digits[7][i];
            }
            var sb = new StringBuilder("server data:");
            for (int n = 1; n <= 10; n++) sb.Append(' ').Append(string.Concat(digits[n]));
            sb.Append(CultureInfo.InvariantCulture, $" entries {max}, entry {entry} '{name}'");
            Log.Info(sb.ToString());
        }
    }
}
