using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Zimbrel.Bench.Server;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type of
/// the object that crossed the mark), counted by type: where the bytes of a call go, roughly.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Start() => _on = true;

    public IEnumerable<(string Type, long Bytes)> Top(int count)
    {
        _on = false;
        return _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        var type = e.PayloadNames!.IndexOf("TypeName") is >= 0 and var t ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is >= 0 and var a ? Convert.ToInt64(e.Payload[a]) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, b) => b + amount);
    }
}
