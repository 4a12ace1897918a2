using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brightvale.TransferServer;
using Xunit;

namespace Brightvale.Tests.Net;

/// <summary>Where the server takes its settings from, what it says about them, and what it serves.</summary>
public sealed partial class TransferServerCommandTests
{
    static bool Listens(int port)
    {
        using var probe = new TcpClient();
        try { probe.Connect(IPAddress.Loopback, port); return true; }
        catch (SocketException) { return false; }
    }

    // The settings a host would take from the environment or from an appsettings.json where it was
    // started: another address (past the address checks), another file and other limits.
    static Dictionary<string, string> Elsewhere(int port) => new()
    {
        ["Kestrel:Endpoints:pub:Url"] = $"http://127.0.0.1:{port}",
        ["urls"] = $"http://127.0.0.1:{port}",
        ["db"] = "other.db",
        ["uploadsPerMinute"] = "1",
    };

    // Only the command line and the program's own appsettings.json are read, and both pass the same
    // checks: nothing else moves the server onto another address, another file or other limits.
    [Theory]
    [InlineData("environment")]
    [InlineData("the caller's appsettings.json")]
    public async Task SettingsFromTheEnvironmentOrTheCallersFolderAreNotRead(string source)
    {
        int other = FreePort();
        var url = $"http://127.0.0.1:{FreePort()}";
        var psi = Command(RunCommand.Concat(["--urls", url, "--db", "transfer.db"]));
        if (source == "environment")
        {
            foreach (var (key, value) in Elsewhere(other)) psi.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
            psi.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{other}";
            psi.Environment["ASPNETCORE_HTTP_PORTS"] = other.ToString(System.Globalization.CultureInfo.InvariantCulture);
            psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        }
        else
        {
            File.WriteAllText(Path.Combine(cwd, "appsettings.json"), $$"""
                { "Kestrel": { "Endpoints": { "pub": { "Url": "http://127.0.0.1:{{other}}" } } },
                  "urls": "http://127.0.0.1:{{other}}", "db": "other.db", "uploadsPerMinute": 1 }
                """);
        }
        await using var server = await RunningServer.Start(psi);
        Assert.False(Listens(other), $"the server listens on {other} too");
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "x\r\n")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "y\r\n")).Status); // not one a minute
        Assert.Equal(2, await server.Count());
        Assert.False(File.Exists(Path.Combine(cwd, "other.db")), "the backups went to another file");
        if (source != "environment")
        {
            // Not read, and said so once, naming the file and where the settings come from.
            var warning = Assert.Single(server.WaitForLog(log => log.Any(IsWarning)), IsWarning);
            Assert.Contains($"\"{Path.Combine(cwd, "appsettings.json")}\" is not read", Message(warning));
        }
    }

    // No level, provider or scope setting brings a request's path, and so a restore ID, into the log:
    // the most a setting can ask for, on the command line, and what the environment would have asked.
    [Fact]
    public async Task NoLogSettingWritesARequestsPath()
    {
        Directory.CreateDirectory(Path.Combine(cwd, "server-files"));
        var psi = Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db", "--files", "server-files",
            "--Logging:LogLevel:Default=Trace", "--Logging:Console:LogLevel:Default=Trace",
            "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace",
            "--Logging:Console:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Trace",
            "--Logging:Console:FormatterOptions:IncludeScopes=true"]));
        psi.Environment["Logging__Console__LogLevel__Default"] = "Information";
        await using var server = await RunningServer.Start(psi);
        var (status, id) = await server.Upload("pw", "x\r\n");
        Assert.Equal(HttpStatusCode.OK, status);
        var unknown = BackupStore.NewId();
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Url + "/brightvale/" + id + ".dat")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(server.Url + "/brightvale/" + id.ToLowerInvariant() + ".dat?a=1")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/brightvale/" + unknown + ".dat")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/no/such/" + unknown)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/brightvale%2F" + unknown + ".dat")).StatusCode);
        // A request line the server cannot read, holding an ID.
        var uri = new Uri(server.Url);
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(uri.Host, uri.Port);
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"GET /brightvale/{unknown} .dat HTTP/1.1\r\nHost: x\r\n\r\n"));
            using var reader = new StreamReader(tcp.GetStream(), Encoding.ASCII);
            Assert.StartsWith("HTTP/1.1 400", await reader.ReadLineAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync(server.Url + "/brightvale/user_delete.php",
            new FormUrlEncodedContent([new("file", id)]))).StatusCode);
        server.WaitForLog(log => log.Any(l => IsRequest(l) && Route(l).EndsWith("user_delete.php", StringComparison.Ordinal)));
        Assert.Contains(server.Lines, l => l.Contains("\"LogLevel\":\"Trace\"", StringComparison.Ordinal)); // the level was taken
        Assert.DoesNotContain(server.Lines, l => l.Contains(id, StringComparison.OrdinalIgnoreCase) || l.Contains(unknown, StringComparison.Ordinal));
    }

    // Asking for the usage or the version is no mistake: it is printed, and nothing is started or made.
    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    [InlineData("--db transfer.db --help")]
    public void HelpAndVersionArePrintedAndExitZero(string options)
    {
        using var p = Start(options.Split(' '));
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the server ran"); }
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", err.Result);
        if (options.EndsWith("--version", StringComparison.Ordinal))
            Assert.Matches(@"^Brightvale transfer server \d+\.\d+\.\d+\S*\n$", output.Result);
        else
            foreach (var name in TransferOptions.Names) Assert.Contains($"--{name} ", output.Result);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    // The game's form, with its charset written as a quoted string (the same value in HTTP) or not.
    [Fact]
    public async Task AQuotedCharsetIsTheSameCharset()
    {
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db"])));
        foreach (var (type, status) in new[]
        {
            ("application/x-www-form-urlencoded; charset=\"utf-8\"", HttpStatusCode.OK),
            ("application/x-www-form-urlencoded; charset=\"UTF-8\"", HttpStatusCode.OK),
            ("application/x-www-form-urlencoded; charset=utf-8", HttpStatusCode.OK),
            ("application/x-www-form-urlencoded; charset=\"iso-8859-1\"", HttpStatusCode.BadRequest),
        })
        {
            var content = new ByteArrayContent("pass=pw&date=2026%2F03%2F14&data=x"u8.ToArray());
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            Assert.Equal((type, status), (type, (await server.Http.PostAsync(server.Url + "/brightvale/user_make.php", content)).StatusCode));
        }
        Assert.Equal(3, await server.Count());
    }

    static void HardLink(string target, string link)
    {
        using var ln = Process.Start("ln", [target, link]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    // A hard link is the file itself under another name: one of the backups, their log or their shared
    // memory, made inside the files folder, is not served, whenever it was made.
    [Fact]
    public async Task AHardLinkOfTheBackupsInTheFilesFolderIsNotServed()
    {
        var served = Path.Combine(cwd, "served");
        Directory.CreateDirectory(Path.Combine(served, "img"));
        File.WriteAllText(Path.Combine(served, "brightvale_v2.dat"), "line\r\n");
        var db = Path.Combine(cwd, "transfer.db");
        using (var store = new BackupStore(db, TimeSpan.FromDays(1))) store.Add("pw\r\n2026/03/14\r\nbefore\r\n");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        HardLink(db, Path.Combine(served, "before.dat"));
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", db, "--files", served])));
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "x\r\n")).Status);
        HardLink(db, Path.Combine(served, "img", "after.jpg"));
        HardLink(db + "-wal", Path.Combine(served, "log.dat"));
        HardLink(db + "-shm", Path.Combine(served, "img", "shm.jpg"));
        foreach (var path in new[] { "before.dat", "img/after.jpg", "log.dat", "img/shm.jpg" })
            Assert.Equal((path, HttpStatusCode.NotFound), (path, (await server.Http.GetAsync(server.Url + "/" + path)).StatusCode));
        Assert.Equal("line\r\n", await server.Http.GetStringAsync(server.Url + "/brightvale_v2.dat"));
    }
}
