/*
 * Listens to the .NET runtime's events from construction on, but counts an allocation tick only
 * while Enabled is set, so a caller can leave its warm-up out. Counts gather per type name under a
 * lock that Print takes too, because events can arrive on other threads while it reads.
 */
using System.Diagnostics.Tracing;

namespace Dipole.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, to find what allocates in a frame loop.</summary>
internal sealed class AllocationTracer : EventListener
{
    private readonly Dictionary<string, int> counts = new();
    public volatile bool Enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        // The field is looked up by name; when it is absent or null the sample still counts, under
        // "?".
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (type, n) in counts.OrderByDescending(kv => kv.Value).Take(12))
                Console.WriteLine($"  {n,5} samples  {type}");
    }
}
