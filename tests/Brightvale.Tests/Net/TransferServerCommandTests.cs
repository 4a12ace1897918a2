using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brightvale.Tests.Support;
using Brightvale.TransferServer;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Xunit;

namespace Brightvale.Tests.Net;

/// <summary>
/// The README's command for the server, "dotnet run --project src/TransferServer -- …", run as an
/// operator runs it: from a folder of their own, with relative paths.
/// </summary>
public sealed partial class TransferServerCommandTests : IDisposable
{
    readonly string cwd = Directory.CreateTempSubdirectory("bv-server-cwd-").FullName;

    public void Dispose() => Directory.Delete(cwd, recursive: true);

    static string Config => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
    static string Project => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "TransferServer"));

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static readonly string[] RunCommand = ["dotnet", "run", "--project", Project, "-c", Config, "--no-build", "--"];

    ProcessStartInfo Command(IEnumerable<string> command)
    {
        var all = command.ToArray();
        var psi = new ProcessStartInfo(all[0]) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in all[1..]) psi.ArgumentList.Add(a);
        return psi;
    }

    Process Start(params string[] serverArgs) => ChildProcesses.Start(Command(RunCommand.Concat(serverArgs)));

    /// <summary>What a start that is refused leaves: exit 2, one line saying why, nothing on standard output.</summary>
    static string RefusedLine(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the server ran"); }
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", output.Result);
        return Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Every file and folder below the caller's folder, links as they are.</summary>
    string[] Entries() => Directory.GetFileSystemEntries(cwd, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
        .Order(StringComparer.Ordinal).ToArray();

    static string[] SourceFiles() => Directory.GetFiles(Project).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public async Task RelativePathsAreTakenFromTheCallersFolder()
    {
        var before = SourceFiles();
        Directory.CreateDirectory(Path.Combine(cwd, "server-files"));
        File.WriteAllText(Path.Combine(cwd, "server-files", "brightvale_v2.dat"), "from the caller's folder\r\n");
        var url = $"http://127.0.0.1:{FreePort()}";
        using var p = Start("--urls", url, "--db", "transfer.db", "--files", "server-files");
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            string? health = null;
            for (var until = DateTime.UtcNow.AddSeconds(60); health == null && DateTime.UtcNow < until && !p.HasExited;)
            {
                try { health = await http.GetStringAsync(url + "/health"); }
                catch (HttpRequestException) { await Task.Delay(200); }
            }
            Assert.True(health == "Healthy", $"the server did not come up: {(p.HasExited ? await err : "")}");
            var file = await http.GetAsync(url + "/brightvale_v2.dat");
            Assert.Equal("from the caller's folder\r\n", await file.Content.ReadAsStringAsync());
            Assert.Equal("text/plain; charset=utf-8", file.Content.Headers.ContentType?.ToString()); // the game reads it as UTF-8 text
            Assert.True(File.Exists(Path.Combine(cwd, "transfer.db")), "the backups are not in the caller's folder");
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        Assert.Equal(before, SourceFiles()); // nothing left in the source folder
    }

    [Fact]
    public void AMissingFilesFolderIsOneLineAndANonZeroExitAndMakesNoDatabase()
    {
        var before = SourceFiles();
        using var p = Start("--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db", "--files", "server-files");
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the server ran without its files folder"); }
        Assert.NotEqual(0, p.ExitCode);
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(cwd, "server-files"), line);
        Assert.Contains("does not exist", line);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.Equal(before, SourceFiles());
    }

    // "busy" stands for a loopback port the test holds itself.
    [Theory]
    [InlineData("busy", "is in use")]
    [InlineData("http://127.0.0.1:99999", "has no port from 0 to 65535")]
    [InlineData("nonsense", "is not an address")]
    [InlineData("http://127.0.0.1:abc", "has a port \"abc\" that is not a number")] // else every interface, on port 80
    [InlineData("http://127.0.0.1", "has no port")] // else port 80
    [InlineData("http://[::1]/", "has no port")]
    [InlineData("http://unix:/tmp/bv-transfer.sock", "is a Unix socket")] // the README names IP addresses only
    public void ABadOrBusyAddressIsOneLineNamingItAndExitTwoAndWritesNothing(string urls, string why)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        if (urls == "busy") urls = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}";
        Directory.CreateDirectory(Path.Combine(cwd, "server-files"));
        using var p = Start("--urls", urls, "--db", "transfer.db", "--files", "server-files");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail($"the server ran on \"{urls}\""); }
        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"\"{urls}\" (urls)", line);
        Assert.Contains(why, line);
        Assert.Equal("", output.Result);
        Assert.Equal([Path.Combine(cwd, "server-files")], Directory.GetFileSystemEntries(cwd));
    }

    // The backups are opened before the server listens: a refusal is the only thing said.
    [Fact]
    public void ADatabaseThatCannotBeOpenedIsRefusedBeforeAnyLineSaysTheServerStarted()
    {
        File.WriteAllText(Path.Combine(cwd, "transfer.db"), string.Concat(Enumerable.Repeat("not a database ", 400)));
        using var p = Start("--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the server ran on a broken database"); }
        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"\"{Path.Combine(cwd, "transfer.db")}\" (db) cannot be opened", line);
        Assert.DoesNotContain("Now listening", output.Result);
        Assert.DoesNotContain("Application started", output.Result);
        Assert.Equal([Path.Combine(cwd, "transfer.db")], Directory.GetFileSystemEntries(cwd)); // kept as it was
    }

    /// <summary>The server on a real 2 MiB tmpfs of its own over <paramref name="data"/>, after <paramref name="first"/> ran there.</summary>
    ProcessStartInfo OnATmpfs(string data, string url, string first = "true") => Command([
        "/usr/bin/unshare", "--user", "--map-root-user", "--mount", "sh", "-c", $"mount -t tmpfs -o size=2m tmpfs \"$1\" && {first} && shift && exec \"$@\"", "sh", data,
        .. RunCommand, "--urls", url, "--db", Path.Combine(data, "transfer.db")]);

    // While the disk is full every upload fails, the health check says so, and the log says the
    // status each upload was answered, one warning a failure; once there is room the server is
    // healthy again without waiting for an upload.
    [Brightvale.Tests.Storage.FullDiskFact]
    public async Task HealthIsUnhealthyWhileUploadsFailOnAFullDiskAndHealthyOnceThereIsRoom()
    {
        var data = Path.Combine(cwd, "data");
        Directory.CreateDirectory(data);
        await using var server = await RunningServer.Start(OnATmpfs(data, $"http://127.0.0.1:{FreePort()}"));
        // The tmpfs as the server sees it, from outside its mount namespace.
        var inside = $"/proc/{server.Pid}/root" + data;
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await server.Health());
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", new string('x', 10_000) + "\r\n")).Status);

        var filler = Path.Combine(inside, "filler");
        using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            foreach (int size in (int[])[65536, 4096, 512, 1])
            {
                var block = new byte[size];
                try { while (true) f.Write(block); }
                catch (IOException) { }
            }
        var answered = new List<int>();
        for (int i = 0; i < 4; i++) answered.Add((int)(await server.Upload("pw", new string('x', 100_000) + "\r\n")).Status);
        Assert.Equal(500, answered[^1]);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());

        var uploads = server.WaitForLog(log => log.Count(l => IsRequest(l) && Route(l).EndsWith("user_make.php", StringComparison.Ordinal)) == 5)
            .Where(l => IsRequest(l) && Route(l).EndsWith("user_make.php", StringComparison.Ordinal)).Select(Status).ToList();
        Assert.Equal([200, .. answered], uploads);
        int failures = answered.Count(a => a == 500);
        var warnings = server.WaitForLog(log => log.Count(IsWarning) >= failures).Where(IsWarning).Select(Message).ToList();
        Assert.Equal(failures, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("/brightvale/user_make.php answered 500: ", w));
        server.AssertNoStackTrace();

        File.Delete(filler);
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await server.Health());
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", new string('x', 100_000) + "\r\n")).Status);
    }

    // Started with less room than the largest body (256 KiB here): not healthy from the first check,
    // before any upload has failed; a small backup is still stored.
    [Brightvale.Tests.Storage.FullDiskFact]
    public async Task AStartWithLessRoomThanTheLargestBodyIsDegraded()
    {
        var data = Path.Combine(cwd, "data");
        Directory.CreateDirectory(data);
        await using var server = await RunningServer.Start(OnATmpfs(data, $"http://127.0.0.1:{FreePort()}", first: "head -c 1900000 /dev/zero > \"$1/filler\""));
        Assert.Equal((HttpStatusCode.OK, "Degraded"), await server.Health());
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "x\r\n")).Status);
        Assert.Equal((HttpStatusCode.OK, "Degraded"), await server.Health());
    }

    // Another program may take the port between the address check and the bind: the start fails, and
    // since the backups are opened only once the server listens, no file was made.
    [Fact]
    public async Task APortTakenJustBeforeTheBindFailsTheStartAndLeavesNoFile()
    {
        int port = FreePort();
        var quiet = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "None" }).Build();
        var app = TransferApp.Build(new TransferOptions { Urls = $"http://127.0.0.1:{port}", DatabasePath = Path.Combine(cwd, "transfer.db") }, quiet);
        using (var holder = new TcpListener(IPAddress.Loopback, port))
        {
            holder.Start();
            await Assert.ThrowsAsync<IOException>(() => app.StartAsync());
        }
        await app.DisposeAsync();
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // The backups hold every password and restore ID: never where the files folder would serve them,
    // however the paths are written. Each layout: the files folder, the backups, and what stands ready.
    [Theory]
    [InlineData("the caller's folder", ".", "transfer.db")]
    [InlineData("a folder below", "served", "served/data/transfer.db")]
    [InlineData("a dot-folder below", "served", "served/.private/transfer.db")]
    [InlineData("a linked folder leading inside", "served", "store/transfer.db")]
    [InlineData("a link named as the backups leading inside", "served", "transfer.db")]
    [InlineData("the files folder through a link", "pub", "transfer.db")]
    public void BackupsThatWouldLieInsideTheFilesFolderAreRefusedInOneLine(string layout, string files, string db)
    {
        Directory.CreateDirectory(Path.Combine(cwd, "served", "data"));
        Directory.CreateDirectory(Path.Combine(cwd, "served", ".private"));
        Directory.CreateDirectory(Path.Combine(cwd, "served", "inner"));
        switch (layout)
        {
            case "a linked folder leading inside": Directory.CreateSymbolicLink(Path.Combine(cwd, "store"), Path.Combine(cwd, "served", "inner")); break;
            case "a link named as the backups leading inside": File.CreateSymbolicLink(Path.Combine(cwd, "transfer.db"), "served/inner/transfer.db"); break;
            case "the files folder through a link": Directory.CreateSymbolicLink(Path.Combine(cwd, "pub"), "."); break;
        }
        var before = Entries();
        using var p = Start("--urls", $"http://127.0.0.1:{FreePort()}", "--db", db, "--files", files);
        var line = RefusedLine(p);
        Assert.Contains("(db) would lie inside the files folder", line);
        Assert.Contains(Path.Combine(cwd, db), line);
        Assert.Equal(before, Entries());
    }

    // Backups outside the folder are not served whatever a link in it says, the log and the shared memory included.
    [Fact]
    public async Task BackupsOutsideTheFilesFolderAreNeverServedThroughALinkInIt()
    {
        var served = Path.Combine(cwd, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "brightvale_v2.dat"), "line\r\n");
        Directory.CreateDirectory(Path.Combine(cwd, "store"));
        var db = Path.Combine(cwd, "store", "transfer.db");
        foreach (var f in BackupStore.Files(db)) File.CreateSymbolicLink(Path.Combine(served, Path.GetFileName(f)), f);
        Directory.CreateSymbolicLink(Path.Combine(served, "store"), Path.Combine(cwd, "store"));
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", db, "--files", served])));
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "x\r\n")).Status);
        Assert.True(File.Exists(db + "-wal"), "the backups have no log to be served");
        Assert.Equal("line\r\n", await server.Http.GetStringAsync(server.Url + "/brightvale_v2.dat"));
        foreach (var f in BackupStore.Files(db))
            foreach (var path in new[] { Path.GetFileName(f), "store/" + Path.GetFileName(f) })
                Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/" + path)).StatusCode);
    }

    // SQLite would take each of these as a store without a file of its own: a temporary file a
    // connection, or memory, so every upload's ID would answer 500.
    [Theory]
    [InlineData("--db=")]
    [InlineData("--db= ")]
    [InlineData("--db=:memory:")]
    [InlineData("--db=file::memory:")]
    [InlineData("--db=file:transfer.db?mode=memory")]
    public void ADbThatNamesNoFileIsRefusedInOneLine(string option)
    {
        using var p = Start("--urls", $"http://127.0.0.1:{FreePort()}", option);
        Assert.Contains("(db) name no file", RefusedLine(p));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // A mistyped or malformed option would otherwise leave its default in force without a word.
    [Theory]
    [InlineData("--url http://127.0.0.1:9", "there is no setting \"url\"")]
    [InlineData("--uploadsPerMinut 5", "there is no setting \"uploadsPerMinut\"")]
    [InlineData("--Kestrel:Endpoints:Web:Url http://0.0.0.0:9", "there is no setting \"Kestrel\"")] // past the address checks
    [InlineData("--uploadsPerMinute 1.9", "setting \"uploadsPerMinute\" must be a whole number from 1 to 1000000, not \"1.9\"")]
    [InlineData("--maxBodyBytes 4096.5", "setting \"maxBodyBytes\" must be a whole number")]
    [InlineData("-db other.db", "the option \"-db\" has a single dash")]
    [InlineData("--db a.db b.db", "\"b.db\" on the command line is no option")]
    [InlineData("--db --files server-files", "the option \"--db\" has no value")]
    [InlineData("--files", "the option \"--files\" has no value")]
    [InlineData("--files=", "the files folder (files) names no folder")]
    [InlineData("--db a.db --db b.db", "the setting \"db\" is given twice (\"--db\", \"--db\")")]
    [InlineData("--db=a.db --DB b.db", "the setting \"db\" is given twice (\"--db\", \"--DB\")")]
    [InlineData("--urls=http://127.0.0.1:9", "the setting \"urls\" is given twice")]
    [InlineData("/db a.db --db b.db", "the setting \"db\" is given twice")]
    public void AnUnknownOrMalformedOptionIsRefusedInOneLine(string options, string why)
    {
        using var p = Start(["--urls", $"http://127.0.0.1:{FreePort()}", .. options.Split(' ')]);
        Assert.Contains(why, RefusedLine(p));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>Backups in the caller's folder whose table pages (not its indexes) are overwritten; the IDs that were stored.</summary>
    IReadOnlyList<string> DamagedBackups()
    {
        var db = Path.Combine(cwd, "transfer.db");
        IReadOnlyList<string> ids;
        using (var store = new BackupStore(db, TimeSpan.FromDays(1)))
            ids = store.AddAll(Enumerable.Range(0, 300).Select(i => $"pw\r\n2026/03/14\r\n{new string('x', 1000)} {i}\r\n"));
        var others = new HashSet<long>();
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'table' AND name <> 'backups'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) others.Add(r.GetInt64(0));
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(db + "-wal"), "the log was not taken into the file");
        var bytes = File.ReadAllBytes(db);
        int pageSize = bytes[16] << 8 | bytes[17];
        int overwritten = 0;
        for (int page = 2; page * pageSize <= bytes.Length; page++)
        {
            int at = (page - 1) * pageSize;
            // A table's leaf (13) or inner page (5); index pages (10, 2) and overflow pages stay.
            if (bytes[at] is not (13 or 5) || others.Contains(page)) continue;
            bytes.AsSpan(at, pageSize).Fill(0xFF);
            overwritten++;
        }
        Assert.True(overwritten > 10, $"{overwritten} pages of the table");
        File.WriteAllBytes(db, bytes);
        return ids;
    }

    // With the table's pages overwritten every upload and download fails: the health check says so,
    // each failure is answered 500 with a few words, the request log carries that 500, and the
    // server says it once, as a warning, without a stack trace.
    [Fact]
    public async Task DamagedBackupsAreUnhealthyAndEachFailureIsAnsweredAndLoggedAsSent()
    {
        var ids = DamagedBackups();
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db"])));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());
        Assert.Equal((HttpStatusCode.InternalServerError, "the backups file is damaged"), await server.Upload("pw", "x\r\n"));
        var download = await server.Http.GetAsync(server.Url + "/brightvale/" + ids[150] + ".dat");
        Assert.Equal((HttpStatusCode.InternalServerError, "the backups file is damaged"), (download.StatusCode, await download.Content.ReadAsStringAsync()));

        var requests = server.WaitForLog(log => log.Count(IsRequest) == 4).Where(IsRequest).Select(l => (Route(l), Status(l))).ToList();
        // The first health check is the start's own wait.
        Assert.Equal([("/health", 503), ("/health", 503), ("/brightvale/user_make.php", 500), ("/brightvale/{name}", 500)], requests);
        var warnings = server.WaitForLog(log => log.Count(IsWarning) >= 2).Where(IsWarning).Select(Message).ToList();
        Assert.Equal(["/brightvale/user_make.php answered 500", "/brightvale/{name} answered 500"], warnings.Select(w => w[..w.IndexOf(':')]));
        Assert.All(warnings, w => Assert.Contains("the backups file is damaged (SQLite Error 11", w));
        server.AssertNoStackTrace();
        Assert.DoesNotContain(server.Lines, l => l.Contains(ids[150], StringComparison.Ordinal));
    }

    // The window's end is a minute after the first request of it; the answer says how much is left,
    // rounded up, here about 57 seconds, whatever the moment.
    [Fact]
    public async Task ATooManyRequestsAnswerSaysTheSecondsLeftOfTheWindow()
    {
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db", "--uploadsPerMinute", "1"])));
        var clock = Stopwatch.StartNew();
        var firstSent = clock.Elapsed;
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "x\r\n")).Status);
        var firstAnswered = clock.Elapsed;
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        var secondSent = clock.Elapsed;
        var refused = await server.Post("pass=pw&date=2026%2F03%2F14&data=x");
        var secondAnswered = clock.Elapsed;
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var after = refused.Headers.RetryAfter?.Delta?.TotalSeconds;
        Assert.NotNull(after);
        // The window opened while the first request was handled and the refusal came while the second was.
        var window = TimeSpan.FromMinutes(1);
        var slack = TimeSpan.FromMilliseconds(20); // the server's clock counts whole milliseconds
        Assert.InRange(after.Value, Math.Ceiling((firstSent + window - secondAnswered - slack).TotalSeconds),
            Math.Ceiling((firstAnswered + window - secondSent + slack).TotalSeconds));
    }

    // What an operator reads: the bytes a backup really took, a malformed escape refused rather than
    // stored as text, and neither the path nor a restore ID with the request's scopes shown.
    [Fact]
    public async Task TheLogCountsBytesAndHoldsNoIdWithScopesShownAndABadEscapeIsRefused()
    {
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db",
            "--Logging:Console:FormatterOptions:IncludeScopes=true"])));
        var invalid = await server.Post("pass=pw%FF&date=2026%2F03%2F14&data=x");
        Assert.Equal(HttpStatusCode.BadRequest, invalid.StatusCode);
        var (status, id) = await server.Upload("pw", "ü€😀\r\n"); // 2 + 3 + 4 + 2 bytes in UTF-8
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("pw\r\n2026/03/14\r\nü€😀\r\n", await server.Http.GetStringAsync(server.Url + "/brightvale/" + id + ".dat"));
        var unknown = BackupStore.NewId();
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/brightvale/" + unknown + ".dat")).StatusCode);

        var log = server.WaitForLog(log => log.Any(l => IsRequest(l) && Status(l) == 404));
        Assert.Single(log, l => Message(l) == "backup stored (11 bytes)");
        Assert.Contains(log, l => l.TryGetProperty("Scopes", out _)); // the scopes are shown
        Assert.DoesNotContain(server.Lines, l => l.Contains(id, StringComparison.Ordinal) || l.Contains(unknown, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Lines, l => l.Contains("pw%FF", StringComparison.Ordinal));
        Assert.Equal(1, await server.Count());
    }

    static bool IsRequest(JsonElement l) => l.GetProperty("Category").GetString() == "Microsoft.AspNetCore.HttpLogging.HttpLoggingMiddleware";

    static bool IsWarning(JsonElement l) => l.GetProperty("LogLevel").GetString() == "Warning" && l.GetProperty("Category").GetString() == "Brightvale.TransferServer";

    static string Route(JsonElement l) => l.GetProperty("State").GetProperty("Route").GetString()!;

    static int Status(JsonElement l) => l.GetProperty("State").GetProperty("StatusCode").GetInt32();

    static string Message(JsonElement l) => l.GetProperty("Message").GetString()!;

    /// <summary>The server as a process of its own, with the log it writes (one JSON object a line) read as it comes.</summary>
    sealed class RunningServer : IAsyncDisposable
    {
        readonly Process process;
        readonly ConcurrentQueue<string> lines = new();
        readonly StringBuilder errors = new();

        public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };
        public string Url { get; }
        public IEnumerable<string> Lines => lines;
        public int Pid => process.Id;

        RunningServer(ProcessStartInfo psi, string url)
        {
            Url = url;
            process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            ChildProcesses.Start(process);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Starts the command (whose last "--urls" names the address) and waits until the server answers at all.</summary>
        public static async Task<RunningServer> Start(ProcessStartInfo psi)
        {
            var args = psi.ArgumentList.ToList();
            var server = new RunningServer(psi, args[args.LastIndexOf("--urls") + 1]);
            for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until && !server.process.HasExited;)
            {
                try { await server.Health(); return server; }
                catch (HttpRequestException) { await Task.Delay(200); }
            }
            await server.DisposeAsync();
            throw new Xunit.Sdk.XunitException($"the server did not come up: {server.Errors}");
        }

        public string Errors { get { lock (errors) return errors.ToString(); } }

        public async Task<(HttpStatusCode, string)> Health()
        {
            var r = await Http.GetAsync(Url + "/health");
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        public async Task<(HttpStatusCode Status, string Body)> Upload(string pass, string data)
        {
            var r = await Http.PostAsync(Url + "/brightvale/user_make.php", new FormUrlEncodedContent([new("pass", pass), new("date", "2026/03/14"), new("data", data)]));
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        /// <summary>An upload whose form body is written by hand.</summary>
        public Task<HttpResponseMessage> Post(string form) =>
            Http.PostAsync(Url + "/brightvale/user_make.php", new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded"));

        /// <summary>Backups in the server's file, read beside it.</summary>
        public async Task<long> Count()
        {
            await Task.Yield();
            var db = Path.Combine(process.StartInfo.WorkingDirectory, "transfer.db");
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM backups";
            return (long)cmd.ExecuteScalar()!;
        }

        /// <summary>The log's lines so far, once <paramref name="done"/> holds for them (the console writes a little after the answer).</summary>
        public List<JsonElement> WaitForLog(Func<List<JsonElement>, bool> done)
        {
            List<JsonElement> log = [];
            for (var until = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < until; Thread.Sleep(50))
            {
                log = [.. lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement)];
                if (done(log)) return log;
            }
            throw new Xunit.Sdk.XunitException("the log never got there:\n" + string.Join("\n", lines));
        }

        public void AssertNoStackTrace()
        {
            Assert.DoesNotContain(lines, l => l.Contains("\"Exception\"", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
            Assert.Equal("", Errors);
        }

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
        }
    }
}
