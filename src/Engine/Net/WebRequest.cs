using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Timing;

namespace Brightvale.Engine.Net;

/// <summary>Form fields of a POST, sent in the order added (application/x-www-form-urlencoded, UTF-8).</summary>
public sealed class WebForm
{
    internal readonly List<KeyValuePair<string, string>> fields = new();

    public WebForm Add(string name, string value)
    {
        fields.Add(new(name, value ?? ""));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>The encoded body: UTF-8 bytes percent-escaped, spaces as '+'.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Escape(k)).Append('=').Append(Escape(v));
        }
        return sb.ToString();
    }

    static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
}

/// <summary>
/// An HTTP GET or form POST whose outcome the game polls once a frame: <see cref="IsDone"/>,
/// <see cref="Error"/> (transport failure or HTTP error status; null while running and after
/// success), <see cref="Text"/> and <see cref="Bytes"/>. The request runs on the HTTP client's
/// tasks; its outcome is handed to the main thread and becomes visible at the start of a frame,
/// so game code never sees it change mid-frame. Every request has one deadline for the whole
/// exchange (<see cref="Deadline"/>), and it belongs to what started it: a request made in a
/// sequence is cancelled when that sequence ends, any other when the scene it was made in ends.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its token source has no timer, and a reply may still be running when the caller lets go")]
public sealed class WebRequest
{
    /// <summary>Largest body accepted; a larger one ends with an error.</summary>
    public const long MaxBodyBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Time from the start of a request to the last byte of its reply; past it the request ends with
    /// "Request timeout", however the server stalls. The transfer dialogs apply their own shorter check.
    /// </summary>
    public static TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(60);

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The client's own time-out ends only the wait for headers; each request keeps its deadline instead.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly CancellationTokenSource cts = new();
    readonly World? world;
    volatile bool done;
    string? error;
    byte[] bytes = [];
    string? text;
    int status;

    public string Url { get; }
    public string Method { get; }

    /// <summary>True once the request finished, failed or was cancelled.</summary>
    public bool IsDone => done;
    /// <summary>Why the request failed; null while it runs and after a success.</summary>
    public string? Error => done ? error : null;
    /// <summary>HTTP status of the reply; 0 until done or when no reply came.</summary>
    public int StatusCode => done ? status : 0;
    /// <summary>Reply body (empty while running; kept for HTTP error statuses too).</summary>
    public byte[] Bytes => done ? bytes : [];
    /// <summary>Reply body as UTF-8 text.</summary>
    public string Text => done ? text ??= Encoding.UTF8.GetString(bytes) : "";

    /// <summary>Raised on the main thread when the outcome becomes visible.</summary>
    public event Action<WebRequest>? Completed;

    WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
        world = World.HasCurrent ? World.Current : null;
        if (world is null) return;
        if (Sequence.Running is { } owner) owner.Own(this);
        else world.OwnUntilSceneEnds(this);
    }

    public static WebRequest Get(string url)
    {
        var r = new WebRequest("GET", url);
        r.Start(() => new HttpRequestMessage(HttpMethod.Get, url));
        return r;
    }

    public static WebRequest Post(string url, WebForm form)
    {
        var r = new WebRequest("POST", url);
        var body = Encoding.UTF8.GetBytes(form.Encode());
        r.Start(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
            return m;
        });
        return r;
    }

    public static WebRequest Post(string url, params (string name, string value)[] fields)
    {
        var f = new WebForm();
        foreach (var (n, v) in fields) f.Add(n, v);
        return Post(url, f);
    }

    /// <summary>Escapes one path segment: unreserved characters stay, every other UTF-8 byte becomes %XX.</summary>
    public static string EscapePathSegment(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Gives up the request: it reads as done with the error "Request aborted" at once, and stays so;
    /// a reply that arrived or was already waiting for the next frame is dropped.
    /// </summary>
    public void Cancel()
    {
        if (done) return;
        cts.Cancel();
        Apply(0, [], "Request aborted");
    }

    void Start(Func<HttpRequestMessage> make)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Apply(0, [], $"Unsupported address: {Url}");
            return;
        }
        var deadline = Deadline;
        _ = Task.Run(async () =>
        {
            int code = 0;
            using var timer = new CancellationTokenSource(deadline);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, timer.Token);
            var token = linked.Token;
            try
            {
                using var msg = make();
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                code = (int)resp.StatusCode;
                if (resp.Content.Headers.ContentLength is long len && len > MaxBodyBytes)
                {
                    Publish(code, [], $"Response body of {len} bytes is over the {MaxBodyBytes} byte limit");
                    return;
                }
                var body = await ReadLimited(resp.Content, token).ConfigureAwait(false);
                if (body is null)
                {
                    Publish(code, [], $"Response body is over the {MaxBodyBytes} byte limit");
                    return;
                }
                string? err = resp.IsSuccessStatusCode ? null : $"HTTP/1.1 {code} {resp.ReasonPhrase}".TrimEnd();
                Publish(code, body, err);
            }
            catch (Exception) when (cts.IsCancellationRequested)
            {
                // Cancelled: the outcome is set already.
            }
            catch (Exception e) when (e is OperationCanceledException || timer.IsCancellationRequested)
            {
                Publish(code, [], "Request timeout");
            }
            catch (Exception e)
            {
                Publish(code, [], TransportError(e));
            }
        });
    }

    static string TransportError(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null && inner is HttpRequestException or AggregateException) inner = inner.InnerException;
        return e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError }
            ? $"Cannot connect to destination host ({inner.Message})"
            : $"Connection failed: {inner.Message}";
    }

    static async Task<byte[]?> ReadLimited(HttpContent content, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > MaxBodyBytes) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    int applied;

    /// <summary>Hands the transfer's outcome over: on the main thread at the start of a frame; without a world (plain unit use) at once.</summary>
    void Publish(int code, byte[] body, string? err)
    {
        if (world is null) Apply(code, body, err);
        else world.Dispatch.Post(() => Apply(code, body, err));
    }

    /// <summary>Sets the outcome once; whichever comes first, the reply or a cancel, stays.</summary>
    void Apply(int code, byte[] body, string? err)
    {
        if (Interlocked.Exchange(ref applied, 1) != 0) return;
        status = code; bytes = body; error = err;
        done = true;
        Completed?.Invoke(this);
    }
}
