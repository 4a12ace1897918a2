using System.Collections.Concurrent;
using System.Diagnostics;
using Brightvale.Tests.Storage;

namespace Brightvale.Tests.Support;

/// <summary>
/// The one way tests start a process (the desktop program, the transfer server, a store child, an X server): it
/// leaves nothing behind when it is killed and ends with the test host. The runtime's diagnostics channel is off in
/// it unless the caller asks for it (a killed .NET process leaves its debugger pipes and socket in the temporary
/// folder), and on Linux it gets SIGTERM when the host dies, however the host ends (setpriv sets the parent-death
/// signal before it runs the program).
/// </summary>
public static class ChildProcesses
{
    /// <summary>What ties a child to its host's life.</summary>
    public const string Tie = "/usr/bin/setpriv";

    /// <summary>The runtime's switch for its diagnostics channel.</summary>
    public const string DiagnosticsVariable = "DOTNET_EnableDiagnostics";

    // The kernel sends the parent-death signal when the thread that started the child ends, not the process: a pool
    // thread that retires would end a child mid-test. So every child is started from this thread, which lives as long
    // as the host; a store child starts its own from its main thread, where its job runs (as the test assembly
    // loads: another thread could not run the assembly's code before the job ends).
    static readonly Lazy<BlockingCollection<(Process Child, TaskCompletionSource Started)>> starter = new(() =>
    {
        var starts = new BlockingCollection<(Process Child, TaskCompletionSource Started)>();
        var thread = new Thread(() =>
        {
            foreach (var (child, started) in starts.GetConsumingEnumerable())
            {
                try
                {
                    child.Start();
                    started.SetResult();
                }
                catch (Exception e) { started.SetException(e); }
            }
        });
        thread.IsBackground = true;
        thread.Name = "child processes";
        thread.Start();
        return starts;
    });

    /// <summary>Starts the process <paramref name="psi"/> describes (its arguments as a list).</summary>
    public static Process Start(ProcessStartInfo psi)
    {
        var child = new Process { StartInfo = psi };
        Start(child);
        return child;
    }

    /// <summary>Starts a process made by the caller (with its output handlers, say).</summary>
    public static void Start(Process child)
    {
        Prepare(child.StartInfo);
        if (Environment.GetEnvironmentVariable(StoreChildProcess.Marker) is { Length: > 0 })
        {
            child.Start();
            return;
        }
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        starter.Value.Add((child, started));
        started.Task.GetAwaiter().GetResult();
    }

    static void Prepare(ProcessStartInfo psi)
    {
        if (psi.UseShellExecute || psi.Arguments.Length > 0)
            throw new ArgumentException("a child is started without a shell, its arguments given as a list", nameof(psi));
        psi.Environment.TryAdd(DiagnosticsVariable, "0");
        if (!File.Exists(Tie) || psi.FileName == Tie && psi.ArgumentList is ["--pdeathsig", ..]) return;
        // A program that is not there fails as it would started directly.
        if (Found(psi.FileName, psi.Environment.TryGetValue("PATH", out var path) ? path : null) is not { } program) return;
        psi.FileName = Tie;
        foreach (var (i, a) in new[] { "--pdeathsig", "TERM", "--", program }.Index()) psi.ArgumentList.Insert(i, a);
    }

    /// <summary>The program file a name stands for: a path as it is, a bare name found on the PATH.</summary>
    static string? Found(string name, string? path)
    {
        if (name.Contains('/', StringComparison.Ordinal)) return File.Exists(name) ? name : null;
        foreach (var dir in (path ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
