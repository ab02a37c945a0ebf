using BenchmarkDotNet.Attributes;
using Meadowkin.Bench.Rendering;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Bench.Village;

/// <summary>
/// One frame of the village with its real rules in a 1280 × 720 window under Xvfb, in daylight under a clear
/// sky, at four sizes: the shipped village, 10 and 100 times its creatures, and the large village (200 × 200
/// cells, 300 buildings). Baseline: the same frame drawn by a raw Raylib program, each visible tile, sprite,
/// part, glyph and UI quad once from packed sheets, and the light as one pass (<see cref="RawVillageFrame"/>).
/// </summary>
[Config(typeof(WindowConfig))]
public class VillageFrameBenchmarks
{
    VillageSession _session = null!;
    RawVillageFrame _raw = null!;

    [Params("shipped", "10", "100", "large")]
    public string Village { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            throw new InvalidOperationException("The village frame benchmark needs a display: run it under xvfb-run -a.");
        var backend = new DesktopBackend(new DesktopBackendOptions
        {
            Title = "village", Width = BenchWindow.Width, Height = BenchWindow.Height, VSync = false, TargetFrameRate = 0, Resizable = false,
        });
        _session = new VillageSession(backend, Village == "shipped" ? "" : Village);
        // Past the welcome message, with every creature at work.
        _session.Ticks(300);
        _raw = new RawVillageFrame(backend.DrawList, AppContext.BaseDirectory);
        for (int i = 0; i < 30; i++) _raw.Draw();
        Console.WriteLine($"// village '{Village}': {_session.Creatures} creatures; the raw frame draws {_raw.QuadCount} quads and {_raw.Layers} layer; the engine's frame made {backend.DrawCalls} draw calls");
    }

    [Benchmark(Baseline = true)]
    public void RawFrame() => _raw.Draw();

    [Benchmark]
    public void VillageFrame() => _session.Engine.Tick(VillageSession.Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _session.Dispose();
    }
}
