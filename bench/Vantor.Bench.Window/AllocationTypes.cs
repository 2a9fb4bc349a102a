using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Vantor.Bench.Window;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type while switched on, so a
/// benchmark can say what its frames allocate.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytes = new();
    public volatile bool Counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j]) : 100_000;
        bytes.AddOrUpdate(name, amount, (_, v) => v + amount);
    }

    public IEnumerable<string> Top(int n) =>
        bytes.OrderByDescending(p => p.Value).Take(n).Select(p => $"  {p.Value / 1024.0,9:0} KiB  {p.Key}");
}
