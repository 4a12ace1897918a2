using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Xunit;
using L = Brightvale.Game.Core.Localize;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

/// <summary>Stands in for the present dialog: notes the AppLovin events the network sends it by name.</summary>
public sealed class PresentDialogProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public void onAppLovinEventReceived(string ev) => Calls.Add("applovin " + ev);
}

public sealed class AdvertTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly FakeAdverts ads;

    public AdvertTests()
    {
        CoreFixture.FreshInstall(); // the run's first call opens the store and reads the settings afresh
        Settings.Use(new Settings { AdMob = new AdvertNetworkSettings { AppId = "app-test", UnitId = "unit-test" } });
        CoreFixture.FreshInstall();
        ads = CoreFixture.Ads;
        Array.Fill(L.MorvaneDatAdBonus, 2);
    }

    public void Dispose()
    {
        Settings.Reload();
        PhoneServices.UseDesktop();
        host.Dispose();
    }

    static PresentDialogProbe OpenPresentDialog() => new SceneObject("DialogPresent(Clone)").AddComponent<PresentDialogProbe>();

    [Fact]
    public void LoadingPreparesTheRewardedVideoWithTheSettings()
    {
        Assert.True(ads.AdMob.IsInitialized);
        Assert.Same(ads.AdMob, P.RewardBasedVideoAd);
        Assert.NotNull(P.AdMobAdRequest);
        Assert.Equal("unit-test", ads.AdMob.LastAdUnitId);
        Assert.Equal(1, ads.AdMob.LoadCount);
        Assert.False(P.AdMobRewardCompletet);
    }

    // What the present dialog does with the closed video: PresentTests.EachNetworkPaysOnlyAWatchedAdvert.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClosedVideoLoadsTheNextOneWithOrWithoutAPresentDialog(bool watched)
    {
        var firstRequest = P.AdMobAdRequest;
        ads.AdMob.Show();
        if (watched) ads.AdMob.Reward();
        ads.AdMob.Close();
        Assert.Equal(1, ads.AdMob.LoadCount); // notifications arrive on the main thread, in a later frame
        host.Step();
        Assert.Equal(watched, P.AdMobRewardCompletet);
        Assert.Equal(2, ads.AdMob.LoadCount);
        Assert.NotSame(firstRequest, P.AdMobAdRequest);
        Assert.Equal("unit-test", ads.AdMob.LastAdUnitId);
    }

    [Fact]
    public void AppLovinEventsReachThePresentDialogNamedByTheOfferCheck()
    {
        var dialog = OpenPresentDialog();
        ads.AppLovin.Ready = true;
        P.HomingLaserCount = 0; // a refill costs more than the coins owned
        Assert.Equal(P.PresentType.Ad, P.CheckPresentMovieType(1));
        ads.AppLovin.Send(AppLovinEvents.Displayed);
        ads.AppLovin.Send(AppLovinEvents.Hidden);
        host.Step();
        Assert.Equal(["applovin " + AppLovinEvents.Displayed, "applovin " + AppLovinEvents.Hidden], dialog.Calls);
    }

    [Fact]
    public void TheThirdNetworkIsReadyOnlyOnceInitialised()
    {
        var tavrin = new FakeTavrinAds { IsInitialized = false, Ready = true };
        PhoneServices.TavrinAds = tavrin;
        Assert.Equal(P.PresentType.Non, P.CheckPresentMovieType(2));
        P.Load(); // a scene's Params object starts it
        Assert.True(tavrin.IsInitialized);
        Assert.Equal(P.PresentType.Ad, P.CheckPresentMovieType(2));
    }

    [Fact]
    public void TheDesktopStandInRewardsAWatchedVideo()
    {
        PhoneServices.UseDesktop();
        Settings.Use(Settings.Current with { AdvertSeconds = 0.5f }); // put back in Dispose
        P.Load();
        host.Step(2);
        Assert.True(P.AdMobLoaded);
        P.RewardBasedVideoAd!.Show();
        host.StepSeconds(1.0);
        Assert.True(P.AdMobRewardCompletet);
        Assert.True(P.AdMobLoaded); // the next one is loaded already
    }
}
