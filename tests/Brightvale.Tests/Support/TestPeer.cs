using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brightvale.Tests.Support;

/// <summary>What the test peer answers on one path.</summary>
public sealed class PeerRoute
{
    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = [];
    public string ContentType { get; set; } = "text/plain; charset=utf-8";
    /// <summary>Wait before answering.</summary>
    public TimeSpan Delay { get; set; }
    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; set; }
    /// <summary>Send the body chunked, without a length.</summary>
    public bool Chunked { get; set; }
    /// <summary>Send the headers and the body's first bytes, then nothing more until the client leaves or the peer stops.</summary>
    public bool Stall { get; set; }
    /// <summary>Send the headers, then one byte of a long body every 50 ms until the client leaves or the peer stops.</summary>
    public bool Trickle { get; set; }

    public static PeerRoute Text(string body, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(body) };
}

/// <summary>A request the peer received.</summary>
public sealed record PeerRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP server on 127.0.0.1 at a free port for tests: routes by path are set by the
/// test; unknown paths answer 404. Use as an xunit class fixture or with using.
/// </summary>
public sealed class TestPeer : IDisposable
{
    readonly HttpListener listener;
    readonly ConcurrentDictionary<string, PeerRoute> routes = new();
    readonly CancellationTokenSource stop = new();

    public int Port { get; }
    /// <summary>Base address ending in '/'.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<PeerRequest> Requests { get; } = new();

    int trickling;
    /// <summary>Trickling replies whose client is still connected.</summary>
    public int OpenTrickles => Volatile.Read(ref trickling);

    public TestPeer()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                listener = l;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { l.Close(); }
        }
        _ = Task.Run(Serve);
    }

    public static int FreePort()
    {
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int p = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return p;
    }

    /// <summary>Sets what a path (without the leading '/', e.g. "user_make.php") answers.</summary>
    public void Route(string path, PeerRoute route) => routes["/" + path.TrimStart('/')] = route;

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void ClearRequests() { while (Requests.TryDequeue(out _)) { } }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var path = ctx.Request.Url!.AbsolutePath;
            Requests.Enqueue(new PeerRequest(ctx.Request.HttpMethod, path, ctx.Request.ContentType, ms.ToArray()));
            if (!routes.TryGetValue(path, out var r)) r = new PeerRoute { Status = 404, Body = Encoding.UTF8.GetBytes("not found") };
            if (r.Delay > TimeSpan.Zero) await Task.Delay(r.Delay, stop.Token);
            if (r.Drop)
            {
                // Promise a body, send a little of it, then cut the connection.
                ctx.Response.ContentLength64 = 1000;
                await ctx.Response.OutputStream.WriteAsync("partial"u8.ToArray(), stop.Token);
                await ctx.Response.OutputStream.FlushAsync(stop.Token);
                ctx.Response.Abort();
                return;
            }
            ctx.Response.StatusCode = r.Status;
            ctx.Response.ContentType = r.ContentType;
            if (r.Stall || r.Trickle)
            {
                await HoldOpen(ctx.Response, r.Trickle);
                return;
            }
            if (r.Chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = r.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(r.Body, stop.Token);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client went away (a cancelled or refused request): nothing to answer.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    async Task HoldOpen(HttpListenerResponse response, bool trickle)
    {
        response.ContentLength64 = 1_000_000;
        await response.OutputStream.WriteAsync("start"u8.ToArray(), stop.Token);
        await response.OutputStream.FlushAsync(stop.Token);
        if (!trickle)
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
            return;
        }
        Interlocked.Increment(ref trickling);
        try
        {
            // A write to a client that has gone fails; that ends the reply.
            while (true)
            {
                await Task.Delay(50, stop.Token);
                await response.OutputStream.WriteAsync("."u8.ToArray(), stop.Token);
                await response.OutputStream.FlushAsync(stop.Token);
            }
        }
        finally { Interlocked.Decrement(ref trickling); }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
