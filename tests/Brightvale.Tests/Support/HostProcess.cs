using System.Globalization;

namespace Brightvale.Tests.Support;

/// <summary>
/// A process by its id and its start (clock ticks since boot, as /proc gives it): an id alone comes back for another
/// process once this one is gone (a busy machine wraps its ids within hours). The runtime names its own files in the
/// temporary folder by the same two numbers ("clr-debug-pipe-{pid}-{start}-in").
/// </summary>
public readonly record struct HostProcess(int Pid, long Start)
{
    /// <summary>This process.</summary>
    public static HostProcess Current { get; } = Of(Environment.ProcessId) ?? new(Environment.ProcessId, 0);

    /// <summary>The process that runs with that id now, or null when none does (or it has ended and waits to be reaped).</summary>
    public static HostProcess? Of(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // After the name in brackets: state, parent, ... the start is the 20th field.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        if (fields[0] is "Z" or "X") return null;
        return new(pid, long.Parse(fields[19], CultureInfo.InvariantCulture));
    }

    /// <summary>True while this process runs.</summary>
    public bool IsRunning => Of(Pid) == this;

    /// <summary>"{pid}-{start}", the form file names take.</summary>
    public string Name => string.Create(CultureInfo.InvariantCulture, $"{Pid}-{Start}");

    /// <summary>The process a name of <see cref="Name"/>'s form after <paramref name="prefix"/> stands for.</summary>
    public static HostProcess? Parse(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var parts = name[prefix.Length..].Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
            ? new(pid, start) : null;
    }
}
