using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brightvale.TransferServer;
using Microsoft.Extensions.Configuration;
using Xunit;

namespace Brightvale.Tests.Net;

/// <summary>
/// The README's command for the server, "dotnet run --project src/TransferServer -- …", run as an
/// operator runs it: from a folder of their own, with relative paths.
/// </summary>
public sealed class TransferServerCommandTests : IDisposable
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

    Process Start(params string[] serverArgs)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "run", "--project", Project, "-c", Config, "--no-build", "--" }.Concat(serverArgs)) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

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
            Assert.Equal("from the caller's folder\r\n", await http.GetStringAsync(url + "/brightvale_v2.dat"));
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

    // The server on a real 2 MiB tmpfs of its own: while the disk is full every upload fails, and the
    // health check says so; once there is room it is healthy again without waiting for an upload.
    [Brightvale.Tests.Storage.FullDiskFact]
    public async Task HealthIsUnhealthyWhileUploadsFailOnAFullDiskAndHealthyOnceThereIsRoom()
    {
        var data = Path.Combine(cwd, "data");
        Directory.CreateDirectory(data);
        var url = $"http://127.0.0.1:{FreePort()}";
        var psi = new ProcessStartInfo("/usr/bin/unshare") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--user", "--map-root-user", "--mount", "sh", "-c", "mount -t tmpfs -o size=2m tmpfs \"$1\" && shift && exec \"$@\"", "sh", data,
            "dotnet", "run", "--project", Project, "-c", Config, "--no-build", "--", "--urls", url, "--db", Path.Combine(data, "transfer.db") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The tmpfs as the server sees it, from outside its mount namespace.
        var inside = $"/proc/{p.Id}/root" + data;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        async Task<(HttpStatusCode, string)> Health()
        {
            var r = await http.GetAsync(url + "/health");
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        async Task<HttpStatusCode> Upload(int bytes) => (await http.PostAsync(url + "/brightvale/user_make.php", new FormUrlEncodedContent(
            [new("pass", "pw"), new("date", "2026/03/14"), new("data", new string('x', bytes) + "\r\n")]))).StatusCode;
        try
        {
            string? up = null;
            for (var until = DateTime.UtcNow.AddSeconds(60); up == null && DateTime.UtcNow < until && !p.HasExited;)
            {
                try { up = (await Health()).Item2; }
                catch (HttpRequestException) { await Task.Delay(200); }
            }
            Assert.True(up == "Healthy", $"the server did not come up: {(p.HasExited ? await err : "")}");
            Assert.Equal(HttpStatusCode.OK, await Upload(10_000));

            var filler = Path.Combine(inside, "filler");
            using (var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                foreach (int size in (int[])[65536, 4096, 512, 1])
                {
                    var block = new byte[size];
                    try { while (true) f.Write(block); }
                    catch (IOException) { }
                }
            var failed = new List<HttpStatusCode>();
            for (int i = 0; i < 4; i++) failed.Add(await Upload(100_000));
            Assert.Equal(HttpStatusCode.InternalServerError, failed[^1]);
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Health());

            File.Delete(filler);
            Assert.Equal((HttpStatusCode.OK, "Healthy"), await Health());
            Assert.Equal(HttpStatusCode.OK, await Upload(100_000));
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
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
}
