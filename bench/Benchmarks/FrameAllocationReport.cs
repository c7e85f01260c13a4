/*
 * Measures a thread's allocated bytes around repeated window frames while an event listener counts
 * the types behind sampled allocations. Run warms up first and creates the listener afterwards, so
 * start-up allocations stay out of both figures.
 */
using System.Diagnostics.Tracing;

namespace Benchmarks;

/// <summary>
/// The window frame's allocations after warm-up, with the types the runtime samples (one sample per ~100 KB):
/// 3,000 frames of <see cref="WindowFrameBenchmarks"/>, run under Xvfb.
/// </summary>
internal sealed class FrameAllocationReport : EventListener
{
    private const int AllocationKeyword = 0x1;
    public readonly Dictionary<string, long> Types = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)AllocationKeyword);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix test also accepts names with a version suffix, such as GCAllocationTick_V4.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events can arrive on whichever thread allocates, hence the lock.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
    public static void Run()
    {
        var b = new WindowFrameBenchmarks();
        b.Setup();
        b.WindowHostFrames();
        using var probe = new FrameAllocationReport();
        // Counts this thread only; allocations on other threads can appear among the sampled types
        // but not in the bytes per frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (int i = 0; i < 10; i++) frames += b.WindowHostFrames();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"frames {frames}, allocated per frame {(after - before) / (double)frames:0.0} B; sampled types:");
        foreach (var kv in probe.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Value,6} {kv.Key}");
        b.Cleanup();
    }
}
