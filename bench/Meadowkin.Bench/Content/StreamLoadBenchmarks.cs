using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Content;

/// <summary>
/// 1,000 small text assets (about 200 bytes each): opening their stream and loading each through StreamMgr.LoadText
/// (extension lookup, CRC check, text asset), against opening the same bundle file with ZipArchive and reading the
/// same entries by name. Both start from a closed bundle, because a stream keeps what it has loaded.
/// </summary>
[MemoryDiagnoser]
public class StreamLoadBenchmarks
{
    const int Assets = 1000;

    string _root = null!, _bundleFile = null!;
    string[] _names = null!, _entryNames = null!;
    Meadowkin.Engine.Engine _engine = null!;
    StreamMgr _streams = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "meadowkin-bench", "streams-" + Path.GetRandomFileName());
        _names = new string[Assets];
        _entryNames = new string[Assets];
        var entries = new List<(string, byte[])>();
        var random = new Random(3);
        for (int i = 0; i < Assets; i++)
        {
            _names[i] = $"configs/table{i:0000}";
            _entryNames[i] = _names[i] + ".txt";
            var text = new char[200];
            for (int c = 0; c < text.Length; c++) text[c] = (char)('a' + random.Next(26));
            entries.Add((_entryNames[i], System.Text.Encoding.UTF8.GetBytes(text)));
        }
        var bytes = SampleContent.Zip(entries, CompressionLevel.Optimal);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..CatalogNames.HashLength];
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        _engine.Paths = new AppPaths { DataFolder = _root };
        _bundleFile = Path.Combine(_engine.Paths.CacheFolder, "configs_assets_all", hash, "__data");
        Directory.CreateDirectory(Path.GetDirectoryName(_bundleFile)!);
        File.WriteAllBytes(_bundleFile, bytes);
        _streams = new SceneObject(_engine, "streams").AddComponent<StreamMgr>();
        _streams.m_assetBundlePaths["Configs"] = $"configs_assets_all/{hash}/";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long ZipArchiveReads()
    {
        long total = 0;
        using var zip = new ZipArchive(new FileStream(_bundleFile, FileMode.Open, FileAccess.Read, FileShare.Read), ZipArchiveMode.Read);
        foreach (var name in _entryNames)
        {
            var entry = zip.GetEntry(name)!;
            var bytes = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            total += bytes.Length;
        }
        return total;
    }

    [Benchmark]
    public long StreamLoads()
    {
        // Close the stream (and with it the bundle) so that every run loads from the archive.
        foreach (var stream in _streams.m_streams) stream.UnloadAll();
        _streams.m_streams.Clear();
        long total = 0;
        foreach (var name in _names) total += _streams.LoadText("Configs", name)!.Bytes.Length;
        return total;
    }
}
