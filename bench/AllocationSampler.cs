using System.Diagnostics.Tracing;

namespace Boardburst.Bench;

/// <summary>
/// Samples what is allocated: the runtime reports the type of the object that crosses each
/// ~100 KB of allocation, which over a long run names the kinds that allocate most.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = new();
    private bool _on;

    public void Begin() => _on = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i]?.ToString() ?? "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public void Print(int top = 12)
    {
        lock (_types)
            foreach (var (name, n) in _types.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  {n,6} samples  {name}");
    }
}
