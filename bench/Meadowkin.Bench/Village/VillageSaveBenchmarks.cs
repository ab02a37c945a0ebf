using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Village;

/// <summary>
/// The village's own save with its real rules, at 200 villagers (the stress setting "40": 80 dogs besides) and 100
/// buildings (the shipped five and 95 fields and sites added): what a save costs the frame (every persister's
/// data, the document) and what reading it back costs (the document's records decoded into the village's data,
/// before the scene is built from them), against a source-generated <c>System.Text.Json</c> serialisation of the
/// same data as plain classes (<see cref="VillageGraph"/>). The document is the village's as a reload hands it over
/// (the save's document with its version in front).
/// </summary>
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VillageSaveBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithId("headless"));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    VillageSession _session = null!;
    object _save = null!;
    PersistentDataManager _manager = null!;
    object _reader = null!;
    byte[] _handed = null!;
    VillageGraph _graph = null!;
    byte[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = SavedVillageSize.Enter(saveEveryFrames: 0);
        var mgr = Meadowkin.Shell.Singleton.hotFixMgr;
        _save = mgr.Invoke(_session.State, "get_save", null)!;
        _manager = (PersistentDataManager)mgr.Invoke(_save, "get_manager", null)!;
        _handed = (byte[])mgr.Invoke(_save, "HandOver", null)!;
        // Read as a launch reads it: by a save of its own with no persisters registered yet.
        _reader = mgr.InvokeStatic(mgr.appdomain!.RequireType("HotFix.VillageSave"), "ForSignedIn", null)!;
        _graph = VillageGraph.Of(Load());
        _plain = JsonSerializer.SerializeToUtf8Bytes(_graph, VillageGraphJson.Default.VillageGraph);
        Console.WriteLine($"// {_graph.villagers.Count} villagers, {_graph.dogs.Count} dogs, {_graph.buildings.Count} buildings, {_graph.places.Count} places; "
            + $"the document {_handed.Length} bytes, the plain JSON {_plain.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public int PlainSerialise() => JsonSerializer.SerializeToUtf8Bytes(_graph, VillageGraphJson.Default.VillageGraph).Length;

    /// <summary>
    /// What a save costs the frame, as <c>VillageSave.Save</c> does it: the persisters brought in line with the
    /// village, then the manager's part of <c>SaveAll</c> (every persister's data, the document, the file's
    /// checksum and header in a pooled buffer); the write itself runs off the frame.
    /// </summary>
    [Benchmark, BenchmarkCategory("Save")]
    public int Save()
    {
        Meadowkin.Shell.Singleton.hotFixMgr.Invoke(_save, "Prepare", null);
        var file = SaveFile.Encode(_manager.WriteDocument(), 1);
        SaveFile.Return(file);
        return file.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public int PlainDeserialise() => JsonSerializer.Deserialize(_plain, VillageGraphJson.Default.VillageGraph)!.villagers.Count;

    /// <summary>The document read into the village's data: every record's header, and every record decoded by its persister and checked whole.</summary>
    [Benchmark, BenchmarkCategory("Load")]
    public object Load() => Meadowkin.Shell.Singleton.hotFixMgr.Invoke(_reader, "LoadHandedOver", [_handed])!;
}

/// <summary>
/// The longest frame while the village saves itself, at the same size: one frame per measured iteration, the
/// village saving in every frame (the stored setting "HotFix.SaveLoop" = 1) or never. The Max column is the
/// longest single frame; the budget is a 60 Hz frame, 16.7 ms.
/// </summary>
[Config(typeof(Config))]
public class VillageAutosaveFrameBenchmarks
{
    sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(30).WithIterationCount(300).WithId("one frame"));
            AddColumn(StatisticColumn.P95, StatisticColumn.Max);
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    VillageSession _session = null!;

    [Params(false, true)]
    public bool Autosave { get; set; }

    [GlobalSetup]
    public void Setup() => _session = SavedVillageSize.Enter(saveEveryFrames: Autosave ? 1 : 0);

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark]
    public void VillageFrame() => _session.Engine.Tick(VillageSession.Frame);
}

/// <summary>The village of the save benchmarks: 200 villagers and 100 buildings, signed in for saving, played a little.</summary>
internal static class SavedVillageSize
{
    public const int Buildings = 100;

    public static VillageSession Enter(int saveEveryFrames)
    {
        var session = new VillageSession(new HeadlessBackend(VillageSession.Frame, 1280, 720), "40", "local-bench", saveEveryFrames);
        var mgr = Meadowkin.Shell.Singleton.hotFixMgr;
        var village = mgr.Invoke(session.State, "get_village", null)!;
        var map = mgr.Invoke(session.State, "get_map", null)!;
        var construction = mgr.GetField(village, "construction")!;
        var buildings = (System.Collections.IEnumerable)mgr.Invoke(mgr.GetField(village, "buildings")!, "get_all", null)!;
        int have = buildings.Cast<object>().Count();
        var random = new Random(19);
        for (int i = 0; have < Buildings; i++, have++)
        {
            // Fields and their sites in rows over the map: they stand on the ground without blocking the way.
            var data = mgr.Instantiate("BuildingData");
            mgr.SetField(data, "uid", mgr.Invoke(village, "NewUid", null));
            mgr.SetField(data, "kind", 2001u);
            mgr.SetField(data, "x", 3f + i % 12 * 4.2f);
            mgr.SetField(data, "y", 1f + i / 12 * 3.1f);
            mgr.SetField(data, "width", 4f);
            mgr.SetField(data, "height", 3f);
            mgr.SetField(data, "built", i % 3 != 0);
            mgr.SetField(data, "progress", (float)random.NextDouble() * 90f);
            mgr.Invoke(construction, "Restore", [map, data, 100f]);
        }
        session.Ticks(600);
        return session;
    }
}
