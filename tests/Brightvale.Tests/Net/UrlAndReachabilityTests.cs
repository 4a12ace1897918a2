using Brightvale.Engine.Net;
using Brightvale.Engine.Services;
using Xunit;

namespace Brightvale.Tests.Net;

public sealed class UrlAndReachabilityTests : IDisposable
{
    readonly FakeUrlLauncher launcher = new();

    public UrlAndReachabilityTests()
    {
        PhoneServices.UseDesktop();
        ServiceSettings.Current = new ServiceSettings();
        UrlOpener.Launcher = launcher;
    }

    public void Dispose()
    {
        PhoneServices.UseDesktop();
        ServiceSettings.Reload();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com/a\" b")]
    [InlineData("\"https://example.com\" --help")]
    [InlineData("ftp://example.com/x")]
    [InlineData("-h")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusedAddressesNeverReachTheOpener(string? url)
    {
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(launcher.Opened);
    }

    [Theory]
    [InlineData("https://example.com/privacy.html")]
    [InlineData("http://example.com/transaction.html?x=1")]
    public void WebAddressesAreOpened(string url)
    {
        Assert.True(UrlOpener.Open(url));
        Assert.Equal([url], launcher.Opened);
    }

    [Fact]
    public void StorePagesOpenTheAddressesFromTheSettings()
    {
        ServiceSettings.Current.StoreAppUrl = "https://store.example/app/brightvale";
        ServiceSettings.Current.StoreMakerUrl = "javascript:void(0)";
        Assert.True(PhoneServices.StoreReview.OpenStorePage());
        Assert.False(PhoneServices.StoreReview.OpenMakerPage()); // a bad setting is refused, not run
        Assert.Equal(["https://store.example/app/brightvale"], launcher.Opened);
    }

    [Theory]
    [InlineData(ReachabilityMode.Auto, true, true)]
    [InlineData(ReachabilityMode.Auto, false, false)]
    [InlineData(ReachabilityMode.Online, false, true)]
    [InlineData(ReachabilityMode.Offline, true, false)]
    public void ReachabilityFollowsTheCheckUnlessTheSettingForcesIt(ReachabilityMode mode, bool check, bool expected)
    {
        Network.Status = new FakeNetworkStatus { IsReachable = check };
        ServiceSettings.Current.Reachability = mode;
        Assert.Equal(expected, Network.IsReachable);
    }
}
