/*
 * Setup builds the bundles from a fixed random seed, serves them from a loopback server and
 * initialises the service once, outside the timing. Empty then clears both target folders before
 * each iteration, so the two benchmarks fetch the same files from the same server and write them
 * all anew. The baseline copies response bodies straight to disk, while the service is driven by
 * engine ticks inside SampleContent.Wait.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Tests.Catalog;

namespace Meadowkin.Bench.Content;

/// <summary>
/// 200 MB in 8 bundles from a loopback server into an empty cache: the catalog service (hash checks, temporary
/// files, zip check, moves) against plain HttpClient stream copies of the same files to disk.
/// </summary>
public class DownloadBenchmarks
{
    const int Bundles = 8;
    /// <summary>
    /// 25 &lt;&lt; 20 is 26,214,400 bytes, so eight bundles carry 209,715,200 bytes of payload.
    /// </summary>
    const int BundleBytes = 25 << 20;

    /// <summary>Bundles the service fetches at once (the baseline always copies one file after another).</summary>
    [Params(1, 4)]
    public int Parallel;

    SampleContent _content = null!;
    LoopbackServer _server = null!;
    HttpClient _client = null!;
    Meadowkin.Engine.Engine _engine = null!;
    CatalogService _service = null!;
    object[] _keys = null!;
    string _cache = null!, _plainOut = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent("download");
        var random = new Random(1);
        for (int i = 0; i < Bundles; i++)
        {
            var data = new byte[BundleBytes];
            random.NextBytes(data);
            _content.AddBundle($"big{i}", SampleContent.Zip([("data.bytes", data)], CompressionLevel.NoCompression), ["data.bytes"]);
        }
        _content.Publish();
        _server = new LoopbackServer(_content.Remote);
        _client = new HttpClient();
        _cache = Path.Combine(_content.Root, "cache");
        _plainOut = Path.Combine(_content.Root, "plain");
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(1.0 / 60));
        _service = new CatalogService(_engine, new CatalogServiceOptions
        {
            Location = _server.BaseAddress, PublicKey = _content.PublicKey, CacheFolder = _cache, MaxParallelDownloads = Parallel,
        });
        var init = _service.Initialize();
        SampleContent.Wait(_engine, init);
        // The sample catalog lists two keys per bundle here, the file name and its one asset, and
        // both depend on the same bundle.
        _keys = [.. _service.Locators[0].Keys];
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default makes one call per iteration, so no call
    /// finds files left by the one before.
    /// </summary>
    [IterationSetup]
    public void Empty()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
        if (Directory.Exists(_plainOut)) Directory.Delete(_plainOut, recursive: true);
        Directory.CreateDirectory(_plainOut);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.Dispose();
        _engine.Dispose();
        _client.Dispose();
        _server.Dispose();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClientCopy()
    {
        foreach (var file in _content.BundleFiles)
        {
            // Returning at the headers lets the body stream to disk instead of being buffered
            // whole in memory first.
            using var response = await _client.GetAsync(_server.BaseAddress + file, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var output = File.Create(Path.Combine(_plainOut, file));
            await response.Content.CopyToAsync(output);
        }
    }

    [Benchmark]
    public void CatalogServiceDownload()
    {
        var download = _service.DownloadDependencies(_keys);
        SampleContent.Wait(_engine, download);
        // The bound counts payload only; zip headers make the real files slightly larger, so a
        // complete download passes it.
        if (download.GetDownloadStatus().DownloadedBytes < (long)Bundles * BundleBytes) throw new InvalidOperationException("not everything was downloaded");
        download.Release();
    }
}
