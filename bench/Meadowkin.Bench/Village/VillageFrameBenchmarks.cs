using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Meadowkin.Bench.Rendering;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Bench.Village;

/// <summary>
/// One frame of the village with its real rules in a 1280 × 720 window under Xvfb, in daylight under a clear
/// sky, at four sizes: the shipped village, 10 and 100 times its creatures, and the large village (200 × 200
/// cells, 300 buildings). Baseline: the same frame drawn by a raw Raylib program, each visible tile, sprite,
/// part, glyph and UI quad once from packed sheets, and the light as one pass (<see cref="RawVillageFrame"/>),
/// made again from the village's frame before each iteration.
/// </summary>
[Config(typeof(Config))]
public class VillageFrameBenchmarks
{
    /// <summary>
    /// Frames per iteration, fixed so that the raw frame can follow the village: every benchmark starts its own
    /// village, and before each raw iteration the raw frame is made from the village's current frame, which then
    /// runs on by as many frames as a village iteration draws. As the people gather the same quads cost more to
    /// rasterise, so a raw frame kept from the start would be measured against a busier village.
    /// </summary>
    const int FramesPerIteration = 60;

    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15)
                .WithInvocationCount(FramesPerIteration).WithUnrollFactor(1).WithId("window"));
            AddDiagnoser(MemoryDiagnoser.Default);
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    VillageSession _session = null!;
    DesktopBackend _backend = null!;
    RawVillageFrame? _raw;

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
        _backend = backend;
        _session = new VillageSession(backend, Village == "shipped" ? "" : Village);
        // Past the welcome message, with every creature at work.
        _session.Ticks(300);
        using var first = new RawVillageFrame(backend.DrawList, AppContext.BaseDirectory);
        Console.WriteLine($"// village '{Village}': {_session.Creatures} creatures; the raw frame draws {first.QuadCount} quads and {first.Layers} layer; the engine's frame made {backend.DrawCalls} draw calls");
    }

    [IterationSetup(Target = nameof(RawFrame))]
    public void FollowVillage()
    {
        _raw?.Dispose();
        _raw = new RawVillageFrame(_backend.DrawList, AppContext.BaseDirectory);
        _raw.Draw();
    }

    [IterationCleanup(Target = nameof(RawFrame))]
    public void RunVillageOn() => _session.Ticks(FramesPerIteration);

    [Benchmark(Baseline = true)]
    public void RawFrame() => _raw!.Draw();

    [Benchmark]
    public void VillageFrame() => _session.Engine.Tick(VillageSession.Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _raw = null;
        _session.Dispose();
    }
}
