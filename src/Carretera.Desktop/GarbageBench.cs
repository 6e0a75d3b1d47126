using System.Diagnostics.Tracing;
using Carretera.Engine;

namespace Carretera.Desktop;

/// <summary>
/// The "garbage" benchmark: bytes allocated per frame and large-object-heap bytes per frame, first in
/// the main menu, then driving the test ground in circles, with the window drawing as in play.
/// </summary>
internal static class GarbageBench
{
    // Long enough for the first song's bars and the pools to settle: the figures are the steady state of play.
    const int WarmUpFrames = 1800, MeasuredFrames = 1200;

    public static bool Active { get; private set; }
    static int phase, frames;
    static long startBytes;
    static int startGen0, startGen2;
    static Sampler sampler;
    static readonly List<string> lines = new();

    public static void Start(LaunchOptions options)
    {
        Active = true;
        options.TestDrive = false;
        options.QuitAfter ??= 120f;
        sampler = new Sampler();
    }

    /// <summary>Called once per drawn frame; drives the phases and asks the game to quit when done.</summary>
    public static void FrameEnd(GameApp app)
    {
        if (!Active) return;
        bool inMenu = SceneManager.ActiveScene == (int)escenas.escenaMenuPrincipal;
        bool driving = SceneManager.ActiveScene == SceneCatalog.TestDrive;
        if (driving) RenderBench.DriveCircle();
        if ((phase == 0 && !inMenu) || (phase == 1 && !driving)) return;
        frames++;
        if (frames == WarmUpFrames) Begin();
        if (frames < WarmUpFrames + MeasuredFrames) return;
        End(phase == 0 ? "menu" : "driving");
        frames = 0;
        if (++phase == 1) SceneManager.LoadScene(SceneCatalog.TestDrive);
        else app.RequestQuit();
    }

    static void Begin()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        startGen0 = GC.CollectionCount(0);
        startGen2 = GC.CollectionCount(2);
        sampler.Reset();
        startBytes = GC.GetTotalAllocatedBytes(true);
    }

    static void End(string name)
    {
        long bytes = GC.GetTotalAllocatedBytes(true) - startBytes;
        int gen0 = GC.CollectionCount(0) - startGen0, gen2 = GC.CollectionCount(2) - startGen2;
        Thread.Sleep(300); // runtime events arrive a little late
        var (loh, top) = sampler.Take();
        lines.Add($"{name}_bytes_per_frame: {bytes / (double)MeasuredFrames:0} B");
        lines.Add($"{name}_loh_bytes_per_frame: {loh / (double)MeasuredFrames:0} B (sampled every 100 KB)");
        lines.Add($"{name}_gen0_collections: {gen0} in {MeasuredFrames} frames");
        lines.Add($"{name}_gen2_collections: {gen2} in {MeasuredFrames} frames");
        foreach (var (type, b) in top) lines.Add($"{name}_top_type: {type} {b / (double)MeasuredFrames:0} B per frame (sampled)");
    }

    public static void Report()
    {
        if (!Active) return;
        if (lines.Count == 0) Console.WriteLine("garbage: the benchmark did not reach its measured frames");
        foreach (var l in lines) Console.WriteLine(l);
        sampler.Dispose();
    }

    /// <summary>Listens to the runtime's allocation ticks: one per ~100 KB allocated, with the kind of heap and the type.</summary>
    sealed class Sampler : EventListener
    {
        readonly object gate = new();
        long loh;
        readonly Dictionary<string, long> byType = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
            long amount = 0; uint kind = 0; string type = "?";
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                switch (e.PayloadNames[i])
                {
                    case "AllocationAmount64": amount = Convert.ToInt64(e.Payload[i]); break;
                    case "AllocationAmount" when amount == 0: amount = Convert.ToInt64(e.Payload[i]); break;
                    case "AllocationKind": kind = Convert.ToUInt32(e.Payload[i]); break;
                    case "TypeName": type = e.Payload[i] as string ?? "?"; break;
                }
            }
            lock (gate)
            {
                if (kind == 1) loh += amount;
                byType[type] = byType.GetValueOrDefault(type) + amount;
            }
        }

        public void Reset() { lock (gate) { loh = 0; byType.Clear(); } }

        public (long loh, List<(string, long)> top) Take()
        {
            lock (gate) return (loh, byType.OrderByDescending(kv => kv.Value).Take(8).Select(kv => (kv.Key, kv.Value)).ToList());
        }
    }
}
