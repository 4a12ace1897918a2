using System.Runtime.CompilerServices;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Storage;

namespace Brightvale.Tests.Support;

/// <summary>
/// The test host's own temporary folder, "bv-host-{pid}-{start}" in the machine's: the host points TMPDIR at it as
/// the assembly loads, so every folder a test makes there and whatever the children it starts put in theirs go with
/// it. It is deleted when the host ends; a host that was killed leaves it, and the next host to start deletes it, with
/// the files the runtime of that dead host kept in the machine's folder. A child the host started (the test assembly
/// run as a store child) keeps its parent's.
/// </summary>
public static class HostTemp
{
    /// <summary>The start of a host folder's name.</summary>
    public const string Prefix = "bv-host-";

    /// <summary>The machine's temporary folder, handed to the children so they find it too.</summary>
    public const string MachineVariable = "BRIGHTVALE_TEST_MACHINE_TEMP";

    /// <summary>The machine's temporary folder (where the hosts' own folders and what they share lie).</summary>
    public static string Machine { get; } =
        Environment.GetEnvironmentVariable(MachineVariable) is { Length: > 0 } machine ? machine : Path.GetTempPath();

    /// <summary>This host's folder: every temporary folder of its tests and children lies in it.</summary>
    public static string Folder { get; private set; } = Path.GetTempPath();

    // False in a child, whose folder is its parent's.
    static bool own;

    [ModuleInitializer]
    internal static void Enter()
    {
        if (Environment.GetEnvironmentVariable(StoreChildProcess.Marker) is { Length: > 0 }) return;
        Sweep(Machine);
        Folder = FolderOf(Machine, HostProcess.Current);
        own = true;
        Open();
        Environment.SetEnvironmentVariable(MachineVariable, Machine);
        Environment.SetEnvironmentVariable("TMPDIR", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    /// <summary>The folder of <paramref name="host"/> in <paramref name="machine"/>.</summary>
    internal static string FolderOf(string machine, HostProcess host) => Path.Combine(machine, Prefix + host.Name);

    /// <summary>Makes this host's folder, open to every user as the machine's is (the store jobs run as "nobody" make theirs in it).</summary>
    internal static void Open()
    {
        if (!own) return;
        Directory.CreateDirectory(Folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, (UnixFileMode)0b1_111_111_111);
    }

    /// <summary>Deletes this host's folder and all in it, the save first (its files are in it).</summary>
    internal static void Close()
    {
        if (!own) return;
        if (KeyValueStore.IsOpen) KeyValueStore.Close();
        Delete(Folder);
    }

    /// <summary>
    /// Deletes, in <paramref name="machine"/>, the folder of every host that no longer runs and the files its runtime
    /// left there (its debugger pipes and diagnostics socket, which a killed process never removes).
    /// </summary>
    internal static void Sweep(string machine)
    {
        foreach (var dir in Directory.EnumerateDirectories(machine, Prefix + "*"))
        {
            if (HostProcess.Parse(Path.GetFileName(dir), Prefix) is not { IsRunning: false } dead) continue;
            Delete(dir);
            foreach (var name in (string[])[$"clr-debug-pipe-{dead.Name}-in", $"clr-debug-pipe-{dead.Name}-out", $"dotnet-diagnostic-{dead.Name}-socket"])
            {
                try { File.Delete(Path.Combine(machine, name)); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Deletes a folder and all in it; one that is gone already, or that another host deletes at the same time, is no fault.</summary>
    internal static void Delete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
