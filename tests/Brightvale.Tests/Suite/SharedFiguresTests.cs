using System.Diagnostics;
using Brightvale.Tests.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Suite;

/// <summary>
/// Figures crossing test hosts (<see cref="SharedFigures"/>): another host's are waited for while it runs and taken as it
/// published them; a host that ends without them is not waited for; folders no host runs in are swept.
/// </summary>
public sealed class SharedFiguresTests : IDisposable
{
    /// <summary>What a child measured, for the figures it publishes.</summary>
    public sealed record Probe(int Pid, float Seconds);

    // A part no host of the suite runs: its real hosts never wait for these children, nor these tests for them.
    const int Elsewhere = TestParts.Count + 1;
    const string KeyVariable = "BRIGHTVALE_TEST_FIGURE_KEY";
    const float Published = 12.345f;

    readonly string scratch = Directory.CreateTempSubdirectory("bv-figures-test-").FullName;
    readonly string key = "probe-" + Guid.NewGuid().ToString("N");

    public void Dispose() => HostTemp.Delete(scratch);

    Process Child(string job)
    {
        var psi = StoreChildProcess.Job(job, scratch);
        psi.Environment[KeyVariable] = key;
        var child = ChildProcesses.Start(psi);
        _ = child.StandardError.ReadToEndAsync();
        var line = child.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(60_000) && line.Result == "JOINED", $"the child did not join: \"{(line.IsCompleted ? line.Result : "")}\"");
        return child;
    }

    static Probe Take(string key, Func<Probe> measure) => SharedFigures.TakeAsPart(key, Elsewhere, measure, thisPart: Elsewhere + 1);

    static Probe Unmeasured() => throw new Xunit.Sdk.XunitException("measured again: the other host's figures were not taken");

    [Fact]
    public void FiguresAnotherHostPublishesWhileItRunsAreWaitedForAndTakenAsTheyWere()
    {
        using var child = Child("figures-later");
        Assert.Equal(new Probe(child.Id, Published), Take(key, Unmeasured));
        Assert.True(child.WaitForExit(60_000));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHostThatEndsWithoutTheFiguresIsNotWaitedForAndTheMeasuredOnesArePublished(bool killed)
    {
        using (var child = Child(killed ? "figures-joined-wait" : "figures-joined"))
        {
            if (killed) child.Kill();
            Assert.True(child.WaitForExit(60_000));
        }
        var own = new Probe(Environment.ProcessId, 1.5f);
        Assert.Equal(own, Take(key, () => own));
        Assert.Equal(own, Take(key, Unmeasured));
    }

    [Fact]
    public void AFigureFolderIsSweptOnceNoHostRunsInItAndItHasSettled()
    {
        var dead = HostProcess.Current with { Start = HostProcess.Current.Start + 1 };
        var old = DateTime.UtcNow.AddMinutes(-5);
        string Folder(string name, HostProcess host, DateTime written)
        {
            var dir = Directory.CreateDirectory(Path.Combine(scratch, SharedFigures.Prefix + name)).FullName;
            File.WriteAllText(SharedFigures.HostFileIn(dir, host), "3");
            File.WriteAllText(Path.Combine(dir, "flight-Careful-3.json"), "{}");
            Directory.SetLastWriteTimeUtc(dir, written);
            return dir;
        }
        Folder("dead", dead, old);
        var running = Folder("running", HostProcess.Current, old);
        var settling = Folder("settling", dead, DateTime.UtcNow);

        SharedFigures.Sweep(scratch);

        Assert.Equal([running, settling], Directory.GetDirectories(scratch).Order(StringComparer.Ordinal));
    }

    /// <summary>In the child: runs a job of this class; false for a job that is not one of them.</summary>
    public static bool RunJob(string job)
    {
        if (!job.StartsWith("figures-", StringComparison.Ordinal)) return false;
        SharedFigures.Join(Elsewhere);
        Console.Out.WriteLine("JOINED");
        Console.Out.Flush();
        switch (job)
        {
            case "figures-later":
                // Long enough for the parent to be waiting.
                Thread.Sleep(1500);
                SharedFigures.Publish(Environment.GetEnvironmentVariable(KeyVariable)!, new Probe(Environment.ProcessId, Published));
                break;
            case "figures-joined-wait":
                Thread.Sleep(Timeout.Infinite);
                break;
        }
        SharedFigures.Leave();
        return true;
    }
}
