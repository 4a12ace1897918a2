using System.Net.NetworkInformation;
using System.Net.Sockets;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;

namespace Brightvale.Engine.Net;

/// <summary>Answers whether the device has a network connection.</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>Reachable when an interface other than loopback is up and has a gateway (a route out).</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    /// <summary>How long one answer is kept: interface lists cost a few milliseconds, and buttons ask on taps.</summary>
    public const long CacheMilliseconds = 2000;

    readonly Func<bool> probe;
    readonly Func<long> clock;
    bool cached, hasChecked;
    long checkedAt;

    public DesktopNetworkStatus() : this(Probe, static () => Environment.TickCount64) { }

    /// <summary>With another check and clock (milliseconds), for tests of the cache.</summary>
    internal DesktopNetworkStatus(Func<bool> probe, Func<long> clock)
    {
        this.probe = probe;
        this.clock = clock;
    }

    public bool IsReachable
    {
        get
        {
            long now = clock();
            if (hasChecked && now - checkedAt < CacheMilliseconds) return cached;
            hasChecked = true;
            checkedAt = now;
            cached = probe();
            return cached;
        }
    }

    static bool Probe()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var gw in ni.GetIPProperties().GatewayAddresses)
                    if (gw.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !gw.Address.Equals(System.Net.IPAddress.Any) && !gw.Address.Equals(System.Net.IPAddress.IPv6Any))
                        return true;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"network check failed: {e.Message}");
        }
        return false;
    }
}

/// <summary>
/// The game's network check: the "network" setting (<see cref="NetworkMode"/>) forces an answer,
/// otherwise the registered <see cref="INetworkStatus"/> decides.
/// </summary>
public static class Network
{
    public static INetworkStatus Status { get; set; } = new DesktopNetworkStatus();

    public static bool IsReachable => Settings.Current.Network switch
    {
        NetworkMode.Online => true,
        NetworkMode.Offline => false,
        _ => Status.IsReachable,
    };
}

/// <summary>Starts the system's handler for a checked web address.</summary>
public interface IUrlLauncher
{
    /// <summary>True when the handler was started; false (logged) when it could not be.</summary>
    bool Launch(Uri url);
}

/// <summary>Where no system handler exists (the headless host): nothing opens, and the caller is told so.</summary>
public sealed class NoUrlLauncher : IUrlLauncher
{
    public bool Launch(Uri url)
    {
        Log.Warning($"could not open {url.AbsoluteUri}: no web page opener here");
        return false;
    }
}

/// <summary>Opens web and store pages in the system. Only http and https addresses are let through.</summary>
public static class UrlOpener
{
    /// <summary>The desktop program installs the system's opener; elsewhere nothing can open.</summary>
    public static IUrlLauncher Launcher { get; set; } = new NoUrlLauncher();

    /// <summary>Opens the address; false (with a log line) when it is refused or the opener could not start.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"refused to open \"{Log.Escape(url)}\": only plain http and https addresses are opened");
            return false;
        }
        return Launcher.Launch(uri!);
    }

    /// <summary>An absolute http(s) address with a host and no spaces, quotes or control characters.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '<' or '>' or '\\') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        // The opener takes options from arguments that start with '-'; an absolute URI never does.
        uri = u;
        return true;
    }
}
