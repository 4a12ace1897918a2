using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

// Rewarded-advert views per network and day. The three networks share one routine each; the named
// operations are the entry points the present dialogs call.
public partial class Localize
{
    public static int RewardAdAdMobCount;
    public static int RewardAdAppLovinCount;
    public static int RewardAdTavrinCount;

    const string NoDate = "20000101";

    sealed record AdNetwork(string DateKey, string CountKey, Func<int[]> Limits, Func<bool> Ready)
    {
        public int Limit => Limits()[Math.Clamp(Language, 0, LanguageCount - 1)];
    }

    static readonly AdNetwork AdMobNet = new("RewardAdAdMobDate", "RewardAdAdMobCount", () => RewardAdAdMobMax!, () => Params.AdMobLoaded);
    static readonly AdNetwork AppLovinNet = new("RewardAdAppLovinDate", "RewardAdAppLovinCount", () => RewardAdAppLovinMax!, () => Params.AppLovinReady);
    static readonly AdNetwork TavrinNet = new("RewardAdTavrinDate", "RewardAdTavrinCount", () => RewardAdTavrinMax!, () => Params.TavrinReady);

    static ref int CountOf(AdNetwork n)
    {
        if (ReferenceEquals(n, AdMobNet)) return ref RewardAdAdMobCount;
        if (ReferenceEquals(n, AppLovinNet)) return ref RewardAdAppLovinCount;
        return ref RewardAdTavrinCount;
    }

    static AdNetwork[] Networks => [AdMobNet, AppLovinNet, TavrinNet];

    /// <summary>Under its daily limit for the language; a limit of 0 never refuses.</summary>
    static bool UnderLimit(AdNetwork n)
    {
        int limit = n.Limit;
        return limit == 0 || CountOf(n) < limit;
    }

    static void CountView(AdNetwork n) => Save.Together(() =>
    {
        Save.String(n.DateKey, GameClock.Today);
        ref int c = ref CountOf(n);
        c += 1;
        Save.Int(n.CountKey, c);
    });

    public static bool CheckAdMobCount() => UnderLimit(AdMobNet);
    public static bool CheckAppLovinCount() => UnderLimit(AppLovinNet);
    public static bool CheckTavrinCount() => UnderLimit(TavrinNet);

    public static void SetAdMobCount() => CountView(AdMobNet);
    public static void SetAppLovinCount() => CountView(AppLovinNet);
    public static void SetTavrinCount() => CountView(TavrinNet);

    /// <summary>
    /// Reloads today's counts: a count from another day starts again at 0, and once every network
    /// has reached its limit (or none under its limit has an advert ready) all three start again.
    /// </summary>
    public static void CheckAllCount()
    {
        var nets = Networks;
        var dates = new string[nets.Length];
        for (int i = 0; i < nets.Length; i++)
        {
            dates[i] = KeyValueStore.GetString(nets[i].DateKey, NoDate);
            CountOf(nets[i]) = KeyValueStore.GetInt(nets[i].CountKey, 0);
        }
        string today = GameClock.Today;
        for (int i = 0; i < nets.Length; i++)
            if (dates[i] != today)
            {
                CountOf(nets[i]) = 0;
                Save.Int(nets[i].CountKey, 0);
            }

        // A limit of 0 counts as reached here (every count is at least 0).
        bool allReached = nets.All(n => CountOf(n) >= n.Limit);
        if (allReached) ResetAll(nets);

        bool anyUsable = nets.Any(n => UnderLimit(n) && n.Ready());
        if (!anyUsable) ResetAll(nets);
    }

    static void ResetAll(AdNetwork[] nets) => Save.Together(() =>
    {
        foreach (var n in nets)
        {
            CountOf(n) = 0;
            Save.Int(n.CountKey, 0);
        }
    });
}
