/*
 * Times saving and loading one generated village in two ways: as a single object graph through
 * System.Text.Json, and as 300 separately registered persisters through the engine's
 * persistent-data manager. Setup builds the graph, registers a persister for each record,
 * serialises the graph for the load baseline and makes a first save. The benchmarks then fall into
 * three categories, each with its own baseline, and reuse that state. Cleanup disposes the engine
 * and removes the temporary folder.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Content;

public sealed class ItemStack
{
    public string Item { get; set; } = "";
    public int Count { get; set; }
}

public sealed class Needs
{
    public float Food { get; set; }
    public float Rest { get; set; }
    public float Warmth { get; set; }
    public float Mood { get; set; }
}

public sealed class VillagerRecord
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Job { get; set; } = "";
    public Needs Needs { get; set; } = new();
    public float Health { get; set; }
    public List<ItemStack> Carried { get; set; } = [];
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>
    /// Drawn below the number of buildings, so it is a valid index into the graph's Buildings list.
    /// </summary>
    public int Home { get; set; }
}

public sealed class BuildingRecord
{
    public Guid Id { get; set; }
    public int Kind { get; set; }
    public string Name { get; set; } = "";
    public float Progress { get; set; }
    public float Health { get; set; }
    public List<ItemStack> Stored { get; set; } = [];
    public int Cell { get; set; }
    /// <summary>
    /// Ids of villagers in the same graph; the list may be empty, and an id can occur twice because
    /// the draws are independent.
    /// </summary>
    public List<Guid> Workers { get; set; } = [];
}

public sealed class VillageGraph
{
    public List<VillagerRecord> Villagers { get; set; } = [];
    public List<BuildingRecord> Buildings { get; set; } = [];
}

[JsonSerializable(typeof(VillageGraph))]
internal sealed partial class VillageJson : JsonSerializerContext;

/// <summary>
/// Saving and loading a village of 200 villagers and 100 buildings through the persistent-data manager and the
/// save store, against a plain source-generated serialisation of the same graph. Each villager and building is one
/// persister whose data is its record (<c>Data&lt;VillagerRecord&gt;</c>), as the rules' persisters will be.
/// "Frame" is what a save costs the frame (collecting, JSON, checksum and header); "Disk" adds the write itself
/// (temporary file, flush to disk, backup, rename), against the baseline's bytes written with the same atomic write.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBenchmarks
{
    const int Villagers = 200, Buildings = 100;

    string _root = null!;
    Meadowkin.Engine.Engine _engine = null!;
    PersistentDataManager _manager = null!;
    VillageGraph _graph = null!;
    byte[] _plain = null!;
    string _plainFile = null!;

    /// <summary>
    /// Holds the same record object as the graph, so both sides of a comparison start from the same
    /// values. Loading swaps in the record carried by the data and leaves the graph's list
    /// untouched.
    /// </summary>
    sealed class RecordPersister<T>(T record, DATA_TAG tag) : IDataPersister where T : class
    {
        /// <summary>
        /// The identifier is made afresh for each persister and is not the record's own Id.
        /// </summary>
        DataSettings _settings = new(Guid.NewGuid(), tag, PERSISTENCE_TYPE.READ_WRITE);
        public T Record = record;

        public DataSettings GetDataSettings() => _settings;
        public void SetDataSettings(DataSettings ds) => _settings = ds;
        public Data SaveData() => new Data<T>(Record);
        public void LoadData(Data data) => Record = data.As<Data<T>>().value;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats names, numbers and list lengths from run to run; only the Guids
        // differ.
        _graph = Village(new Random(19));
        // A random folder name keeps runs apart, so the recursive delete in Cleanup removes only
        // what this run wrote.
        _root = Path.Combine(Path.GetTempPath(), "meadowkin-bench", "saves-" + Path.GetRandomFileName());
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60)) { Paths = new AppPaths { DataFolder = _root } };
        _engine.Saves.CurrentAccountId = "local-bench";
        _manager = new SceneObject(_engine, "data").AddComponent<PersistentDataManager>();
        foreach (var v in _graph.Villagers) _manager.RegisterPersister(new RecordPersister<VillagerRecord>(v, DATA_TAG.ROLE));
        foreach (var b in _graph.Buildings) _manager.RegisterPersister(new RecordPersister<BuildingRecord>(b, DATA_TAG.BUILDING));
        _engine.Tick(1.0 / 60);
        _plain = JsonSerializer.SerializeToUtf8Bytes(_graph, VillageJson.Default.VillageGraph);
        _plainFile = Path.Combine(_root, "plain.json");
        // LoadAll throws unless there is a save to load, so one is written here; a failing save
        // also stops the setup at once.
        SaveAllToDisk();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public int PlainSerialise() => JsonSerializer.SerializeToUtf8Bytes(_graph, VillageJson.Default.VillageGraph).Length;

    /// <summary>
    /// Builds and encodes the document without handing it to the store, so no disk write is timed.
    /// </summary>
    [Benchmark, BenchmarkCategory("Frame")]
    public int SaveAllFramePart() { var file = SaveFile.Encode(_manager.WriteDocument(), 1); SaveFile.Return(file); return file.Count; }

    [Benchmark(Baseline = true), BenchmarkCategory("Disk")]
    public int PlainSerialiseAndWrite()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_graph, VillageJson.Default.VillageGraph);
        AtomicFile.Write(_plainFile, bytes);
        return bytes.Length;
    }

    [Benchmark, BenchmarkCategory("Disk")]
    public bool SaveAllToDisk()
    {
        // The result is checked only after the wait, which puts the write inside the measured
        // time; a failed save throws instead of passing as a fast one.
        var write = _manager.SaveAll();
        _engine.Saves.WaitForWrites();
        return write.Succeeded ? true : throw new InvalidOperationException(write.Problem);
    }

    /// <summary>
    /// Parses bytes already in memory, so the baseline includes no file access.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public int PlainDeserialise() => JsonSerializer.Deserialize(_plain, VillageJson.Default.VillageGraph)!.Villagers.Count;

    [Benchmark, BenchmarkCategory("Load")]
    public int LoadAll()
    {
        var read = _manager.LoadAll();
        return read.Status == SaveReadStatus.Loaded ? _manager.m_loadedDatas.Count : throw new InvalidOperationException(read.ToString());
    }

    /// <summary>
    /// All draws share one generator, so adding, removing or reordering one changes every value
    /// drawn after it. Villagers must come first, because buildings pick their workers from that
    /// list.
    /// </summary>
    static VillageGraph Village(Random random)
    {
        string[] jobs = ["farmer", "woodcutter", "miner", "fisher", "builder", "scholar"];
        string[] items = ["herb", "wood", "ore", "clay", "fish", "grain", "silk", "salt"];
        var graph = new VillageGraph();
        for (int i = 0; i < Villagers; i++)
        {
            var v = new VillagerRecord
            {
                Id = Guid.NewGuid(), Name = "村民" + i, Job = jobs[random.Next(jobs.Length)], Health = (float)random.NextDouble(),
                Needs = new Needs { Food = (float)random.NextDouble(), Rest = (float)random.NextDouble(), Warmth = (float)random.NextDouble(), Mood = (float)random.NextDouble() },
                X = random.Next(100) + 0.5f, Y = random.Next(60) + 0.25f, Home = random.Next(Buildings),
            };
            // The start value is drawn once, giving 0 to 3 stacks of 1 to 19 items; the upper
            // bound of Next is exclusive.
            for (int c = random.Next(4); c > 0; c--) v.Carried.Add(new ItemStack { Item = items[random.Next(items.Length)], Count = random.Next(1, 20) });
            graph.Villagers.Add(v);
        }
        for (int i = 0; i < Buildings; i++)
        {
            // Cell packs two draws into one number: 12 and 34 give 12 * 1000 + 34 = 12034. The
            // second stays below 100, so the two never overlap.
            var b = new BuildingRecord
            {
                Id = Guid.NewGuid(), Kind = random.Next(12), Name = "房子" + i, Progress = (float)random.NextDouble(), Health = 1f, Cell = random.Next(60) * 1000 + random.Next(100),
            };
            for (int c = random.Next(5); c > 0; c--) b.Stored.Add(new ItemStack { Item = items[random.Next(items.Length)], Count = random.Next(1, 200) });
            for (int w = random.Next(3); w > 0; w--) b.Workers.Add(graph.Villagers[random.Next(Villagers)].Id);
            graph.Buildings.Add(b);
        }
        return graph;
    }
}
