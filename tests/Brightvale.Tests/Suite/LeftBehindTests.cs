using System.Diagnostics;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Suite;

/// <summary>
/// What a test run leaves in the machine's temporary folder when its processes are killed: the children the tests start
/// (<see cref="ChildProcesses"/>) and the test hosts themselves (<see cref="HostTemp"/>).
/// </summary>
public sealed class LeftBehindTests : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("bv-left-behind-").FullName;

    // The longest path a socket may have: the runtime makes none past it (a long TMPDIR).
    const int SocketPathBytes = 107;

    public void Dispose() => HostTemp.Delete(scratch);

    /// <summary>A child of the test assembly doing <paramref name="job"/> with <see cref="scratch"/> as its temporary folder, started.</summary>
    Process Child(string job, bool diagnostics = false)
    {
        var psi = StoreChildProcess.Job(job, scratch);
        psi.Environment["TMPDIR"] = scratch;
        if (diagnostics) psi.Environment[ChildProcesses.DiagnosticsVariable] = "1";
        var child = ChildProcesses.Start(psi);
        _ = child.StandardError.ReadToEndAsync();
        return child;
    }

    /// <summary>The process a child names in its first line, "NAME={pid}-{start}".</summary>
    static HostProcess Named(Process child, string name)
    {
        var line = child.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(60_000), $"the child printed nothing within a minute");
        return HostProcess.Parse(line.Result ?? "", name + "=") ?? throw new Xunit.Sdk.XunitException($"the child said \"{line.Result}\"");
    }

    /// <summary>Kills the child hard, as a host killed mid-test kills it, and waits until it is gone.</summary>
    static void KillHard(Process child)
    {
        child.Kill();
        Assert.True(child.WaitForExit(30_000), "the killed child did not end");
    }

    [Fact]
    public void AChildKilledMidTestLeavesNothingInTheTemporaryFolder()
    {
        using var child = Child("wait");
        var own = Named(child, "WAITING");
        Assert.True(own.IsRunning);
        KillHard(child);
        // The runtime's debugger pipes and diagnostics socket would stay.
        Assert.Empty(Directory.GetFileSystemEntries(scratch));
    }

    [TiedChildFact]
    public void AChildEndsWhenTheHostThatStartedItIsKilled()
    {
        HostProcess? grandchild = null;
        try
        {
            using (var child = Child("start-grandchild"))
            {
                grandchild = Named(child, "GRANDCHILD");
                Assert.True(grandchild.Value.IsRunning);
                KillHard(child);
            }
            for (var until = DateTime.UtcNow.AddSeconds(30); grandchild.Value.IsRunning && DateTime.UtcNow < until;) Thread.Sleep(100);
            Assert.False(grandchild.Value.IsRunning, "the child of a killed host runs on");
        }
        finally
        {
            if (grandchild is { IsRunning: true } left) Process.GetProcessById(left.Pid).Kill();
        }
    }

    [Fact]
    public void AHostThatWasKilledIsSweptWithTheFilesItsRuntimeLeftAndARunningOneIsNot()
    {
        using var child = Child("host-and-wait", diagnostics: true);
        var dead = Named(child, "HOST");
        string socket = $"dotnet-diagnostic-{dead.Name}-socket";
        string[] runtime = [$"clr-debug-pipe-{dead.Name}-in", $"clr-debug-pipe-{dead.Name}-out",
            .. System.Text.Encoding.UTF8.GetByteCount(Path.Combine(scratch, socket)) <= SocketPathBytes ? [socket] : Array.Empty<string>()];
        // The runtime opens its channels beside the program's start, not always before the child's first line.
        bool Made(string name) => File.Exists(Path.Combine(scratch, name));
        for (var until = DateTime.UtcNow.AddSeconds(30); !runtime.All(Made) && DateTime.UtcNow < until;) Thread.Sleep(50);
        foreach (var name in runtime) Assert.True(Made(name), $"the runtime made no {name}");
        KillHard(child);
        var running = HostTemp.FolderOf(scratch, HostProcess.Current);
        Directory.CreateDirectory(running);
        Assert.True(Directory.Exists(HostTemp.FolderOf(scratch, dead)));

        HostTemp.Sweep(scratch);

        Assert.Equal([running], Directory.GetFileSystemEntries(scratch));
    }

    /// <summary>In the child: runs a job of this class; false for a job that is not one of them.</summary>
    public static bool RunJob(string job)
    {
        switch (job)
        {
            case "wait":
                StoreChildProcess.Reached("WAITING=" + HostProcess.Current.Name);
                return true;
            case "start-grandchild":
                var sleep = new ProcessStartInfo("sleep") { ArgumentList = { "600" }, RedirectStandardOutput = true, RedirectStandardError = true };
                var grandchild = ChildProcesses.Start(sleep);
                StoreChildProcess.Reached("GRANDCHILD=" + HostProcess.Of(grandchild.Id)?.Name);
                return true;
            case "host-and-wait":
                var folder = HostTemp.FolderOf(Path.GetTempPath(), HostProcess.Current);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "left.txt"), "what a test was writing");
                StoreChildProcess.Reached("HOST=" + HostProcess.Current.Name);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>A fact about children tied to their host's life; skipped where nothing ties them (no setpriv).</summary>
public sealed class TiedChildFactAttribute : FactAttribute
{
    public TiedChildFactAttribute()
    {
        if (!File.Exists(ChildProcesses.Tie)) Skip = $"no {ChildProcesses.Tie}: a child here outlives a killed host";
    }
}
