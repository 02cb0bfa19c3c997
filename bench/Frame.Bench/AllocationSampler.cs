using System.Diagnostics.Tracing;

namespace Halvoren.Frame.Bench;

/// <summary>
/// Which types the frame thread allocates: the runtime reports a sample about every 100 KB
/// allocated (its allocation tick), with the type of the object that crossed the mark. Over a few
/// hundred frames that names the kinds of garbage a scene makes, to find where they come from.
/// The samples come from every thread of the process (the embedded server's too).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = [];
    private bool _on;

    public void Start() => _on = true;

    public IEnumerable<(string Type, int Samples)> Types
    {
        get
        {
            lock (_types) return _types.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0 || e.Payload?[index] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
