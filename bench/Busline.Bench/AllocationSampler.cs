/*
 * Counts the .NET runtime's sampled allocation events by type name while Recording is true. The
 * base class calls OnEventSourceCreated for each source, which subscribes to the runtime's;
 * OnEventWritten then fills ByType and Print lists the largest counts.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Busline.Bench;

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) by type, to find who allocates.</summary>
public sealed class AllocationSampler : EventListener
{
    public ConcurrentDictionary<string, int> ByType { get; } = new();
    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        // Payload values are matched to names by position; without a "TypeName" entry the index is
        // -1 and the event is skipped.
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0 && e.Payload[i] is string type) ByType.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public void Print(int top = 12)
    {
        foreach (var (type, n) in ByType.OrderByDescending(kv => kv.Value).Take(top)) Console.WriteLine($"  {n,5} × ~100 KB  {type}");
    }
}
