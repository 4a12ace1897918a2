using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Services;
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
    bool cached;
    long checkedAt = long.MinValue;

    public bool IsReachable
    {
        get
        {
            // Interface lists cost a few milliseconds; buttons ask on taps, so a short cache is plenty.
            long now = Environment.TickCount64;
            if (now - checkedAt < 2000) return cached;
            checkedAt = now;
            cached = Probe();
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
    void Launch(Uri url);
}

/// <summary>Runs the desktop's opener with the address as its single argument; no shell.</summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    public void Launch(Uri url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            var p = Process.Start(psi);
            if (p is null) return;
            // Drain and forget: the opener must never block the frame.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {url.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>Opens web and store pages in the system. Only http and https addresses are let through.</summary>
public static class UrlOpener
{
    public static IUrlLauncher Launcher { get; set; } = new XdgOpenLauncher();

    /// <summary>Opens the address; false (with a log line) when it is refused.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"refused to open \"{url}\": only plain http and https addresses are opened");
            return false;
        }
        Launcher.Launch(uri!);
        return true;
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
