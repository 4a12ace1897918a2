using System.Diagnostics;
using System.Globalization;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>
/// Store jobs run in a child process as an ordinary user, for the cases where file modes matter:
/// root ignores them, and the tests and CI run as root. As root the child is started as "nobody"
/// through setpriv; as anyone else it runs as that user. Each job prints "NAME=value" lines.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
static class UnprivilegedChild
{
    const uint Nobody = 65534;

    // The effective user from /proc: "Uid:" real, effective, saved, file system.
    static bool IsRoot => File.ReadLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal))
        .Split('\t', StringSplitOptions.RemoveEmptyEntries)[2] == "0";

    static string DotnetHost
    {
        get
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "/usr/bin/dotnet" : dotnet;
        }
    }

    static readonly Lazy<(string? Assembly, string? WhyNot)> Setup = new(Prepare);

    /// <summary>Why no unprivileged child can run here, or null when one can.</summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static string? WhyNot => OperatingSystem.IsLinux() ? Setup.Value.WhyNot : "file modes are tested on Linux only";

    // Finds a copy of the test assembly the child user can load: the build output itself, or,
    // when its folders are closed to that user (a clone under a private folder), a readable copy.
    static (string?, string?) Prepare()
    {
        if (IsRoot && !File.Exists("/usr/bin/setpriv")) return (null, "running as root without setpriv: no way to drop to an ordinary user");
        var own = typeof(UnprivilegedChild).Assembly.Location;
        if (Probe(own)) return (own, null);
        var copy = Directory.CreateTempSubdirectory("bv-unprivileged-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, recursive: true); } catch (IOException) { } };
        CopyReadable(AppContext.BaseDirectory, copy);
        var copied = Path.Combine(copy, Path.GetFileName(own));
        return Probe(copied) ? (copied, null) : (null, $"the user \"nobody\" cannot run {DotnetHost} with the tests");
    }

    static void CopyReadable(string from, string to)
    {
        File.SetUnixFileMode(to, (UnixFileMode)0b111_101_101);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir))).FullName, (UnixFileMode)0b111_101_101);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        }
    }

    static bool Probe(string assembly)
    {
        try { return Start(assembly, "probe", Path.GetTempPath()).Contains("DONE=ok"); }
        catch (Exception e) when (e is IOException or TimeoutException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>A fresh data folder the child user may write in.</summary>
    public static string NewFolder()
    {
        var dir = Directory.CreateTempSubdirectory("bv-unprivileged-data-").FullName;
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);
        return dir;
    }

    /// <summary>Runs one job on the data folder as an ordinary user; its "NAME=value" lines by name.</summary>
    public static ChildReport Run(string job, string folder) =>
        StoreChildProcess.Values(job, Start(Setup.Value.Assembly ?? throw new InvalidOperationException(WhyNot), job, folder));

    static List<string> Start(string assembly, string job, string folder)
    {
        var psi = new ProcessStartInfo(IsRoot ? "/usr/bin/setpriv" : DotnetHost);
        if (IsRoot)
        {
            foreach (var a in (string[])[$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", DotnetHost]) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = folder;
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        return StoreChildProcess.RunToEnd(psi, job, folder);
    }

    /// <summary>In the child: runs a job of this class; false for a job that is not one of them.</summary>
    public static bool RunJob(string job)
    {
        switch (job)
        {
            case "probe":
                break;
            case "write-save":
                KeyValueStore.Open();
                KeyValueStore.SetInt("CoinCount", 4321);
                KeyValueStore.Close();
                break;
            case "write-and-die":
                // Killed before the save is closed: the progress lives only in the write-ahead log.
                KeyValueStore.Open();
                KeyValueStore.SetInt("CoinCount", 999);
                Print("DONE", "ok");
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill();
                break;
            case "read-as-sqlite-does":
                // A plain read-only reader: on a read-only save it makes the journal files, read-only too.
                using (var c = new SqliteConnection($"Data Source={Path.Combine(DataFolder.Path, KeyValueStore.FileName)};Mode=ReadOnly;Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT count(*) FROM kv";
                    Print("ROWS", Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
                }
                break;
            case "start":
                Log.Quiet = true;
                var report = GameStartup.Init();
                Print("OPEN", report.StoreOpen.ToString());
                Print("READONLY", KeyValueStore.IsReadOnly.ToString());
                Print("NOTICE", report.Notice ?? "");
                Print("COINS", KeyValueStore.GetInt("CoinCount", -1).ToString(CultureInfo.InvariantCulture));
                KeyValueStore.SetInt("CoinCount", 5);
                Print("COINS-AFTER", KeyValueStore.GetInt("CoinCount", -1).ToString(CultureInfo.InvariantCulture));
                KeyValueStore.Close();
                Print("FILES", string.Join(",", Directory.GetFiles(DataFolder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal)));
                break;
            case "write":
                Log.Quiet = true;
                KeyValueStore.Open();
                KeyValueStore.SetInt("CoinCount", 77);
                Print("SAVING-FAILED", KeyValueStore.SavingFailed.ToString());
                Print("WHY", KeyValueStore.NotSavingReason ?? "");
                KeyValueStore.Close();
                KeyValueStore.Open();
                Print("COINS", KeyValueStore.GetInt("CoinCount", -1).ToString(CultureInfo.InvariantCulture));
                KeyValueStore.Close();
                break;
            default:
                return false;
        }
        Print("DONE", "ok");
        Console.Out.Flush();
        return true;
    }

    static void Print(string name, string? value) => StoreChildProcess.Print(name, value);
}

/// <summary>A fact that needs an ordinary user's file modes; skipped, with the reason, where none can be had.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (UnprivilegedChild.WhyNot is string why) Skip = why;
    }
}
