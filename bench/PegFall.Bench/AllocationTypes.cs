using System.Diagnostics.Tracing;

namespace PegFall.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, for finding what makes garbage. It counts
/// only while <see cref="Counting"/> is on: the board benchmark turns it on for the game's measured frames, so
/// set-up, warm-up and the bare world stay out (give enough --frames for a few hundred samples).
/// </summary>
sealed class AllocationTypes : EventListener
{
    public static volatile bool Counting;

    const long BytesPerSample = 100_000;
    readonly Dictionary<string, long> _samples = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's GC keyword at verbose level carries the allocation ticks
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || !(e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) ?? false) || e.Payload == null || e.PayloadNames == null) return;
        var at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload[at] is not string name) return;
        lock (_samples) _samples[name] = _samples.GetValueOrDefault(name) + 1;
    }

    public void Print(TextWriter output)
    {
        output.WriteLine("Most allocated types (sampled, the game's measured frames):");
        lock (_samples)
            foreach (var (name, n) in _samples.OrderByDescending(kv => kv.Value).Take(20))
                output.WriteLine($"{n * BytesPerSample / 1024,10} KiB  {name}");
    }
}
