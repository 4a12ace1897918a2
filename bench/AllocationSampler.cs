using System.Diagnostics.Tracing;
using System.Globalization;

namespace Brightvale.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) counted by type, to say what
/// the bytes of a run are made of. Samples arrive late on the runtime's own thread; their time stamps
/// place them in the frames they came from.
/// </summary>
sealed class AllocationSampler : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly List<(DateTime At, string Type, long Bytes)> samples = [];
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int type = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        string name = e.Payload[type] as string ?? "?";
        long bytes = Convert.ToInt64(e.Payload[amount], CultureInfo.InvariantCulture);
        lock (samples) samples.Add((e.TimeStamp.ToUniversalTime(), name, bytes));
    }

    /// <summary>The types that took the most sampled bytes in the chosen moments, largest first.</summary>
    public IEnumerable<(string Type, long Bytes)> Top(Func<DateTime, bool> include, int count)
    {
        Thread.Sleep(1500); // the last samples are still on their way
        lock (samples)
            return samples.Where(s => include(s.At)).GroupBy(s => s.Type).Select(g => (g.Key, g.Sum(s => s.Bytes)))
                .OrderByDescending(p => p.Item2).Take(count).ToArray();
    }
}
