using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Content;

/// <summary>
/// A catalog of 10,000 keys (100 bundles of 99 assets each): the catalog service's initialisation from the folder
/// (read, signature check, parse, validation, delivery in the frame loop) plus StreamMgr.GetDownloadKeys, against a
/// plain System.Text.Json parse of the same file.
/// </summary>
[MemoryDiagnoser]
public class CatalogBenchmarks
{
    SampleContent _content = null!;
    string _catalogFile = null!;
    byte[] _bytes = null!;
    Meadowkin.Engine.Engine _engine = null!;
    CatalogService _service = null!;
    StreamMgr _streams = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent("catalog");
        var tiny = SampleContent.Zip([("a.txt", [1])], CompressionLevel.NoCompression);
        for (int g = 0; g < 100; g++)
        {
            var names = new string[99];
            for (int a = 0; a < names.Length; a++) names[a] = $"folder{a % 7}/asset{a:000}.txt";
            // Different bytes per bundle so that every bundle has its own hash.
            var bytes = (byte[])tiny.Clone();
            bytes[^1] = (byte)g;
            _content.AddBundle($"group{g:000}.part-{g % 5}", bytes, names);
        }
        _catalogFile = _content.Publish();
        _bytes = File.ReadAllBytes(_catalogFile);
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        _service = new CatalogService(_engine, new CatalogServiceOptions
        {
            Location = _content.Remote, PublicKey = _content.PublicKey, CacheFolder = Path.Combine(_content.Root, "cache"),
        });
        _streams = new SceneObject(_engine, "streams").AddComponent<StreamMgr>();
        _streams.Catalog = _service;
        if (InitialiseAndCollectKeys() != 10_000) throw new InvalidOperationException("the sample catalog does not hold 10,000 keys");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.Dispose();
        _engine.Dispose();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainJsonParse()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(_catalogFile));
        return document.RootElement.GetProperty("locators")[0].GetProperty("keys").GetArrayLength();
    }

    /// <summary>The same file read into the catalog's own document types by the source-generated serializer.</summary>
    [Benchmark]
    public int PlainJsonDeserialize() =>
        JsonSerializer.Deserialize(File.ReadAllBytes(_catalogFile), CatalogJsonContext.Default.CatalogDocument)!.Locators![0].Keys!.Count;

    /// <summary>The parse and validation alone, from bytes already read and verified.</summary>
    [Benchmark]
    public int ParseOnly() => ContentCatalog.Parse(_bytes, "catalog.json", name => name).Locators[0].Keys.Count;

    [Benchmark]
    public int InitialiseAndCollectKeys()
    {
        var init = _service.Initialize();
        while (!init.IsDone) _engine.Tick(1.0 / 60);
        if (init.Status != OperationStatus.Succeeded) throw new InvalidOperationException(init.OperationException!.Message);
        init.Release();
        return _streams.GetDownloadKeys().Count;
    }
}
