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
    [InlineData("http://127.0.0.1:abc", "neither an IP address")] // else every interface, on port 80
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
