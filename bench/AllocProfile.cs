/*
 * Listens to the .NET runtime's garbage-collector events to show which types allocate and why full
 * collections happen. Each listener enables the events when the runtime's source appears, then
 * filters them as they arrive. AllocProfile plays a warmed-up game, gates its listener with On and
 * prints the 25 largest types.
 */
using System.Diagnostics.Tracing;
using Engine.Timing;
using ScenarioKit;

namespace Bench;

/// <summary>Sampled allocations by type during steady play (the runtime's allocation tick, about one sample per 100 KB).</summary>
sealed class AllocListener : EventListener
{
    /// <summary>
    /// Field initializers run before the base constructor, which can already call
    /// OnEventSourceCreated, so the table exists before an event can reach it.
    /// </summary>
    public readonly Dictionary<string, long> Bytes = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        // Each tick counts as a flat 100,000 bytes, so three ticks for a type print as 300 KB.
        // Events can arrive on different threads, hence the lock.
        lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + 100_000;
    }
}

static class AllocProfile
{
    /// <summary>With <paramref name="tickOnly"/> only the frame itself is sampled, as the held figure counts it (not the bench's launches and blade).</summary>
    public static void Run(int mode, int hold, bool tickOnly = false)
    {
        using var l = new AllocListener();
        Program.NewGame(mode, 4242);
        var blade = new AutoBlade(Headless.Input);
        int k = 0;
        // These 600 frames go unsampled so that start-up allocations stay out of the table; k
        // carries on into the sampled loop.
        for (int i = 0; i < 600; i++) { if (hold > 0) Program.TopUp(hold, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); }
        l.On = !tickOnly;
        for (int i = 0; i < 3600; i++)
        {
            if (hold > 0) Program.TopUp(hold, 20, ref k);
            blade.Step();
            if (tickOnly) l.On = true;
            World.Tick(Headless.FrameTime);
            if (tickOnly) l.On = false;
        }
        // Sampling stops before the table is read, as adding a type during the enumeration would
        // throw.
        l.On = false;
        foreach (var kv in l.Bytes.OrderByDescending(x => x.Value).Take(25))
            Console.WriteLine($"{kv.Value / 1000,10} KB  {kv.Key}");
    }
}

/// <summary>Writes the reason of every full (gen-2) collection to standard error while on.</summary>
sealed class FullCollectionListener : EventListener
{
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Informational is enough for GCStart; the allocation ticks need Verbose.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCStart")) return;
        int d = e.PayloadNames.IndexOf("Depth"), r = e.PayloadNames.IndexOf("Reason");
        // Depth is the generation being collected; without it the event is dropped, while a
        // missing Reason prints as "?".
        if (d < 0 || Convert.ToInt32(e.Payload[d]) < 2) return;
        Console.Error.WriteLine("gen-2 collection, reason " + (r >= 0 ? e.Payload[r] : "?") + " (0 small allocation, 1 induced, 4 large allocation, 6 low memory)");
    }
}

/// <summary>Large-object allocations by type from its making on (`BENCH_LOH=1` for a window run): what start-up leaves on the large-object heap.</summary>
sealed class LargeAllocListener : EventListener
{
    public readonly Dictionary<string, (long bytes, int count)> Bytes = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int k = e.PayloadNames.IndexOf("AllocationKind");
        // Kind 1 marks a large-object allocation; other kinds, and events without the field, are
        // passed over.
        if (k < 0 || Convert.ToInt32(e.Payload[k]) != 1) return;
        int i = e.PayloadNames.IndexOf("TypeName"), s = e.PayloadNames.IndexOf("ObjectSize"), a = e.PayloadNames.IndexOf("AllocationAmount64");
        string name = (i >= 0 ? e.Payload[i] as string : "?") ?? "?";
        // Takes the sampled object's own size, else the amount allocated since the previous tick,
        // else 0; the count rises in each case.
        long size = s >= 0 ? Convert.ToInt64(e.Payload[s]) : a >= 0 ? Convert.ToInt64(e.Payload[a]) : 0;
        lock (Bytes) { var v = Bytes.GetValueOrDefault(name); Bytes[name] = (v.bytes + size, v.count + 1); }
    }
}
