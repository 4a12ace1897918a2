using System.Net;
using System.Net.Sockets;

namespace Brightvale.TransferServer;

/// <summary>
/// The "urls" setting, read and tried before the server is built, so that a mistyped or busy address
/// is one line for the operator rather than the host's stack trace, and leaves nothing on disk.
/// </summary>
public static class ListenAddresses
{
    /// <summary>
    /// The addresses of a "urls" value (separated by ';', as the host splits them). Throws
    /// <see cref="ArgumentException"/> for one the server cannot listen on as written: not a plain
    /// http address, a Unix socket, a host other than an IP address, localhost or '*', no port, a port
    /// that is not a number from 0 to 65535, a path after the port, or localhost on port 0.
    /// </summary>
    public static IReadOnlyList<BindingAddress> Parse(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw Refused(urls, "names no address, such as http://127.0.0.1:8080");
        var list = new List<BindingAddress>();
        foreach (var url in parts)
        {
            BindingAddress a;
            try { a = BindingAddress.Parse(url); }
            catch (FormatException) { throw Refused(url, "is not an address such as http://127.0.0.1:8080"); }
            // Kestrel would want a certificate; TLS belongs to the proxy in front.
            if (!string.Equals(a.Scheme, "http", StringComparison.OrdinalIgnoreCase))
                throw Refused(url, "is not a plain http address: the server speaks http only");
            // A socket file would be one more path beside the backups and the files to keep apart; the
            // server listens on IP addresses only.
            if (a.IsUnixPipe) throw Refused(url, "is a Unix socket: name an IP address, localhost or * and a port");
            // The host takes a missing port as 80 and a port that is no number as part of the host name.
            var port = PortText(url);
            if (port is null) throw Refused(url, "has no port: name one, such as http://127.0.0.1:8080");
            if (port.Length == 0 || !port.All(char.IsAsciiDigit))
                throw Refused(url, $"has a port \"{port}\" that is not a number from {IPEndPoint.MinPort} to {IPEndPoint.MaxPort}");
            if (!int.TryParse(port, System.Globalization.CultureInfo.InvariantCulture, out int number)
                || number is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
                throw Refused(url, $"has no port from {IPEndPoint.MinPort} to {IPEndPoint.MaxPort}: \"{port}\" is out of range");
            // Kestrel would take any other name (a mistyped port included) as every interface.
            if (!IsLocalhost(a) && !IsEveryInterface(a) && !IPAddress.TryParse(a.Host.Trim('[', ']'), out _))
                throw Refused(url, "has a host that is neither an IP address, localhost nor * (every interface)");
            if (a.Port == 0 && IsLocalhost(a))
                throw Refused(url, "asks for any free port on localhost: name 127.0.0.1 or [::1] for that");
            if (a.PathBase.Length > 0) throw Refused(url, "has a path after the port");
            list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// Throws <see cref="IOException"/> when an address cannot be listened on now, most often because
    /// another program holds its port. Tried the way Kestrel will bind it: localhost as both loopbacks
    /// (one of them missing is fine), '*' as every interface.
    /// </summary>
    public static void EnsureFree(IEnumerable<BindingAddress> addresses)
    {
        foreach (var a in addresses)
        {
            if (a.Port == 0) continue;
            if (IsLocalhost(a))
            {
                SocketException? v4 = TryBind(IPAddress.Loopback, a.Port), v6 = TryBind(IPAddress.IPv6Loopback, a.Port);
                if (InUse(v4) || InUse(v6)) throw Busy(a, InUse(v4) ? v4! : v6!);
                if (v4 != null && v6 != null) throw Busy(a, v4);
            }
            else if (IPAddress.TryParse(a.Host.Trim('[', ']'), out var ip))
            {
                if (TryBind(ip, a.Port) is { } e) throw Busy(a, e);
            }
            else
            {
                var any = TryBind(IPAddress.IPv6Any, a.Port);
                // Without IPv6 Kestrel falls back to every IPv4 interface.
                if (any != null && !InUse(any)) any = TryBind(IPAddress.Any, a.Port);
                if (any != null) throw Busy(a, any);
            }
        }
    }

    /// <summary>What the address has after its host's ':' (empty for a ':' with nothing after it), or null when it names no port.</summary>
    static string? PortText(string url)
    {
        int start = url.IndexOf("://", StringComparison.Ordinal);
        var authority = start < 0 ? url : url[(start + 3)..];
        int slash = authority.IndexOf('/');
        if (slash >= 0) authority = authority[..slash];
        // An IPv6 host is bracketed: its own colons are not the port's.
        int hostEnd = authority.StartsWith('[') ? authority.IndexOf(']') + 1 : 0;
        int colon = authority.IndexOf(':', hostEnd);
        return colon < 0 ? null : authority[(colon + 1)..];
    }

    static bool IsLocalhost(BindingAddress a) => string.Equals(a.Host, "localhost", StringComparison.OrdinalIgnoreCase);

    static bool IsEveryInterface(BindingAddress a) => a.Host is "*" or "+";

    /// <summary>Null when the port could be bound (and is let go at once), else why not.</summary>
    static SocketException? TryBind(IPAddress ip, int port)
    {
        try
        {
            using var s = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            if (ip.Equals(IPAddress.IPv6Any)) s.DualMode = true;
            s.Bind(new IPEndPoint(ip, port));
            return null;
        }
        catch (SocketException e) { return e; }
    }

    static bool InUse(SocketException? e) => e?.SocketErrorCode == SocketError.AddressAlreadyInUse;

    static IOException Busy(BindingAddress a, SocketException why) => new(InUse(why)
        ? $"the address \"{a}\" (urls) is in use by another program"
        : $"the address \"{a}\" (urls) cannot be listened on: {why.Message}");

    static ArgumentException Refused(string url, string why) => new($"the address \"{url}\" (urls) {why}");
}
