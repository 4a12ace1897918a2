using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Brightvale.Game;

namespace Brightvale.Tests.Core;

/// <summary>Puts the static game state back to a fresh install before each test.</summary>
internal static class CoreFixture
{
    public static readonly DateTime Noon = new(2026, 3, 14, 12, 30, 0);

    // One temporary data folder for the core tests of this run, never the user's own.
    static readonly string folder = Path.Combine(Path.GetTempPath(), "bv-core-" + Guid.NewGuid().ToString("N"));

    public static void FreshInstall(DateTime? now = null)
    {
        Log.Quiet = true;
        if (!KeyValueStore.IsOpen || KeyValueStore.Folder != folder)
        {
            Directory.CreateDirectory(folder);
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, folder);
            KeyValueStore.Close();
            DataFolder.Use(folder);
            Settings.Reload();
            KeyValueStore.Open(folder);
        }
        var at = now ?? Noon;
        GameClock.Now = () => at;
        Params.Adverts = new NoAdvertNetworks();
        KeyValueStore.DeleteAll();
        Localize.Language = 0;
        Localize.SetMorvaneDat(Localize.DefaultServerDat);
        Params.Load();
        Params.StageNo = 0;
        Params.ResultEnemyOnCount = Params.ResultEnemyPowerCount = Params.ResultEnemyDestroyCount = Params.ResultComboMax = 0;
        Params.ResultRank1 = Params.ResultRank2 = "";
    }

    public static void At(DateTime t) => GameClock.Now = () => t;
}

/// <summary>Advert networks whose readiness a test sets.</summary>
internal sealed class FakeAdverts : IAdvertNetworks
{
    public bool AdMob, AppLovin, Tavrin;
    public int Requests, AppLovinPrepared;
    public Action? Rewarded, Closed;
    public void AdMobInitialize() { }
    public void AdMobRequestVideo() => Requests++;
    public bool AdMobLoaded => AdMob;
    public void AttachAdMob(Action rewarded, Action closed) { Rewarded = rewarded; Closed = closed; }
    public void AppLovinPrepare(string receiverObjectName) => AppLovinPrepared++;
    public bool AppLovinReady => AppLovin;
    public bool TavrinReady => Tavrin;
}
