using Brightvale.Engine.Net;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Net;

public sealed class UrlAndReachabilityTests : IDisposable
{
    readonly FakeUrlLauncher launcher = new();

    public UrlAndReachabilityTests()
    {
        PhoneServices.UseDesktop();
        Settings.Use(new Settings());
        UrlOpener.Launcher = launcher;
    }

    public void Dispose()
    {
        PhoneServices.UseDesktop();
        Settings.Reload();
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
        Settings.Use(new Settings { StoreAppUrl = "https://store.example/app/brightvale", StoreMakerSearchUrl = "javascript:void(0)" });
        Assert.True(PhoneServices.StoreReview.OpenStorePage());
        Assert.False(PhoneServices.StoreReview.OpenMakerPage()); // a bad setting is refused, not run
        Assert.Equal(["https://store.example/app/brightvale"], launcher.Opened);
    }

    [Theory]
    [InlineData(NetworkMode.Auto, true, true)]
    [InlineData(NetworkMode.Auto, false, false)]
    [InlineData(NetworkMode.Online, false, true)]
    [InlineData(NetworkMode.Offline, true, false)]
    public void ReachabilityFollowsTheCheckUnlessTheSettingForcesIt(NetworkMode mode, bool check, bool expected)
    {
        Network.Status = new FakeNetworkStatus { IsReachable = check };
        Settings.Use(new Settings { Network = mode });
        Assert.Equal(expected, Network.IsReachable);
    }
}
