using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Core;

/// <summary>
/// Puts the static game state back to a fresh install before each test: the one fixture of the test
/// worlds (the flight harness, the route, boss and autopilot flights). The headless host itself makes
/// faults rethrow while it lives.
/// </summary>
internal static class CoreFixture
{
    public static readonly DateTime Noon = new(2026, 3, 14, 12, 30, 0);

    // One temporary data folder for the core tests of this run, never the user's own, in the host's own folder (which
    // goes when the host ends, store and all). A store child process is killed by design, so nothing runs at its end:
    // it keeps the folder inside the data folder of the test that started it, which that test deletes.
    static readonly string folder =
        Environment.GetEnvironmentVariable(StoreChildProcess.Marker) is { Length: > 0 }
        && Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable) is { Length: > 0 } parent
            ? Path.Combine(parent, "core-fixture")
            : Path.Combine(HostTemp.Folder, "core");

    public static void FreshInstall(DateTime? now = null)
    {
        // The game's scenes and templates register from its module initialisers.
        RuntimeHelpers.RunModuleConstructor(typeof(Params).Module.ModuleHandle);
        Log.Quiet = true;
        // A stand-in a test put in a shipped stage's place does not outlive that test.
        StageLibrary.PutBackShipped();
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
        Ads = new FakeAdverts();
        KeyValueStore.DeleteAll();
        Localize.Language = 0;
        Localize.SetMorvaneDat(Localize.DefaultServerDat);
        Params.Load();
        // A new process: the logo has not been seen, the title not passed, and no screen is masked nor fading.
        Params.isMorvane = Params.isGame = Params.isMaskNow = false;
        Params.StageNo = 0;
        Params.ResetSession();
        Params.ResultRank1 = Params.ResultRank2 = "";
    }

    /// <summary>The scripted advert networks of the current test, none of them ready at first.</summary>
    public static FakeAdverts Ads { get; private set; } = new();

    public static void At(DateTime t) => GameClock.Now = () => t;
}

/// <summary>The engine's scripted advert fakes, installed as the phone's networks; a test sets their readiness.</summary>
internal sealed class FakeAdverts
{
    public readonly FakeAdMob AdMob = new() { Loaded = false };
    public readonly FakeAppLovin AppLovin = new() { Ready = false };
    public readonly FakeTavrinAds Tavrin = new() { Ready = false };

    public FakeAdverts()
    {
        PhoneServices.AdMob = AdMob;
        PhoneServices.AppLovin = AppLovin;
        PhoneServices.TavrinAds = Tavrin;
    }
}
