using System.Diagnostics.Tracing;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB allocated) by type, to
/// tell what a measured stretch allocates. On with BENCH_ALLOC=1.</summary>
sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = (string)e.Payload[i]!;
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
