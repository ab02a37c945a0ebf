using System.Diagnostics;
using Meadowkin.Bench.Rendering;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Bench.Village;

/// <summary>
/// The village frame benchmark's pair, interleaved: blocks of raw frames and of village frames in turn, so a
/// neighbour's burst on a shared machine falls on both sides alike. Before each block the raw frame is made
/// again from the village's latest frame: as the people gather, the same number of quads costs more to
/// rasterise, and a raw frame kept from the start would be measured against a busier village. Prints the
/// medians and their ratio.
/// `Meadowkin.Bench village-interleaved [shipped|10|100|large] [rounds]`, under a display.
/// </summary>
internal static class VillageInterleaved
{
    public const string Argument = "village-interleaved";
    const int Block = 10;

    public static int Run(string[] args)
    {
        string size = args.Length > 1 ? args[1] : "shipped";
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) && r > 0 ? r : 40;
        var backend = new DesktopBackend(new DesktopBackendOptions
        {
            Title = "village", Width = BenchWindow.Width, Height = BenchWindow.Height, VSync = false, TargetFrameRate = 0, Resizable = false,
        });
        using var session = new VillageSession(backend, size == "shipped" ? "" : size);
        session.Ticks(300);
        var rawMs = new double[rounds];
        var villageMs = new double[rounds];
        int quads = 0;
        for (int k = 0; k < rounds; k++)
        {
            // The raw program draws the frame the village drew last, so both sides draw the same crowd.
            using var raw = new RawVillageFrame(backend.DrawList, AppContext.BaseDirectory);
            raw.Draw();
            quads += raw.QuadCount;
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < Block; i++) raw.Draw();
            rawMs[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / Block;
            t = Stopwatch.GetTimestamp();
            for (int i = 0; i < Block; i++) session.Ticks(1);
            villageMs[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / Block;
        }
        Array.Sort(rawMs);
        Array.Sort(villageMs);
        double rawMedian = rawMs[rounds / 2], villageMedian = villageMs[rounds / 2];
        Console.WriteLine($"village '{size}' ({session.Creatures} creatures, {backend.DrawCalls} draw calls; raw frames {quads / rounds} quads on average): " +
            $"raw {rawMedian:F3} ms, village {villageMedian:F3} ms, ratio {villageMedian / rawMedian:F2} (medians of {rounds} blocks of {Block})");
        return 0;
    }
}
