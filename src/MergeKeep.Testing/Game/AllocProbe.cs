using System.Diagnostics.Tracing;

namespace MergeKeep.Game;

/// <summary>
/// Samples the runtime's allocation ticks (one per ~100 KB) and counts them by type: what both
/// benchmarks print as "what allocates".
/// </summary>
public sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    // Read on the runtime's event thread.
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var idx = e.PayloadNames!.IndexOf("TypeName");
        var name = idx >= 0 ? e.Payload![idx]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
