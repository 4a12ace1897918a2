using Brightvale.Engine.Services;
using Xunit;
using StorageSettings = Brightvale.Engine.Storage.Settings;

namespace Brightvale.Tests.Services;

public sealed class ServiceSettingsTests
{
    [Fact]
    public void SettingsFileValuesReachTheServices()
    {
        var s = StorageSettings.Parse("""
            { "serverBaseUrl": "https://srv.example", "dataTransferBaseUrl": "https://srv.example/brightvale/",
              "storeAppUrl": "https://store.example/app", "storeMakerSearchUrl": "https://store.example/maker",
              "network": "offline",
              "adverts": { "admob": { "appId": "am-app", "unitId": "am-unit", "ready": false, "outcome": "skipped" },
                           "applovin": { "outcome": "never" }, "tavrinads": { "appId": "tv-game", "outcome": "failed" } } }
            """, out var problem);
        Assert.Null(problem);
        var svc = ServiceSettings.FromStorage(s);
        Assert.Equal("https://srv.example", svc.ServerBaseUrl);
        Assert.Equal("https://srv.example/brightvale/", svc.TransferBaseUrl);
        Assert.Equal("https://store.example/app", svc.StoreAppUrl);
        Assert.Equal("https://store.example/maker", svc.StoreMakerUrl);
        Assert.Equal(ReachabilityMode.Offline, svc.Reachability);
        Assert.Equal(("am-app", "am-unit", "tv-game"), (svc.AdMobAppId, svc.AdMobRewardedUnitId, svc.TavrinGameId));
        Assert.False(svc.AdMob.Ready);
        Assert.Equal(AdOutcome.Skipped, svc.AdMob.Outcome);
        Assert.Equal(AdOutcome.NeverAnswers, svc.AppLovin.Outcome);
        Assert.Equal(AdOutcome.Failed, svc.Tavrin.Outcome);
    }
}
