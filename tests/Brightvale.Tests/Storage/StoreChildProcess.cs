using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;

namespace Brightvale.Tests.Storage;

/// <summary>
/// The test assembly doubles as the child process of the crash tests (and of the jobs of
/// <see cref="UnprivilegedChild"/>): started with
/// <c>dotnet exec Brightvale.Tests.dll</c> and the marker variable set, it does one store job
/// here, before the (empty) program entry runs, prints a line when it has reached the point
/// where the parent should kill it, and waits to be killed. Without the marker this does nothing.
/// </summary>
static class StoreChildProcess
{
    public const string Marker = "BRIGHTVALE_TEST_STORE_CHILD";
    public const int Keys = 760;

    public static string NewValue(int i) => $"new-{i:D3}-" + new string((char)('a' + i % 26), 8000);

    [ModuleInitializer]
    internal static void RunIfChild()
    {
        var job = Environment.GetEnvironmentVariable(Marker);
        if (string.IsNullOrEmpty(job)) return;
        // The game's words for the save notices, in English, as the game gives them.
        Brightvale.Engine.Hosting.Notices.SaveWords = Brightvale.Game.Core.Localize.SaveNoticeWords;
        Environment.SetEnvironmentVariable("LC_ALL", "en_US.UTF-8");
        try
        {
            if (OperatingSystem.IsLinux() && UnprivilegedChild.RunJob(job)) Environment.Exit(3);
            if (FullDiskTests.RunJob(job)) Environment.Exit(3);
            if (Suite.LeftBehindTests.RunJob(job) || Suite.SharedFiguresTests.RunJob(job)) Environment.Exit(3);
            KeyValueStore.Open(); // BRIGHTVALE_DATA_DIR points at the parent's temp folder
            switch (job)
            {
                case "kill-mid-batch":
                    // Big values make SQLite spill uncommitted pages into the log before the kill.
                    SqliteFile.AfterBatchRow = n => { if (n == Keys / 2) Reached("MID-BATCH"); };
                    KeyValueStore.Batch(w => { for (int i = 0; i < Keys; i++) w.SetString($"Key{i:D3}", NewValue(i)); });
                    Reached("UNEXPECTED-END");
                    break;
                case "kill-after-batch":
                    KeyValueStore.Batch(w => { for (int i = 0; i < Keys; i++) w.SetString($"Key{i:D3}", NewValue(i)); });
                    Reached("BATCH-RETURNED");
                    break;
                case "kill-between-charge-writes":
                case "kill-after-charge":
                    Dialogs.ChargeKillTests.BuyInChild(stopBetweenWrites: job == "kill-between-charge-writes");
                    break;
                case "kill-after-write":
                    KeyValueStore.SetInt("CoinCount", 31337);
                    KeyValueStore.SetProtectedString("RestorePass", "child-secret");
                    Reached("WRITE-RETURNED");
                    break;
                default:
                    Console.Out.WriteLine("UNKNOWN-JOB");
                    break;
            }
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(ErrorLine + e.GetType().Name + ": " + e.Message + " " + e.StackTrace?.ReplaceLineEndings(" "));
            // A job in the dialogs' world cannot exit (its fixture's clean-up waits for this initialiser): it ends here.
            Console.Out.Flush();
            Process.GetCurrentProcess().Kill();
        }
        Console.Out.Flush();
        Environment.Exit(3);
    }

    /// <summary>Prints the line the parent waits for and waits to be killed.</summary>
    internal static void Reached(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>How long a child may take before it counts as hung: long, since a loaded machine may be slow to start one.</summary>
    internal static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Runs a child job to its end on <paramref name="folder"/>: <paramref name="psi"/> starts the test
    /// assembly, maybe through a wrapper; its output lines, then its errors as "STDERR=". The bound
    /// only catches a child that hangs: a loaded machine may take long to start one.
    /// </summary>
    public static List<string> RunToEnd(ProcessStartInfo psi, string job, string folder)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment[Marker] = job;
        psi.Environment[DataFolder.EnvironmentVariable] = folder;
        using var p = ChildProcesses.Start(psi);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(HangLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"child job {job} did not end within {HangLimit.TotalSeconds} s: {output.Result.ReplaceLineEndings(" | ")} {error.Result.ReplaceLineEndings(" ")}");
        }
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (error.Result.Length > 0) lines.Add("STDERR=" + error.Result.ReplaceLineEndings(" "));
        return lines;
    }

    /// <summary>
    /// The "NAME=value" lines of a job that printed "DONE", by name. A job (or a job it ran before,
    /// as a job chained after a kill) that ended in an error fails here with the error's own words.
    /// </summary>
    public static ChildReport Values(string job, List<string> lines)
    {
        var values = new Dictionary<string, string>();
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq > 0) values[line[..eq]] = line[(eq + 1)..];
        }
        var report = new ChildReport(job, values, lines);
        Xunit.Assert.False(lines.Exists(l => l.StartsWith(ErrorLine, StringComparison.Ordinal)), $"job {job} (or a job chained after it) failed in the child: {report.Output}");
        Xunit.Assert.True(values.ContainsKey("DONE"), $"job {job} did not finish: {report.Output}");
        return report;
    }

    const string ErrorLine = "CHILD-ERROR ";

    /// <summary>In the child: one "NAME=value" line for the parent.</summary>
    public static void Print(string name, object? value) =>
        Console.Out.WriteLine($"{name}={(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "").ReplaceLineEndings(" ")}");

    /// <summary>The child that does <paramref name="job"/> on <paramref name="folder"/>, its output and errors read by the caller.</summary>
    public static ProcessStartInfo Job(string job, string folder)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(StoreChildProcess).Assembly.Location);
        psi.Environment[Marker] = job;
        psi.Environment[DataFolder.EnvironmentVariable] = folder;
        return psi;
    }

    /// <summary>Starts the child on <paramref name="folder"/>, waits for its line, kills it hard, returns the line.</summary>
    public static string RunAndKill(string job, string folder)
    {
        using var p = ChildProcesses.Start(Job(job, folder));
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var read = p.StandardOutput.ReadLineAsync();
        bool got = read.Wait(HangLimit);
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10000);
        if (!got) throw new TimeoutException($"child job {job} printed nothing within {HangLimit.TotalSeconds} s");
        return read.Result ?? "(no output)";
    }
}

/// <summary>What a child job printed, by name; asking for a name it did not print fails the test with all it printed.</summary>
sealed class ChildReport(string job, Dictionary<string, string> values, List<string> lines)
{
    public string this[string name] =>
        values.TryGetValue(name, out var value) ? value : throw new Xunit.Sdk.XunitException($"job {job} printed no {name}: {Output}");

    public string Output => string.Join(" | ", lines);
}
