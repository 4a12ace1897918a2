/*
 * Checks which web addresses reach the system's opener and how the game decides whether it is
 * online. The launcher, the network status and the settings are static and shared by the whole
 * process, so the constructor puts known ones in place before each case and Dispose resets them.
 * Address tests go through UrlOpener or the store pages and read what the fake launcher recorded,
 * or use the real launcher with a script in the opener's place. Reachability tests feed in a fake
 * check, a fake clock, or compare the real check with the kernel's routing tables.
 */
using Brightvale.Desktop;
using Brightvale.Engine.Net;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Net;

public sealed class UrlAndReachabilityTests : IDisposable
{
    readonly FakeUrlLauncher launcher = new();

    public UrlAndReachabilityTests()
    {
        PhoneServices.UseDesktop();
        Settings.Use(new Settings());
        // Set last, so that nothing in the setup before it can put another launcher in its place.
        UrlOpener.Launcher = launcher;
    }

    public void Dispose()
    {
        PhoneServices.UseDesktop();
        Settings.Reload();
    }

    /// <summary>
    /// The rows cover other schemes, quotes and spaces, text that a command line would read as an
    /// option, a user name and password in the address, and no address at all.
    /// </summary>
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
        // The false answer alone is not enough: the launcher must not have been called either.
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

    [Fact]
    public void ARefusedAddressIsLoggedOnOneLineWithItsBreaksEscaped()
    {
        using var log = new LogCapture();
        // Written out raw, the line breaks would let the rest of the address pass for a log entry
        // of its own. U+2028 counts as a break in some viewers, so it is escaped too.
        Assert.False(UrlOpener.Open("https://example.com/\r\n[info] save: wiped\u2028x"));
        var line = Assert.Single(log.Texts);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\u2028', line);
        Assert.Contains("https://example.com/\\r\\n[info] save: wiped\\u2028x", line);
    }

    [Fact]
    public void WithoutASystemOpenerNothingOpensAndTheCallerIsTold()
    {
        UrlOpener.Launcher = new NoUrlLauncher();
        Assert.False(UrlOpener.Open("https://example.com/privacy.html"));
        Assert.False(PhoneServices.StoreReview.OpenStorePage());
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")] // the opener is a shell script
    public void TheDesktopOpenerGetsTheAddressAsItsOneArgument()
    {
        var dir = Directory.CreateTempSubdirectory("brightvale-opener-").FullName;
        try
        {
            var opener = Path.Combine(dir, "xdg-open");
            var logged = Path.Combine(dir, "args.txt");
            File.WriteAllText(opener, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{logged}'; done\n");
            // Without the execute permission the script could not be started.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            UrlOpener.Launcher = new XdgOpenLauncher(opener);
            // A shell that parsed this address would cut it at "&" and run "$(id)"; arriving
            // unchanged, it shows that no shell is in between.
            Assert.True(UrlOpener.Open("https://example.com/a?b=1&c=$(id)"));
            // The opener is a separate process and may still be running when Open returns, so its
            // file is awaited for 200 rounds of 25 ms, about five seconds.
            for (int i = 0; i < 200 && !File.Exists(logged); i++) Thread.Sleep(25);
            Assert.Equal(["https://example.com/a?b=1&c=$(id)"], File.ReadAllLines(logged));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AMissingDesktopOpenerIsAFailureForTheCaller()
    {
        UrlOpener.Launcher = new XdgOpenLauncher(Path.Combine(Path.GetTempPath(), $"no-such-opener-{Guid.NewGuid():N}"));
        Assert.False(UrlOpener.Open("https://example.com/privacy.html"));
        // A good store address, so that the failure can only come from the missing opener.
        Settings.Use(new Settings { StoreAppUrl = "https://store.example/app/brightvale" });
        Assert.False(PhoneServices.StoreReview.OpenStorePage());
    }

    /// <summary>
    /// Auto is tried with both answers of the check. Online and Offline are each paired with the
    /// opposite answer, so their result can only come from the setting.
    /// </summary>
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

    [Fact]
    public void TheSystemCheckAnswersOnItsFirstCallThenKeepsTheAnswerForItsCacheTime()
    {
        long now = 5_000;
        int probes = 0;
        bool answer = true;
        // Both lambdas read the locals at each call, so changing answer or now below changes what
        // the status sees.
        var status = new DesktopNetworkStatus(() => { probes++; return answer; }, () => now);
        Assert.True(status.IsReachable);
        Assert.Equal(1, probes);
        answer = false;
        // One millisecond short of the cache time. The probe would now say false, so a true answer
        // must be the kept one.
        now += DesktopNetworkStatus.CacheMilliseconds - 1;
        Assert.True(status.IsReachable); // still the kept answer
        Assert.Equal(1, probes);
        // At exactly CacheMilliseconds the kept answer is out of date and the probe runs a second
        // time.
        now += 1;
        Assert.False(status.IsReachable);
        Assert.Equal(2, probes);
    }

    /// <summary>True when the kernel's routing tables have a default route through a gateway on an interface that is up.</summary>
    static bool KernelHasRouteOut()
    {
        const int up = 0x1, gateway = 0x2;
        static bool IsUp(string iface)
        {
            var state = Path.Combine("/sys/class/net", iface, "operstate");
            // Interfaces that report "unknown", as loopback does, do not count as up.
            return File.Exists(state) && File.ReadAllText(state).Trim() == "up";
        }
        // IPv4: Iface Destination Gateway Flags ..., in hex.
        foreach (var line in File.ReadLines("/proc/net/route").Skip(1))
        {
            var f = line.Split('\t', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // An all-zero destination is the default route, and an all-zero gateway means the
            // route has none.
            if (f.Length < 4 || f[1] != "00000000" || f[2] == "00000000") continue;
            int flags = Convert.ToInt32(f[3], 16);
            // Flags of 0003 have both bits, 1 and 2, and pass; 0001 is a route that is up but has
            // no gateway.
            if ((flags & (up | gateway)) == (up | gateway) && IsUp(f[0])) return true;
        }
        // IPv6: destination, prefix length, source, source prefix, next hop, metric, refs, use, flags, interface.
        if (File.Exists("/proc/net/ipv6_route"))
            foreach (var line in File.ReadLines("/proc/net/ipv6_route"))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Trimming zeros leaves nothing of an all-zero address, so the destination must
                // come out empty and the next hop must not.
                if (f.Length < 10 || f[1] != "00" || f[0].Trim('0').Length > 0 || f[4].Trim('0').Length == 0) continue;
                int flags = Convert.ToInt32(f[8], 16);
                if ((flags & (up | gateway)) == (up | gateway) && IsUp(f[9])) return true;
            }
        return false;
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void WithTheDefaultSettingTheRealCheckAgreesWithTheRoutingTable()
    {
        Network.Status = new DesktopNetworkStatus();
        Settings.Use(new Settings());
        // If the default were a forced mode, the comparison below would test the setting and not
        // the real check.
        Assert.Equal(NetworkMode.Auto, Settings.Current.Network);
        // Compares with the machine's actual state, so the test holds with or without a network.
        Assert.Equal(KernelHasRouteOut(), Network.IsReachable);
    }
}
