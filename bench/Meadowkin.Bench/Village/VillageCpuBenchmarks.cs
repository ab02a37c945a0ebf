using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Meadowkin.Engine;

namespace Meadowkin.Bench.Village;

/// <summary>
/// The engine's own work in one village frame with the real rules, headless (everything up to the draw list,
/// nothing rasterised), at the four sizes of the stress setting: for the CPU work per creature, which the
/// figures divide by the creatures each size has (printed at set-up). In-process: the content lies beside this
/// program, and the script host is one per process.
/// </summary>
[Config(typeof(Config))]
public class VillageCpuBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(15).WithId("headless"));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    VillageSession _session = null!;

    [Params("shipped", "10", "100", "large")]
    public string Village { get; set; } = "shipped";

    [GlobalSetup]
    public void Setup()
    {
        _session = new VillageSession(new HeadlessBackend(VillageSession.Frame, 1280, 720), Village == "shipped" ? "" : Village);
        _session.Ticks(600);
        Console.WriteLine($"// village '{Village}': {_session.Creatures} creatures");
    }

    [Benchmark]
    public void VillageFrame() => _session.Engine.Tick(VillageSession.Frame);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();
}
