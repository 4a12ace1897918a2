/*
 * Runs real HTTP exchanges between WebRequest and a TestPeer while a HeadlessHost steps game
 * frames. A typical test sets up a route, starts a request, then steps frames with short sleeps
 * until IsDone, because a finished reply waits in the world's Dispatch queue and only a frame
 * delivers it. The nested Fetcher starts requests from inside a scene, which lets tests end the
 * owner and watch the request end with it. WebRequest.Deadline and Fetcher's fields are static, so
 * a test must set them before the request or scene that uses them starts.
 */
using System.Text;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Net;

/// <summary>
/// One peer serves the whole class as a fixture, while xUnit builds a new instance of the class for
/// each test case. Routes and recorded requests therefore outlive a single test.
/// </summary>
public sealed class WebRequestTests : IClassFixture<TestPeer>, IDisposable
{
    readonly TestPeer peer;
    /// <summary>
    /// Read when the instance is built, before the test body can change the static deadline, so
    /// that Dispose can put the same value back for later tests.
    /// </summary>
    readonly TimeSpan deadlineBefore = WebRequest.Deadline;

    public WebRequestTests(TestPeer peer) { this.peer = peer; }

    public void Dispose() => WebRequest.Deadline = deadlineBefore;

    /// <summary>Steps frames until the condition holds; real time passes for the peer and the HTTP client.</summary>
    static void StepUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        // The limit is wall-clock time, not frames, since the awaited events happen on the
        // network. The condition is checked before the first step, so one that already holds costs
        // no frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException(what);
            host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns how many frames were stepped before the request was done, 0 if it was done on entry.
    /// With at least 5 ms of sleep per frame, the default 600 frames allow 3 seconds or more before
    /// it throws.
    /// </summary>
    static int PollUntilDone(HeadlessHost host, WebRequest r, int maxFrames = 600)
    {
        // Real time must pass for the HTTP client; frames stay 1/60 s of game time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (r.IsDone) return i;
            host.Step();
            Thread.Sleep(5);
        }
        throw new TimeoutException("request never finished");
    }

    [Fact]
    public void SuccessGivesTextAndBytesWithoutError()
    {
        using var host = new HeadlessHost();
        // The ä takes two bytes in UTF-8, so Text and Bytes differ in length and a wrong decoding
        // would show. The line breaks check that the body is not trimmed.
        peer.Route("ok.dat", PeerRoute.Text("line0\r\nähnlich\r\n"));
        var r = WebRequest.Get(peer.Url("ok.dat"));
        // No frame has run since Get, so even a reply that is already back cannot have been
        // delivered yet.
        Assert.False(r.IsDone);
        Assert.Null(r.Error);
        PollUntilDone(host, r);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("line0\r\nähnlich\r\n", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("line0\r\nähnlich\r\n"), r.Bytes);
    }

    [Theory]
    [InlineData(404, "404")]
    [InlineData(500, "500")]
    public void ErrorStatusIsAnErrorText(int status, string expected)
    {
        using var host = new HeadlessHost();
        peer.Route("bad", PeerRoute.Text("nope", status));
        var r = WebRequest.Get(peer.Url("bad"));
        PollUntilDone(host, r);
        Assert.NotNull(r.Error);
        Assert.Contains(expected, r.Error);
        Assert.Equal(status, r.StatusCode);
        // A failed status still delivers its body: Error, StatusCode and Text are all filled.
        Assert.Equal("nope", r.Text);
    }

    [Fact]
    public void DroppedConnectionIsAnError()
    {
        using var host = new HeadlessHost();
        peer.Route("drop", new PeerRoute { Drop = true });
        var r = WebRequest.Get(peer.Url("drop"));
        PollUntilDone(host, r);
        Assert.True(r.Error != null, $"status {r.StatusCode}, body '{r.Text}'");
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void NoServerIsAnError()
    {
        using var host = new HeadlessHost();
        // This peer exists only to obtain a well-formed URL; once it is disposed, nothing answers
        // at that address.
        var closedPort = new TestPeer();
        var url = closedPort.Url("x");
        closedPort.Dispose();
        var r = WebRequest.Get(url);
        PollUntilDone(host, r);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void SlowReplyIsPolledOverFramesAndLandsAtTheStartOfAFrame()
    {
        using var host = new HeadlessHost();
        // The 300 ms delay spans many frames of about 5 ms each, so the bound of more than 5
        // frames below holds even when sleeps run long.
        peer.Route("slow", new PeerRoute { Body = Encoding.UTF8.GetBytes("late"), Delay = TimeSpan.FromMilliseconds(300) });
        var r = WebRequest.Get(peer.Url("slow"));
        // Starts at -1, which is no frame number, so a Completed event that never fires fails the
        // comparison below.
        int seenInFrame = -1;
        r.Completed += _ => seenInFrame = World.Current.Clock.FrameCount;
        int frames = PollUntilDone(host, r);
        Assert.True(frames > 5, $"finished after {frames} frames");
        Assert.Equal("late", r.Text);
        Assert.Equal(host.World.Clock.FrameCount, seenInFrame); // made visible by the main-thread queue of that frame
    }

    [Fact]
    public void CancelledRequestReadsAbortedAndIgnoresTheLateReply()
    {
        using var host = new HeadlessHost();
        peer.Route("slow2", new PeerRoute { Body = Encoding.UTF8.GetBytes("late"), Delay = TimeSpan.FromMilliseconds(400) });
        var r = WebRequest.Get(peer.Url("slow2"));
        host.Step();
        r.Cancel();
        // Cancel takes effect at once, without waiting for a frame.
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // Sleeping 600 ms outlasts the 400 ms delay, so the reply would be due by now; the frames
        // after it would deliver anything that had been queued.
        Thread.Sleep(600);
        host.Step(3);
        Assert.Equal("Request aborted", r.Error);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void CancellingARequestWhoseReplyIsQueuedKeepsItCancelled()
    {
        using var host = new HeadlessHost();
        peer.Route("quick", PeerRoute.Text("here"));
        var r = WebRequest.Get(peer.Url("quick"));
        int completed = 0;
        r.Completed += _ => completed++;
        // No frame runs meanwhile: the reply waits in the main-thread queue.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (host.World.Dispatch.Pending == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        // Also catches the wait loop running out of time, when Pending would still be 0.
        Assert.Equal(1, host.World.Dispatch.Pending);
        r.Cancel();
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // These frames empty the queue that held the reply. StatusCode staying 0 shows that it
        // changed nothing, and the count of 1 shows that Completed fired for the cancel and not
        // again.
        host.Step(2);
        Assert.Equal("Request aborted", r.Error);
        Assert.Equal(0, r.StatusCode);
        Assert.Equal("", r.Text);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplyWhoseBodyStallsOrTricklesEndsAtTheDeadline(bool trickle)
    {
        using var host = new HeadlessHost();
        // Must be set before Get. One second is far below the 15 seconds StepUntil allows, so the
        // deadline and not the helper ends the wait.
        WebRequest.Deadline = TimeSpan.FromSeconds(1);
        // Exactly one of the two flags is set: a body that stalls, or one that keeps trickling and
        // so would defeat a limit that only measured silence.
        peer.Route("stall", new PeerRoute { Stall = !trickle, Trickle = trickle });
        var r = WebRequest.Get(peer.Url("stall"));
        StepUntil(host, () => r.IsDone, "the request never ended");
        Assert.Equal("Request timeout", r.Error);
        Assert.Equal("", r.Text);
    }

    /// <summary>Makes one request to <see cref="Url"/> in a sequence (or, with <see cref="InUpdate"/>, from its first Update) and waits for it.</summary>
    sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Static because the scene builder creates the component itself and leaves no chance to
        /// pass arguments. Made also has to stay readable after the component is destroyed.
        /// </summary>
        public static string Url = "";
        public static bool InUpdate;
        public static readonly List<WebRequest> Made = new();

        protected internal override void Start()
        {
            if (!InUpdate) StartSequence(Fetch());
        }

        protected internal override void Update()
        {
            // Update runs every frame, and the count check keeps it to one request. It relies on
            // the test having cleared Made before the scene loads.
            if (InUpdate && Made.Count == 0) Made.Add(WebRequest.Get(Url));
        }

        System.Collections.IEnumerator Fetch()
        {
            var r = WebRequest.Get(Url);
            // Recorded before the first yield, so the test can reach the request even if the
            // sequence is stopped while waiting.
            Made.Add(r);
            while (!r.IsDone) yield return null;
        }
    }

    /// <summary>
    /// The last two cases both end by loading another scene. They differ in who made the request: a
    /// sequence, or a plain Update with no sequence to tie it to.
    /// </summary>
    public enum OwnerEnd { SequenceStopped, OwnerDestroyed, SceneLoaded, SceneLoadedAfterUpdate }

    [Theory]
    [InlineData(OwnerEnd.SequenceStopped)]
    [InlineData(OwnerEnd.OwnerDestroyed)]
    [InlineData(OwnerEnd.SceneLoaded)]
    [InlineData(OwnerEnd.SceneLoadedAfterUpdate)]
    public void ARequestEndsWithTheSequenceOrSceneThatMadeIt(OwnerEnd end)
    {
        using var host = new HeadlessHost();
        // Uses its own peer, so OpenTrickles counts only this test's connections.
        using var server = new TestPeer();
        server.Route("trickle", new PeerRoute { Trickle = true });
        Fetcher.Url = server.Url("trickle");
        Fetcher.InUpdate = end == OwnerEnd.SceneLoadedAfterUpdate;
        Fetcher.Made.Clear();
        SceneManager.Register("NetOwner", () => new SceneObject("Fetcher").AddComponent<Fetcher>());
        SceneManager.Register("NetEmpty", () => { });
        host.LoadScene("NetOwner");
        // Waits until the connection is really open; otherwise the later wait for 0 could pass
        // without anything having been closed.
        StepUntil(host, () => server.OpenTrickles == 1, "the request never reached the peer");
        var r = Assert.Single(Fetcher.Made);
        Assert.False(r.IsDone);
        var fetcher = SceneObject.Find("Fetcher")!.GetComponent<Fetcher>()!;
        switch (end)
        {
            case OwnerEnd.SequenceStopped: fetcher.StopAllSequences(); break;
            // Destroy takes hold at the end of the frame, so this case needs a step, while
            // stopping the sequences ends the request at once.
            case OwnerEnd.OwnerDestroyed: SceneObject.Destroy(fetcher.SceneObject); host.Step(); break;
            default: host.LoadScene("NetEmpty"); break;
        }
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        // An aborted request on the client side is not enough: the peer must see the connection
        // close, which takes real time.
        StepUntil(host, () => server.OpenTrickles == 0, "the connection stayed open");
    }

    [Fact]
    public void FiveSceneStartsAgainstAStallingServerLeaveNoConnectionOpen()
    {
        using var host = new HeadlessHost();
        using var server = new TestPeer();
        server.Route("trickle", new PeerRoute { Trickle = true });
        Fetcher.Url = server.Url("trickle");
        Fetcher.InUpdate = false;
        Fetcher.Made.Clear();
        SceneManager.Register("NetOwner", () => new SceneObject("Fetcher").AddComponent<Fetcher>());
        for (int i = 1; i <= 5; i++)
        {
            host.LoadScene("NetOwner");
            // After load i there must be i requests made and i received, so no scene is replaced
            // before its request has reached the peer.
            StepUntil(host, () => Fetcher.Made.Count == i && server.Requests.Count == i, "the request never reached the peer");
        }
        // The first four belong to scenes that were replaced. The fifth scene is still loaded, so
        // its request stays unfinished and accounts for the one open connection.
        Assert.All(Fetcher.Made.Take(4), r => Assert.Equal("Request aborted", r.Error));
        StepUntil(host, () => server.OpenTrickles == 1, "earlier scenes' connections stayed open");
        Assert.False(Fetcher.Made[^1].IsDone);
    }

    /// <summary>
    /// The limit is inclusive: 4,194,304 bytes pass and one more is refused. A chunked body
    /// announces no length up front, so that row can only be refused while its bytes are being
    /// read.
    /// </summary>
    [Theory]
    [InlineData(4 * 1024 * 1024, false, false)]
    [InlineData(4 * 1024 * 1024 + 1, false, true)]
    [InlineData(4 * 1024 * 1024 + 1, true, true)]
    public void BodiesOverFourMebibytesAreRefused(int size, bool chunked, bool refused)
    {
        using var host = new HeadlessHost();
        peer.Route("big", new PeerRoute { Body = new byte[size], Chunked = chunked, ContentType = "application/octet-stream" });
        var r = WebRequest.Get(peer.Url("big"));
        PollUntilDone(host, r);
        if (refused)
        {
            Assert.NotNull(r.Error);
            Assert.Contains("limit", r.Error);
            // A refused body is dropped whole, not cut at the limit.
            Assert.Empty(r.Bytes);
        }
        else
        {
            Assert.Null(r.Error);
            Assert.Equal(size, r.Bytes.Length);
        }
    }

    [Fact]
    public void FormFieldsArePostedInOrderAsUtf8()
    {
        using var host = new HeadlessHost();
        // The peer is shared, so requests left by other tests must go, or TryDequeue below would
        // return one of them.
        peer.ClearRequests();
        peer.Route("user_make.php", PeerRoute.Text("ABC123\r\n"));
        var r = WebRequest.Post(peer.Url("user_make.php"), ("pass", "a b&c=d"), ("date", "2024/01/02"), ("data", "日本語\r\n+%"));
        PollUntilDone(host, r);
        Assert.Equal("ABC123\r\n", r.Text); // the reply is taken exactly, line break included
        Assert.True(peer.Requests.TryDequeue(out var req));
        Assert.Equal("POST", req.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", req.ContentType);
        // A space becomes + and the separators inside values are escaped: & as %26, = as %3D. Text
        // is escaped per UTF-8 byte, so 日 gives %E6%97%A5, and a literal + becomes %2B to stay
        // distinct from a space.
        Assert.Equal("pass=a+b%26c%3Dd&date=2024%2F01%2F02&data=%E6%97%A5%E6%9C%AC%E8%AA%9E%0D%0A%2B%25", req.BodyText);
        // The + signs are turned into spaces before unescaping; the other way round, the real plus
        // from %2B would become a space too.
        var decoded = req.BodyText.Split('&').Select(p => p.Split('=')).Select(kv => (kv[0], Uri.UnescapeDataString(kv[1].Replace('+', ' ')))).ToArray();
        Assert.Equal([("pass", "a b&c=d"), ("date", "2024/01/02"), ("data", "日本語\r\n+%")], decoded);
    }

    /// <summary>
    /// In a path a space is %20, not the + of form fields, and a slash becomes %2F so that an id
    /// stays one segment.
    /// </summary>
    [Theory]
    [InlineData("AB12", "AB12")]
    [InlineData("ID\r\n", "ID%0D%0A")]
    [InlineData("a b/ü", "a%20b%2F%C3%BC")]
    public void PathSegmentsAreEscapedPerByte(string id, string expected) => Assert.Equal(expected, WebRequest.EscapePathSegment(id));

    [Fact]
    public void OnlyWebAddressesAreRequested()
    {
        using var host = new HeadlessHost();
        var r = WebRequest.Get("file:///etc/passwd");
        // Refused inside Get itself: the request is done although no frame has run.
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
    }
}
