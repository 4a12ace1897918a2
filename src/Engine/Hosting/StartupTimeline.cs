using System.Diagnostics;

namespace Brightvale.Engine.Hosting;

/// <summary>
/// When each step of start-up ended, in milliseconds since the process started (the benchmark prints
/// them). Steps run on several threads, so a step is marked by whoever finishes it.
/// </summary>
public static class StartupTimeline
{
    static readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    static readonly List<(string Step, double Ms)> steps = new();

    public static void Mark(string step)
    {
        double ms = (DateTime.UtcNow - processStart).TotalMilliseconds;
        lock (steps) steps.Add((step, ms));
    }

    /// <summary>The steps marked so far, in the order they ended.</summary>
    public static IReadOnlyList<(string Step, double Ms)> Steps { get { lock (steps) return steps.OrderBy(s => s.Ms).ToArray(); } }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - processStart).TotalMilliseconds;
}
