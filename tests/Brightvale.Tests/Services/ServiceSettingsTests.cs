/*
 * Writes a settings file into a test folder and checks that the network, store, social post and
 * advert services follow it. The constructor puts fakes in place, writes the file, reloads the
 * settings and then starts a host with a small scene. The first test compares each service with
 * its entry in the file; the second replaces one outcome and measures the advert's length in
 * frames.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Services;

/// <summary>The stand-ins read the game's settings file as it stands; there is no second copy to keep in step.</summary>
public sealed class ServiceSettingsTests : IDisposable
{
    readonly StoreTestFolder dir = new();
    readonly HeadlessHost host;
    readonly FakeUrlLauncher launcher = new();

    public ServiceSettingsTests()
    {
        PhoneServices.UseDesktop();
        UrlOpener.Launcher = launcher;
        // The fake reports a working connection, so the unreachable state the test expects can
        // only come from the file's "offline".
        Network.Status = new FakeNetworkStatus { IsReachable = true };
        File.WriteAllText(Path.Combine(dir.Path, Settings.FileName), """
            { "storeAppUrl": "https://store.example/app", "storeMakerSearchUrl": "https://store.example/maker",
              "network": "offline", "advertSeconds": 0.5, "socialPost": "cancelled",
              "adverts": { "admob": { "ready": false }, "tavrinads": { "appId": "tv-game", "outcome": "skipped" } } }
            """);
        // Must follow the write, since this is what brings the file's values into
        // Settings.Current.
        Settings.Reload();
        host = new HeadlessHost();
        SceneManager.Register("SettingsReach", () => new SceneObject("Canvas"));
        host.LoadScene("SettingsReach");
    }

    public void Dispose()
    {
        host.Dispose();
        PhoneServices.UseDesktop();
        dir.Dispose();
    }

    [Fact]
    public void TheSettingsFileDrivesTheStandIns()
    {
        Assert.False(Network.IsReachable);

        PhoneServices.StoreReview.OpenStorePage();
        PhoneServices.StoreReview.OpenMakerPage();
        Assert.Equal(["https://store.example/app", "https://store.example/maker"], launcher.Opened);

        var video = PhoneServices.AdMob.RewardBasedVideoAd;
        video.LoadAd(new AdRequest.Builder().Build(), Settings.Current.AdMob.UnitId);
        // A load was requested, but "ready": false in the file keeps the advert from becoming
        // available.
        Assert.False(video.IsLoaded());

        var posts = new List<SocialPostResult>();
        PhoneServices.SocialPost.Post("t", posts.Add);
        var shows = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize(Settings.Current.TavrinAds.AppId);
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = shows.Add });
        // One second covers the 0.5 s advert from the file, and both services answer without any
        // input.
        host.StepSeconds(1);
        Assert.Equal([SocialPostResult.Cancelled], posts);
        Assert.Equal([ShowResult.Skipped], shows);
    }

    [Fact]
    public void TheAdvertRunsForTheConfiguredTime()
    {
        // Swaps the file's "skipped" for Watched so that the countdown runs to its end; the 0.5 s
        // length still comes from the file.
        Settings.Use(Settings.Current with { TavrinAds = Settings.Current.TavrinAds with { Outcome = AdvertOutcome.Watched } });
        var shows = new List<ShowResult>();
        PhoneServices.TavrinAds.Initialize("g");
        PhoneServices.TavrinAds.Show(null, new ShowOptions { ResultCallback = shows.Add });
        // StepUntil returns the number of frames it took, which turns the advert's length into
        // something to check; 120 is the limit if no result comes.
        int frames = host.StepUntil(() => shows.Count > 0, 120);
        Assert.InRange(frames, 30, 33); // 0.5 s at 60 frames a second, plus the notice's frame
        Assert.Equal([ShowResult.Finished], shows);
    }
}
