/*
 * Listens to the .NET runtime's garbage collection events and adds up the sampled bytes under each
 * type name while On is set. Turning it off keeps the totals, which Top returns largest first.
 */
using System.Diagnostics.Tracing;

namespace TrayToss.Bench.Gameplay;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated), by type: where the garbage comes from
/// without a profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytesByType = new();
    private volatile bool _on;

    public bool On { get => _on; set => _on = value; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        // Falls back to the other size field when the 64-bit one is absent; with neither, the type
        // is still listed but gains 0 bytes.
        if (amountAt < 0) amountAt = e.PayloadNames?.IndexOf("AllocationAmount") ?? -1;
        string type = typeAt >= 0 ? e.Payload[typeAt]?.ToString() ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 0;
        lock (_bytesByType) _bytesByType[type] = _bytesByType.GetValueOrDefault(type) + amount;
    }

    public IReadOnlyList<KeyValuePair<string, long>> Top(int n)
    {
        // ToList runs the query while the lock is held; a lazy result would read the dictionary
        // later, when an event could be changing it.
        lock (_bytesByType) return _bytesByType.OrderByDescending(kv => kv.Value).Take(n).ToList();
    }
}
