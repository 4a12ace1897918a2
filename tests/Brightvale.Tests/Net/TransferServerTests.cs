/*
 * Exercises a transfer server over loopback HTTP as a player's device and an operator would meet
 * it: upload, download, delete, expiry, rate limits, health check, logging and static files. xUnit
 * builds the class anew for each case, so the server, its store, clock and log belong to one case
 * and its counts start at zero. Run sends through the game's own client, while PostForm, http and
 * RawPost send what that client would not, such as repeated fields or chunked bodies. Tests often
 * look past the HTTP reply into server.Store to see what was kept. Those that need other limits
 * build a second TransferServerPeer, and expiry is tested by moving its Now forward, not by
 * waiting.
 */
using System.Net;
using Brightvale.Engine.Hosting;
using Brightvale.Tests.Support;
using Brightvale.TransferServer;
using Xunit;
using WebRequest = Brightvale.Engine.Net.WebRequest;

namespace Brightvale.Tests.Net;

public sealed class TransferServerTests : IAsyncLifetime
{
    /// <summary>
    /// 64 KiB leaves room for the default save: its 763 lines are 10,572 bytes in UTF-8, and even
    /// with each byte escaped as three characters they come to 31,716.
    /// </summary>
    readonly TransferServerPeer server = new(maxBodyBytes: 64 * 1024);
    /// <summary>
    /// A server that hangs fails the test after ten seconds with a cancelled request instead of
    /// blocking the run.
    /// </summary>
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The field initialisers have already set up the server and client by the time xUnit calls
    /// this, so nothing is left to await.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;
    /// <summary>
    /// The client goes first, so its idle kept-alive connections are closed before the server is
    /// taken down.
    /// </summary>
    public async Task DisposeAsync() { http.Dispose(); await server.DisposeAsync(); }

    /// <summary>
    /// Save(2) is "value 0 ü\r\nvalue 1 ü\r\n". The ü takes two bytes in UTF-8, so a wrong encoding
    /// or a length counted in characters shows up in the comparison, and the closing CRLF means the
    /// server has no line break to add.
    /// </summary>
    static string Save(int lines) => string.Concat(Enumerable.Range(0, lines).Select(i => $"value {i} ü\r\n"));

    // The game's own client, polled once a frame as the dialogs do.
    static WebRequest Run(Func<WebRequest> start)
    {
        // The host has to exist before start() creates the request, and it lives until the request
        // is done.
        using var host = new HeadlessHost();
        var r = start();
        // Gives up after 1000 frames of at least 5 ms, so about five seconds or more. A request
        // the server refused counts as done too, so callers must look at Error or StatusCode
        // themselves.
        for (int i = 0; i < 1000 && !r.IsDone; i++) { host.Step(); Thread.Sleep(5); }
        Assert.True(r.IsDone, "request never finished");
        return r;
    }

    /// <summary>
    /// Stores a backup through the game's client and returns the reply body, which is the new ID.
    /// The default password holds a space and the date slashes, so an ordinary upload already
    /// depends on the form escaping.
    /// </summary>
    string Upload(string pass = "pw 1", string date = "2026/03/14", string? data = null)
    {
        var r = Run(() => WebRequest.Post(server.TransferUrl + "user_make.php", ("pass", pass), ("date", date), ("data", data ?? Save(763))));
        // Stops here on a refused upload, so that callers never go on with an error text in place
        // of an ID.
        Assert.Null(r.Error);
        return r.Text;
    }

    /// <summary>
    /// Takes a list of pairs rather than a dictionary so that a test can send the same field twice,
    /// in a chosen order. The status is left for the caller to check.
    /// </summary>
    async Task<HttpResponseMessage> PostForm(string path, params (string, string)[] fields) =>
        await http.PostAsync(server.TransferUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    [Fact]
    public void UploadAnswersANewIdAndTheDownloadIsPasswordDateAndSave()
    {
        var data = Save(763);
        var id = Upload("ß secret", "2026/03/14", data);
        Assert.True(BackupStore.IsValidId(id), id);
        // A second backup is now stored beside the first, so the download below also shows that
        // the ID picks the right one.
        Assert.NotEqual(id, Upload());

        // Downloaded the way the game builds the address: the ID as one escaped path segment, then ".dat".
        var r = Run(() => WebRequest.Get(server.TransferUrl + WebRequest.EscapePathSegment(id) + ".dat"));
        Assert.Null(r.Error);
        // The stored text is the password line, the date line and then the save unchanged, since
        // Save already ends in CRLF.
        Assert.Equal("ß secret\r\n2026/03/14\r\n" + data, r.Text);
    }

    [Fact]
    public void SaveWithoutFinalLineBreakGetsOneSoEveryLineEndsInCrLf()
    {
        // The data ends in "b" with no line break. The expected text has exactly one CRLF after
        // it, while the break already inside the data is not doubled.
        var id = Upload(data: "a\r\nb");
        Assert.Equal("pw 1\r\n2026/03/14\r\na\r\nb\r\n", Run(() => WebRequest.Get(server.TransferUrl + id + ".dat")).Text);
    }

    [Fact]
    public async Task DeleteRemovesTheBackupAndAnUnknownIdIsNotFound()
    {
        var id = Upload();
        var other = Upload();
        // The reply is not looked at; the downloads that follow show whether the delete took
        // effect.
        Run(() => WebRequest.Post(server.TransferUrl + "user_delete.php", ("file", id)));

        var gone = Run(() => WebRequest.Get(server.TransferUrl + id + ".dat"));
        // The game's client reports a 404 in both StatusCode and Error, and the dialogs may rely
        // on either.
        Assert.Equal(404, gone.StatusCode);
        Assert.NotNull(gone.Error);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.TransferUrl + other + ".dat")).StatusCode);
        // NewId gives a well-formed ID that was never stored, so this 404 comes from the lookup
        // and not from the check of the ID's form.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + BackupStore.NewId() + ".dat")).StatusCode);
    }

    // The player types the ID by hand; the alphabet has one case, so a lowercase copy is the same ID.
    [Fact]
    public async Task AnIdTypedInEitherCaseIsTheSameBackup()
    {
        var id = Upload(data: "a\r\n");
        // A bystander: it must outlive the lowercase delete below, which shows that ignoring case
        // does not widen what a delete hits.
        var other = Upload();
        // Lowers the letters at even positions and keeps the rest, so "ABCD" would become "aBcD".
        // Digits are unchanged.
        var mixed = string.Concat(id.Select((c, i) => i % 2 == 0 ? char.ToLowerInvariant(c) : c));
        foreach (var typed in new[] { id.ToLowerInvariant(), mixed })
            Assert.Equal("pw 1\r\n2026/03/14\r\na\r\n", await http.GetStringAsync(server.TransferUrl + typed + ".dat"));

        Assert.Equal(HttpStatusCode.OK, (await PostForm("user_delete.php", ("file", id.ToLowerInvariant()))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + id + ".dat")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.TransferUrl + other + ".dat")).StatusCode);
    }

    [Fact]
    public async Task BackupExpiresAfterADayAndTheTimedPurgeRemovesItByTheIndex()
    {
        // The purge timer runs in real time, every 50 ms here, while the age of a backup is
        // measured against the peer's Now. That lets the test age backups by a day at once and
        // still see real passes.
        await using var timed = new TransferServerPeer(purgeInterval: TimeSpan.FromMilliseconds(50));
        // AddAll writes finished texts straight to the store and returns their IDs in the same
        // order, so ids[0] is the "x" backup.
        var ids = timed.Store.AddAll(["pw\r\n2026/03/14\r\nx\r\n", "pw\r\n2026/03/14\r\ny\r\n"]);
        timed.Now += TimeSpan.FromHours(23);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(timed.TransferUrl + ids[0] + ".dat")).StatusCode);
        // The age is now exactly 24 hours, which already counts as expired; at 23 hours the same
        // download was answered.
        timed.Now += TimeSpan.FromHours(1);
        // Expired reads as gone at once, before any purge.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(timed.TransferUrl + ids[0] + ".dat")).StatusCode);

        // An upload scans nothing: the expired ones stay until the timer's next pass.
        var reply = await http.PostAsync(timed.TransferUrl + "user_make.php", new FormUrlEncodedContent([new("pass", "pw"), new("date", "2026/03/15"), new("data", "z\r\n")]));
        var fresh = await reply.Content.ReadAsStringAsync();
        // Waits for two more passes, not one: a pass already under way when the count is read may
        // have looked at the store before this point, but the one after it cannot have. The wait
        // ends after 400 rounds of 10 ms, about four seconds.
        int passes = timed.Purge.Passes;
        for (int i = 0; i < 400 && timed.Purge.Passes < passes + 2; i++) await Task.Delay(10);
        Assert.True(timed.Purge.Passes >= passes + 2, "the purge never ran");
        // Three were stored and the two old ones removed, leaving the fresh upload, which the
        // download below confirms.
        Assert.Equal(1, timed.Store.Count());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(timed.TransferUrl + fresh + ".dat")).StatusCode);
        // Both expired backups must be reported in one line, so a single pass takes them together.
        Assert.Contains(timed.LogLines, l => l.Contains("expired backups removed: 2"));

        // The purge finds the expired rows through the index on their age, not by reading every row.
        Assert.Contains("USING COVERING INDEX backups_created", timed.Store.QueryPlan(BackupStore.PurgeSql));
    }

    [Fact]
    public async Task UploadsThatArriveTogetherShareOneCommitAndEachKeepsItsOwnBackup()
    {
        const int Clients = 8, Each = 3;
        // Stored before commitsBefore is read, so that its own commit does not count towards the
        // one expected below.
        var old = server.Store.AddAll(["pw\r\n2026/03/14\r\nold\r\n"])[0];
        int commitsBefore = server.Store.Commits;
        Task<HttpResponseMessage>[] uploads;
        Task<HttpResponseMessage> delete;
        // While one write holds the file, uploads from eight clients and a delete queue up behind it.
        using (server.Store.HoldWrites())
        {
            // The spread runs the Select to its end at once, so the 24 requests are under way
            // before the next line. A bare Select would send nothing until something enumerated
            // it.
            uploads = [.. Enumerable.Range(0, Clients * Each).Select(i => PostForm("user_make.php", ("pass", "pw"), ("date", "2026/03/14"), ("data", $"save {i}\r\n")))];
            delete = PostForm("user_delete.php", ("file", old));
            // The hold must not end before the 24 uploads have queued up, or early ones could be
            // committed on their own. The uploads are awaited only after the hold is released,
            // since none of them can finish while it lasts.
            for (int i = 0; i < 1000 && server.Store.Queued < Clients * Each; i++) await Task.Delay(10);
            Assert.Equal(Clients * Each, server.Store.Queued);
        }
        var ids = new List<string>();
        // WhenAll returns the replies in the order of the tasks, not of their arrival, so ids[i]
        // belongs to "save i" and can be compared with it below.
        foreach (var reply in await Task.WhenAll(uploads))
        {
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            ids.Add(await reply.Content.ReadAsStringAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await delete).StatusCode);
        // Commits rises by one for the 24 uploads together, and the delete must not raise it
        // further.
        Assert.Equal(1, server.Store.Commits - commitsBefore);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Shows that no client in the shared commit was given the ID of another client's backup.
        for (int i = 0; i < ids.Count; i++) Assert.Equal($"pw\r\n2026/03/14\r\nsave {i}\r\n", server.Store.Find(ids[i]));
        Assert.Null(server.Store.Find(old));
    }

    [Theory]
    [InlineData("pass")]
    [InlineData("date")]
    [InlineData("data")]
    public async Task AnUploadThatRepeatsAFieldIsRefused(string repeated)
    {
        var fields = new List<(string, string)> { ("pass", "a"), ("date", "2026/03/14"), ("data", "x\r\n") };
        // The repeated value is a good one for its field, a real day in the case of the date, so
        // the repetition is the one thing left to refuse.
        fields.Add((repeated, repeated == "date" ? "2026/03/15" : "b"));
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("user_make.php", [.. fields])).StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    [Fact]
    public async Task ADeleteThatRepeatsItsFieldIsRefusedAndDeletesNothing()
    {
        var id = Upload();
        var other = Upload();
        // Both IDs exist, so a server that took the first or the last value would delete one of
        // them and leave a count of 1.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("user_delete.php", ("file", id), ("file", other))).StatusCode);
        Assert.Equal(2, server.Store.Count());
    }

    // A client on another loopback address, as a second player would be.
    static HttpClient ClientFrom(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Binding before the connect fixes the source address, which is what the server sees
            // as the client. Port 0 lets the system choose a free port.
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            // The stream owns the socket, so closing the connection closes the socket with it.
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    });

    [Fact]
    public async Task EachClientHasItsOwnLimitsOfUploadsAndDownloadsAndIsToldPastThem()
    {
        // The two limits differ so that a mix-up between the upload and the download budget would
        // change the row of answers.
        await using var limited = new TransferServerPeer(uploadsPerMinute: 2, downloadsPerMinute: 3);
        async Task<HttpStatusCode> Make(HttpClient c) => (await c.PostAsync(limited.TransferUrl + "user_make.php",
            new FormUrlEncodedContent([new("pass", "pw"), new("date", "2026/03/14"), new("data", "x\r\n")]))).StatusCode;
        async Task<HttpStatusCode> Get(HttpClient c, string id) => (await c.GetAsync(limited.TransferUrl + id + ".dat")).StatusCode;

        // The elements are awaited from left to right, so the requests arrive one after another
        // and it is the third that goes past the limit of two.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], [await Make(http), await Make(http), await Make(http)]);
        Assert.Equal(2, limited.Store.Count());
        // Goes straight to the store, because this client has no upload left and a refused one
        // would give no ID.
        var id = limited.Store.AddAll(["pw\r\n2026/03/14\r\nx\r\n"])[0];
        // Downloads have their own budget, deletes share the uploads'.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [await Get(http, id), await Get(http, id), await Get(http, id), await Get(http, id)]);
        // This is the client's first delete, and it is refused because its uploads have used up
        // the budget the two share.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsync(limited.TransferUrl + "user_delete.php",
            new FormUrlEncodedContent([new("file", id)]))).StatusCode);

        // The first client is past both limits by now, so the two OKs that follow show that the
        // counts are kept per address.
        using var second = ClientFrom("127.0.0.2");
        Assert.Equal(HttpStatusCode.OK, await Make(second));
        Assert.Equal(HttpStatusCode.OK, await Get(second, id));
        // The health check is not limited.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(limited.BaseUrl + "health")).StatusCode);
    }

    // The read is made again once its last result is a few seconds old, so a monitor asking every
    // second costs two lookups each time at most.
    [Fact]
    public async Task TheHealthEndpointSaysWhetherTheBackupsCanBeReadAndKeepsItsReadAFewSeconds()
    {
        // Gives the health check's read a row to find.
        server.Store.AddAll(["pw\r\n2026/03/14\r\nx\r\n"]);
        var reply = await http.GetAsync(server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("Healthy", await reply.Content.ReadAsStringAsync());

        // Pooled connections would keep the old database file open after it is deleted, and the
        // next read could still succeed through them.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var db = Path.Combine(server.Folder, "transfer.db");
        foreach (var f in BackupStore.Files(db)) File.Delete(f);
        // 400 times 15 characters makes a 6000-byte file without SQLite's header, so opening it as
        // a database fails.
        File.WriteAllText(db, string.Concat(Enumerable.Repeat("not a database ", 400)));
        // One second short of the time a result is kept, so the answer is still the OK from the
        // first request although the file is already junk.
        server.Now += BackupStore.ReadCheckFor - TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.BaseUrl + "health")).StatusCode);
        // The kept result is now exactly ReadCheckFor old, which is enough for a new read, and
        // that one fails.
        server.Now += TimeSpan.FromSeconds(1);
        reply = await http.GetAsync(server.BaseUrl + "health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Equal("Unhealthy", await reply.Content.ReadAsStringAsync());
    }

    // The read goes to the rows through the ID index, as a download does, not through the smaller
    // index on their age, which a damaged table leaves readable.
    [Fact]
    public void TheHealthChecksReadReachesTheRowsThroughTheIdIndex()
    {
        // These are SQLite's own words for its query plans. "USING INDEX" without "COVERING" means
        // the table is visited as well, and "SCAN backups" walks the table itself without an
        // index.
        Assert.Equal("SEARCH backups USING INDEX sqlite_autoindex_backups_1 (id>?)", server.Store.QueryPlan(BackupStore.ReadCheckSql));
        Assert.Equal("SCAN backups", server.Store.QueryPlan(BackupStore.NewestRowSql));
    }

    // Busy is worth a retry soon; the rest is the server's own fault. Anything else is no known cause.
    [Theory]
    [InlineData(SQLitePCL.raw.SQLITE_BUSY, 503)]
    [InlineData(SQLitePCL.raw.SQLITE_LOCKED, 503)]
    [InlineData(SQLitePCL.raw.SQLITE_FULL, 500)]
    [InlineData(SQLitePCL.raw.SQLITE_CORRUPT, 500)]
    [InlineData(SQLitePCL.raw.SQLITE_NOTADB, 500)]
    [InlineData(SQLitePCL.raw.SQLITE_IOERR_WRITE, 500)]
    [InlineData(SQLitePCL.raw.SQLITE_READONLY, 500)]
    [InlineData(SQLitePCL.raw.SQLITE_CONSTRAINT, 0)]
    [InlineData(SQLitePCL.raw.SQLITE_ERROR, 0)]
    public void AStoreFailureOfAKnownCauseHasItsStatus(int code, int status)
    {
        // SQLITE_IOERR_WRITE is an extended code, 778, whose low byte is the plain SQLITE_IOERR,
        // 10. Known therefore has to recognise extended codes as well as primary ones.
        var known = StoreFailures.Known(new Microsoft.Data.Sqlite.SqliteException("failed", code));
        // A 0 in the table stands for Known returning null, a failure with no status of its own.
        Assert.Equal(status, known?.Status ?? 0);
        Assert.Null(StoreFailures.Known(new InvalidOperationException()));
    }

    [Theory]
    [InlineData("0123456789abcdefghjkmnpqrl")]      // l is not in the alphabet in either case
    [InlineData("0123456789ABCDEFGHJKMNPQR")]       // one short
    [InlineData("0123456789ABCDEFGHJKMNPQRSTV")]    // too long
    [InlineData("..%2F..%2Ftransfer")]
    [InlineData("0123456789ABCDEFGHJKMNPQRI")]      // I is not in the alphabet
    public async Task MalformedIdsAreRefused(string id)
    {
        // A download answers a malformed ID like an unknown one, with 404, while a delete calls it
        // a bad request.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.TransferUrl + id + ".dat")).StatusCode);
        // The form encoder does its own escaping, so the path's %2F is undone first; otherwise the
        // server would see a literal "%2F" instead of "../../transfer".
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("user_delete.php", ("file", Uri.UnescapeDataString(id)))).StatusCode);
    }

    /// <summary>
    /// Each row spoils one field and keeps the other two good. A password with a line break would
    /// push the date to the third line. The date ending in "\n" matters because a .NET pattern
    /// closed with $ also matches before a final line feed.
    /// </summary>
    [Theory]
    [InlineData("two\r\nlines", "2026/03/14", "x\r\n")]
    [InlineData("pw", "14.03.2026", "x\r\n")]
    [InlineData("pw", "2026/03/14\n", "x\r\n")]
    [InlineData("pw", "2026/03/14\r\n", "x\r\n")]
    [InlineData("pw", "2026/03/14", "")]
    [InlineData("pw", "2026/13/45", "x\r\n")]   // no such day: never restorable
    [InlineData("pw", "0000/00/00", "x\r\n")]
    [InlineData("pw", "2026/02/29", "x\r\n")]   // not a leap year
    [InlineData("pw", "2026/04/31", "x\r\n")]
    public async Task UploadsThatWouldBreakTheLineLayoutOrNameNoRealDayAreRefused(string pass, string date, string data)
    {
        var reply = await PostForm("user_make.php", ("pass", pass), ("date", date), ("data", data));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    // What the game's own restore check refuses: no password, an empty one, one longer than the field,
    // one holding a character that breaks the line.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("seventeen chars!!")]
    [InlineData("10000")]
    [InlineData("a\u2028b")]
    [InlineData("a\u2029b")]
    [InlineData("tab\there")]
    [InlineData("nel\u0085")]
    [InlineData("nul\0")]
    public async Task AnUploadWhosePasswordTheGameCouldNeverReadBackIsRefused(string? pass)
    {
        // Attribute arguments must be constants, so the text "10000" stands for a password of
        // 10,000 characters built here.
        if (pass == "10000") pass = new string('p', 10_000);
        var fields = new List<(string, string)> { ("date", "2026/03/14"), ("data", "x\r\n") };
        // For null the field is left out of the form altogether, which differs from the empty
        // case, where "pass=" is sent.
        if (pass != null) fields.Add(("pass", pass));
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm("user_make.php", [.. fields])).StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    // Every password the field can hold, in any script, is stored and reads back as a backup the game takes.
    [Theory]
    [InlineData("p")]
    [InlineData(" ")]
    [InlineData("sixteen chars!!!")]
    [InlineData("ß secret")]
    [InlineData("パスワード")]
    [InlineData("كلمة السر")]
    [InlineData("пароль 1")]
    [InlineData("🔑🔑🔑🔑🔑🔑🔑🔑")] // eight emoji: sixteen UTF-16 characters, as the field counts
    public void EveryPasswordTheGameCanSendIsStoredAndReadsBackAsABackup(string pass)
    {
        // Checks the test's own data: a password longer than the dialog allows would say nothing
        // about what the game can send.
        Assert.True(pass.Length <= Brightvale.Game.Transfer.DialogMigrate.PasswordLimit);
        var id = Upload(pass);
        var body = Run(() => WebRequest.Get(server.TransferUrl + id + ".dat")).Text;
        // Judged by the game's own restore check, so the server and the game cannot drift apart on
        // what a backup looks like.
        Assert.True(Brightvale.Game.Transfer.TransferProtocol.IsRestoreText(body));
        Assert.Equal(pass, Brightvale.Game.Transfer.TransferProtocol.Lines(body)[0]);
    }

    /// <summary>
    /// The counterpart of the refused dates: 2028 is a leap year, so 29 February exists, and 31
    /// December is the last day a year can have.
    /// </summary>
    [Theory]
    [InlineData("2028/02/29")]
    [InlineData("2026/12/31")]
    public async Task AnyRealDayIsTaken(string date)
    {
        var reply = await PostForm("user_make.php", ("pass", "pw"), ("date", date), ("data", "x\r\n"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(1, server.Store.Count());
    }

    [Fact]
    public async Task OversizedBodyIsRefusedAndNothingIsStored()
    {
        // An "x" needs no escaping, so the body is a little over 71,680 bytes against the limit of
        // 65,536.
        var reply = await PostForm("user_make.php", ("pass", "pw"), ("date", "2026/03/14"), ("data", new string('x', 70 * 1024)));
        Assert.False(reply.IsSuccessStatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    // A body of the limit is taken whether it comes with a length or in chunks (Kestrel counts the
    // chunks' size lines too); one byte more is 413, as a client library expects.
    [Theory]
    [InlineData(0, 0, 200)]
    [InlineData(0, 1, 413)]
    [InlineData(100, 0, 200)]
    [InlineData(7, 0, 200)]
    [InlineData(100, 1, 413)]
    public async Task ABodyOfTheLimitIsTakenInChunksAsWithALengthAndOneByteMoreIs413(int chunk, int over, int status)
    {
        const int Limit = 2048;
        await using var small = new TransferServerPeer(maxBodyBytes: Limit);
        var prefix = "pass=pw&date=2026%2F03%2F14&data="u8.ToArray();
        // The prefix is 33 bytes, so 2015 "x" fill the body to exactly 2048. In chunks of 7 that
        // makes 293 chunks with 5 bytes of framing each and 5 more to end, or 3518 bytes on the
        // wire, and it must still be taken.
        var body = prefix.Concat(Enumerable.Repeat((byte)'x', Limit + over - prefix.Length)).ToArray();
        var (code, _) = await RawPost(small, "brightvale/user_make.php", body, chunk);
        Assert.Equal(status, code);
        Assert.Equal(status == 200 ? 1 : 0, small.Store.Count());
    }

    // One request written by hand, with a length (chunk 0) or in chunks of that size; the status and the header lines.
    static async Task<(int Status, string[] Headers)> RawPost(TransferServerPeer to, string path, byte[] body, int chunk)
    {
        var uri = new Uri(to.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // "Connection: close" is needed because the reply is read to the end of the stream, which
        // would not come while the server kept the connection open.
        var head = $"POST /{path} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nConnection: close\r\n"
            + (chunk == 0 ? $"Content-Length: {body.Length}\r\n\r\n" : "Transfer-Encoding: chunked\r\n\r\n");
        var wire = new MemoryStream();
        wire.Write(System.Text.Encoding.ASCII.GetBytes(head));
        if (chunk == 0) wire.Write(body);
        else
        {
            for (int i = 0; i < body.Length; i += chunk)
            {
                // The last chunk holds what is left: 2048 bytes in chunks of 100 end with one of
                // 48. The size line is in hex, so 100 is written as "64".
                int n = Math.Min(chunk, body.Length - i);
                wire.Write(System.Text.Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                wire.Write(body, i, n);
                wire.Write("\r\n"u8);
            }
            // A chunk of size zero followed by an empty line ends the body; without it the server
            // would wait for more.
            wire.Write("0\r\n\r\n"u8);
        }
        await stream.WriteAsync(wire.ToArray());
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        var reply = await reader.ReadToEndAsync();
        // Cuts the reply at the first blank line, which ends the headers. A reply without one
        // makes the slice throw, and the test fails.
        var lines = reply[..reply.IndexOf("\r\n\r\n", StringComparison.Ordinal)].Split("\r\n");
        return (int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), lines[1..]);
    }

    // The window is a minute from the client's first request in it; each refusal says the seconds
    // left of it, rounded up, and the first request after its end opens the next.
    [Fact]
    public async Task ATooManyRequestsAnswerSaysTheSecondsLeftOfTheWindow()
    {
        await using var limited = new TransferServerPeer(uploadsPerMinute: 1, downloadsPerMinute: 1);
        // The ID is never stored, so an allowed download answers 404 and a limited one 429. It
        // also shows that a failed download uses up the budget.
        var id = BackupStore.NewId();
        async Task<(HttpStatusCode, double?)> Get()
        {
            var reply = await http.GetAsync(limited.TransferUrl + id + ".dat");
            // Null when the reply has no Retry-After header, as the allowed requests expect.
            return (reply.StatusCode, reply.Headers.RetryAfter?.Delta?.TotalSeconds);
        }
        Assert.Equal((HttpStatusCode.NotFound, null), await Get());
        Assert.Equal((HttpStatusCode.TooManyRequests, 60), await Get());
        limited.Now += TimeSpan.FromSeconds(25);
        Assert.Equal((HttpStatusCode.TooManyRequests, 35), await Get());
        // 59.5 seconds into the window, the half second left is rounded up to 1, so a client is
        // not told to come back at once.
        limited.Now += TimeSpan.FromSeconds(34.5);
        Assert.Equal((HttpStatusCode.TooManyRequests, 1), await Get());
        // At exactly 60 seconds a new window opens. The refusals in between did not extend the old
        // one, and 2 seconds later 58 are left of the new one.
        limited.Now += TimeSpan.FromSeconds(0.5);
        Assert.Equal((HttpStatusCode.NotFound, null), await Get());
        limited.Now += TimeSpan.FromSeconds(2);
        Assert.Equal((HttpStatusCode.TooManyRequests, 58), await Get());
    }

    // The form as the game sends it, read strictly: an escape that is no byte, or bytes that are no
    // UTF-8, are refused rather than stored as text the device never typed.
    [Theory]
    [InlineData("pass=pw%FF&date=2026%2F03%2F14&data=x", 400)]
    [InlineData("pass=pw%C3&date=2026%2F03%2F14&data=x", 400)]          // a character cut short
    [InlineData("pass=pw%ED%A0%BD&date=2026%2F03%2F14&data=x", 400)]    // half of a surrogate pair
    [InlineData("pass=pw&date=2026%2F03%2F14&data=x%C0%AF", 400)]      // an overlong '/'
    [InlineData("pass=pw%4&date=2026%2F03%2F14&data=x", 400)]
    [InlineData("pass=pw%G0&date=2026%2F03%2F14&data=x", 400)]
    [InlineData("pass=100%&date=2026%2F03%2F14&data=x", 400)]
    [InlineData("pass=pw&PASS=other&date=2026%2F03%2F14&data=x", 400)] // a field twice, in another case
    [InlineData("pass=pw%25FF&date=2026%2F03%2F14&data=x", 200)]       // "pw%FF" written as it should be
    [InlineData("pass=p+w%F0%9F%94%91&date=2026%2F03%2F14&data=%C3%BC", 200)]
    public async Task AnUploadIsReadAsStrictUtf8(string form, int status)
    {
        // Sent by hand because a form class would escape the percent signs again and the broken
        // escapes would never reach the server.
        var (code, _) = await RawPost(server, "brightvale/user_make.php", System.Text.Encoding.ASCII.GetBytes(form), 0);
        Assert.Equal(status, code);
        Assert.Equal(status == 200 ? 1 : 0, server.Store.Count());
        if (status != 200) return;
        // Decodes the accepted forms independently of the server: "p+w%F0%9F%94%91" becomes "p
        // w🔑", with the plus read as a space.
        var fields = System.Web.HttpUtility.ParseQueryString(form);
        Assert.Equal($"{fields["pass"]}\r\n2026/03/14\r\n{fields["data"]}\r\n", server.Store.Find(BackupIds(server).Single()));
    }

    /// <summary>
    /// Reads the IDs from the database file, since RawPost returns no reply body to take one from.
    /// The connection is read-only and unpooled, so it changes nothing and lets go of the file when
    /// disposed.
    /// </summary>
    static List<string> BackupIds(TransferServerPeer peer)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(peer.Folder, "transfer.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id FROM backups";
        using var r = cmd.ExecuteReader();
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    // What the game sends is a urlencoded form in UTF-8; a body in another encoding or shape is refused.
    [Theory]
    [InlineData("application/x-www-form-urlencoded; charset=iso-8859-1")]
    [InlineData("multipart/form-data; boundary=b")]
    [InlineData("text/plain")]
    public async Task AnUploadThatIsNoUtf8UrlencodedFormIsRefused(string contentType)
    {
        // Each body carries the same three good fields in plain ASCII, so it is the declared type
        // or charset that must cause the refusal, not the content.
        var body = contentType.StartsWith("multipart", StringComparison.Ordinal)
            ? "--b\r\nContent-Disposition: form-data; name=\"pass\"\r\n\r\npw\r\n--b\r\nContent-Disposition: form-data; name=\"date\"\r\n\r\n2026/03/14\r\n"
                + "--b\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\nx\r\n--b--\r\n"
            : "pass=pw&date=2026%2F03%2F14&data=x";
        var content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.TransferUrl + "user_make.php", content)).StatusCode);
        Assert.Equal(0, server.Store.Count());
    }

    [Fact]
    public void EveryRequestIsLoggedByRouteAndStatusButNeitherPasswordNorIdIs()
    {
        var id = Upload(pass: "hunter2-unique");
        Run(() => WebRequest.Get(server.TransferUrl + id + ".dat"));
        Run(() => WebRequest.Post(server.TransferUrl + "user_delete.php", ("file", id)));
        var unknown = BackupStore.NewId();
        Run(() => WebRequest.Get(server.TransferUrl + unknown + ".dat"));
        // Has no route, but carries the ID in its path, so the log must not fall back to writing
        // the raw path.
        Run(() => WebRequest.Get(server.BaseUrl + "no/such/" + unknown));
        Assert.Contains(server.LogLines, l => l.Contains("backup stored"));

        var requests = server.LogLines.Where(l => l.Contains("StatusCode")).ToList();
        // One line for each request: upload, download, delete, the unknown ID and the address
        // without a route.
        Assert.Equal(5, requests.Count);
        Assert.Contains(requests, l => l.Contains("POST") && l.Contains("/brightvale/user_make.php") && l.Contains("StatusCode: 200"));
        Assert.Contains(requests, l => l.Contains("GET") && l.Contains("/brightvale/{name}") && l.Contains("StatusCode: 404"));
        Assert.Contains(requests, l => l.Contains("(no route)") && l.Contains("StatusCode: 404"));
        Assert.All(requests, l => Assert.Contains("Duration", l));
        Assert.DoesNotContain(server.LogLines, l => l.Contains("hunter2-unique") || l.Contains(id) || l.Contains(unknown));
    }

    [Fact]
    public async Task ServesTheGameFilesFromItsFolderButNothingOutsideIt()
    {
        Directory.CreateDirectory(Path.Combine(server.FilesFolder, "img", "morvane_ad"));
        File.WriteAllText(Path.Combine(server.FilesFolder, "brightvale_v2.dat"), "line\r\n");
        File.WriteAllBytes(Path.Combine(server.FilesFolder, "img", "morvane_ad", "x_en.jpg"), [1, 2, 3]);
        // Lies in the server's folder but outside FilesFolder, as transfer.db does.
        File.WriteAllText(Path.Combine(server.Folder, "outside.txt"), "secret");

        // The game asks with a cache-busting query string.
        Assert.Equal("line\r\n", await http.GetStringAsync(server.BaseUrl + "brightvale_v2.dat?a=20260314"));
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(server.BaseUrl + "img/morvane_ad/x_en.jpg"));
        // The escaped slash keeps HttpClient from resolving the ".." itself, so the climb out of
        // the folder reaches the server.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "..%2Foutside.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "transfer.db")).StatusCode);
    }

    // An operator may keep the files in a repository: its ".git" and any other dot-name stay unpublished.
    [Theory]
    [InlineData(".git/config")]
    [InlineData(".hidden")]
    [InlineData("img/.cache/x.jpg")]
    [InlineData("%2Egit/config")]
    [InlineData("pub/config")] // a link to ".git"
    public async Task NoPathWithANameStartingWithADotIsServed(string path)
    {
        Directory.CreateDirectory(Path.Combine(server.FilesFolder, ".git"));
        File.WriteAllText(Path.Combine(server.FilesFolder, ".git", "config"), "[remote]");
        File.WriteAllText(Path.Combine(server.FilesFolder, ".hidden"), "x");
        Directory.CreateDirectory(Path.Combine(server.FilesFolder, "img", ".cache"));
        File.WriteAllText(Path.Combine(server.FilesFolder, "img", ".cache", "x.jpg"), "x");
        // The target is relative to the link's own folder. "pub/config" has no dot in the
        // requested path, so the server must also look at where a link leads.
        Directory.CreateSymbolicLink(Path.Combine(server.FilesFolder, "pub"), ".git");
        File.WriteAllText(Path.Combine(server.FilesFolder, "img", "a.b.jpg"), "dots inside a name are fine");

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + path)).StatusCode);
        // A control in the same folder: the server does serve files, so the 404 above is due to
        // the dot-name.
        Assert.Equal("dots inside a name are fine", await http.GetStringAsync(server.BaseUrl + "img/a.b.jpg"));
    }

    [Fact]
    public async Task ALinkedFileInsideTheFolderIsServedWholeAndOneLeadingOutsideIsNot()
    {
        // 3001 bytes in a pattern that repeats after 256. A link's own size is the length of its
        // target path, 12 for "img/real.jpg", so a length taken from the link instead of the file
        // would be noticed.
        var body = Enumerable.Range(0, 3001).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(Path.Combine(server.FilesFolder, "img"));
        File.WriteAllBytes(Path.Combine(server.FilesFolder, "img", "real.jpg"), body);
        File.WriteAllBytes(Path.Combine(server.Folder, "outside.jpg"), body);
        Directory.CreateDirectory(Path.Combine(server.Folder, "away"));
        File.WriteAllBytes(Path.Combine(server.Folder, "away", "x.jpg"), body);
        File.CreateSymbolicLink(Path.Combine(server.FilesFolder, "inside.jpg"), "img/real.jpg");
        File.CreateSymbolicLink(Path.Combine(server.FilesFolder, "out.jpg"), Path.Combine(server.Folder, "outside.jpg"));
        File.CreateSymbolicLink(Path.Combine(server.FilesFolder, "nowhere.jpg"), "missing.jpg");
        // Here the file is an ordinary one and its parent folder is the link, so checking the last
        // part of the path would not be enough.
        Directory.CreateSymbolicLink(Path.Combine(server.FilesFolder, "linked"), Path.Combine(server.Folder, "away"));

        var reply = await http.GetAsync(server.BaseUrl + "inside.jpg");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(3001, reply.Content.Headers.ContentLength);
        Assert.Equal(body, await reply.Content.ReadAsByteArrayAsync());
        foreach (var refused in new[] { "out.jpg", "nowhere.jpg", "linked/x.jpg" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + refused)).StatusCode);
    }
}
