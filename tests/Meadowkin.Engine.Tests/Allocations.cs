namespace Meadowkin.Engine.Tests;

/// <summary>Measures what a steady loop allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="frames"/> runs of <paramref name="frame"/>, in up to five windows,
    /// stopping at the first window that allocates nothing. The runtime itself may allocate on this thread now
    /// and then while it recompiles hot methods; a real per-frame allocation shows in every window.
    /// </summary>
    public static List<long> PerWindow(int frames, Action frame)
    {
        var windows = new List<long>();
        for (int w = 0; w < 5 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return windows;
    }

    public static void AssertSteadyStateAllocatesNothing(int frames, Action frame)
    {
        var windows = PerWindow(frames, frame);
        Assert.True(windows[^1] == 0, $"bytes allocated per {frames} frames: {string.Join(", ", windows)}");
    }
}
