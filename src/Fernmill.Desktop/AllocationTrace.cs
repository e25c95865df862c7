using System.Diagnostics.Tracing;

namespace Fernmill.Desktop;

/// <summary>
/// A debugging aid (FERNMILL_ALLOC_TRACE=FILE): the runtime's allocation samples (one about every 100 KB
/// allocated) by type, written to FILE at exit, most bytes first. Closure and enumerator type names point at the
/// code that allocates.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    private readonly Dictionary<string, (long Bytes, int Samples)> _byType = new();
    private readonly System.Threading.Lock _gate = new();
    private volatile bool _counting;

    /// <summary>Starts counting (the samples before are the boot's).</summary>
    public void Start() => _counting = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword 0x1: the allocation tick events, at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_counting || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = "?";
        long bytes = 0;
        for (var i = 0; i < e.Payload.Count; i++)
        {
            var field = e.PayloadNames![i];
            if (field == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (field == "AllocationAmount64") bytes = Convert.ToInt64(e.Payload[i]);
        }
        lock (_gate)
        {
            _byType.TryGetValue(type, out var sum);
            _byType[type] = (sum.Bytes + bytes, sum.Samples + 1);
        }
    }

    public void Write(string path)
    {
        lock (_gate)
        {
            var total = Math.Max(1, _byType.Values.Sum(v => v.Bytes));
            File.WriteAllLines(path, _byType.OrderByDescending(kv => kv.Value.Bytes)
                .Select(kv => $"{kv.Value.Bytes / 1024,10} KB {100.0 * kv.Value.Bytes / total,5:0.0}% {kv.Value.Samples,6}  {kv.Key}"));
        }
    }
}
