using System.Diagnostics.Tracing;

namespace Halvoren.Frame.Bench;

/// <summary>
/// Which types the frame thread allocates: the runtime reports a sample about every 100 KB
/// allocated (its allocation tick), with the type of the object that crossed the mark. Over a few
/// hundred frames that names the kinds of garbage a scene makes, to find where they come from.
/// Only the samples of the thread that starts it count (the frame thread): the tracking worker and
/// the embedded server allocate on theirs.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = [];
    private volatile bool _on;
    private long _thread;

    public void Start()
    {
        _thread = CurrentThread();
        _on = true;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int CurrentThread();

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
        if (!_on || e.OSThreadId != _thread || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0 || e.Payload?[index] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
