using System.Diagnostics.Tracing;
using Engine;
using ScenarioKit;

namespace Bench;

/// <summary>Sampled allocations by type during steady play (the runtime's allocation tick, about one sample per 100 KB).</summary>
sealed class AllocListener : EventListener
{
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
        lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + 100_000;
    }
}

static class AllocProfile
{
    public static void Run(int mode, int hold)
    {
        using var l = new AllocListener();
        Program.NewGame(mode, 4242);
        var blade = new AutoBlade(Headless.Input);
        int k = 0;
        for (int i = 0; i < 600; i++) { if (hold > 0) Program.TopUp(hold, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); }
        l.On = true;
        for (int i = 0; i < 3600; i++) { if (hold > 0) Program.TopUp(hold, 20, ref k); blade.Step(); World.Tick(Headless.FrameTime); }
        l.On = false;
        foreach (var kv in l.Bytes.OrderByDescending(x => x.Value).Take(25))
            Console.WriteLine($"{kv.Value / 1000,10} KB  {kv.Key}");
    }
}
