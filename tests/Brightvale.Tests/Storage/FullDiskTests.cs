using System.Diagnostics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>
/// A disk with no room left, for real: the child runs in a mount namespace of its own with a small
/// tmpfs over its data folder, which it fills itself (so nothing outside the child ever runs short).
/// </summary>
public sealed class FullDiskTests
{
    [FullDiskFact]
    public void AFullDiskIsCalledFullAtStartAsInPlayAndKeepsTheSave()
    {
        using var dir = new StoreTestFolder();
        var job = Run("full-disk", dir.Path);
        // At start SQLite fails to grow its shared-memory file and says "disk I/O error".
        Assert.Equal(("True", "True", "4321"), (job["START-OPEN"], job["START-READONLY"], job["START-COINS"]));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Brightvale.Game.Core.Localize.SaveDiskFullText[1], Path.GetFileName(dir.Path)), job["START-NOTICE"]);
        Assert.DoesNotContain("I/O", job["START-NOTICE"]);
        // In play the same words.
        Assert.Equal(("True", SqliteFile.DiskFull), (job["PLAY-FAILED"], job["PLAY-WHY"]));
        // With room again the save is there as it was, not moved aside.
        Assert.Equal(("False", "False", "4321"), (job["END-RESET"], job["END-READONLY"], job["END-COINS"]));
    }

    // ---- the child ----

    static readonly Lazy<string?> whyNot = new(Probe);

    /// <summary>Why no tmpfs of its own can be mounted here, or null when it can.</summary>
    public static string? WhyNot => whyNot.Value;

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/unshare")) return "needs Linux and unshare";
        var dir = Directory.CreateTempSubdirectory("bv-full-disk-probe-").FullName;
        try
        {
            using var p = Process.Start(Unshare(dir, ["true"]))!;
            if (!p.WaitForExit(20_000)) { p.Kill(); return "unshare did not answer"; }
            return p.ExitCode == 0 ? null : "no mount namespace with a tmpfs of its own may be made here: " + p.StandardError.ReadToEnd().Trim();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // A user and mount namespace in which a 2 MiB tmpfs lies over the folder, then the command.
    static ProcessStartInfo Unshare(string dir, IEnumerable<string> command)
    {
        var psi = new ProcessStartInfo("/usr/bin/unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["--user", "--map-root-user", "--mount", "sh", "-c", "mount -t tmpfs -o size=2m tmpfs \"$1\" && shift && exec \"$@\"", "sh", dir])
            psi.ArgumentList.Add(a);
        foreach (var a in command) psi.ArgumentList.Add(a);
        return psi;
    }

    static Dictionary<string, string> Run(string job, string dir)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "/usr/bin/dotnet";
        return StoreChildProcess.Values(job, StoreChildProcess.RunToEnd(Unshare(dir, [dotnet, "exec", typeof(FullDiskTests).Assembly.Location]), job, dir));
    }

    /// <summary>In the child: runs a job of this class; false for a job that is not one of them.</summary>
    public static bool RunJob(string job)
    {
        if (job != "full-disk") return false;
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 4321);
        KeyValueStore.Close();

        using (Fill())
        {
            var report = GameStartup.Init();
            Print("START-OPEN", report.StoreOpen);
            Print("START-READONLY", KeyValueStore.IsReadOnly);
            Print("START-NOTICE", report.Notice);
            Print("START-COINS", KeyValueStore.GetInt("CoinCount", -1));
            KeyValueStore.Close();
        }

        KeyValueStore.Open();
        using (Fill())
        {
            KeyValueStore.SetInt("CoinCount", 5);
            Print("PLAY-FAILED", KeyValueStore.SavingFailed);
            Print("PLAY-WHY", KeyValueStore.NotSavingReason);
        }
        KeyValueStore.Close();

        KeyValueStore.Open();
        Print("END-RESET", KeyValueStore.WasReset);
        Print("END-READONLY", KeyValueStore.IsReadOnly);
        Print("END-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
        Console.Out.Flush();
        return true;
    }

    // Takes every byte the data folder's disk has left, until disposed.
    static Filler Fill()
    {
        var path = Path.Combine(DataFolder.Path, "filler");
        using (var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            foreach (int size in (int[])[65536, 4096, 512, 1])
            {
                var block = new byte[size];
                try { while (true) f.Write(block); }
                catch (IOException) { }
            }
        }
        return new Filler(path);
    }

    sealed class Filler(string path) : IDisposable
    {
        public void Dispose() => File.Delete(path);
    }

    static void Print(string name, object? value) => StoreChildProcess.Print(name, value);
}

/// <summary>A fact that needs a real full disk; skipped, with the reason, where no tmpfs of its own can be had.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDiskTests.WhyNot is string why) Skip = why;
    }
}
