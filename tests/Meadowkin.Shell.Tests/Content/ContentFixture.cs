using System.IO.Compression;
using System.Security.Cryptography;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Shell.Tests.Content;

/// <summary>
/// Real content for a stream manager: bundles in a remote folder (and, unless <see cref="Cached"/> is off, already
/// in the engine's download cache), and a signed catalog of them, served by a catalog service whose keys fill the path map.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly Meadowkin.Engine.Engine _engine;
    readonly CatalogDocument _document = new() { Format = 1, Bundles = [], Locators = [new CatalogLocatorEntry { Id = "content", Keys = [] }] };
    CatalogService? _service;

    public ContentFixture(Meadowkin.Engine.Engine engine)
    {
        _engine = engine;
        Root = Path.Combine(Path.GetTempPath(), "meadowkin-tests", "streams-" + Path.GetRandomFileName());
        Directory.CreateDirectory(Remote);
        engine.Paths = new AppPaths { DataFolder = Path.Combine(Root, "data"), PicturesFolder = Path.Combine(Root, "pictures") };
    }

    public string Root { get; }
    public string Remote => Path.Combine(Root, "remote");
    public string Cache => _engine.Paths.CacheFolder;
    public string Data => _engine.Paths.DataFolder;
    public string Pictures => _engine.Paths.PicturesFolder;

    /// <summary>Whether bundles added from now on are placed in the cache as well as at the remote.</summary>
    public bool Cached { get; set; } = true;

    public static byte[] Text(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Bytes that do not compress, so a bundle holding them is about <paramref name="size"/> bytes.</summary>
    public static byte[] Noise(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A bundle named "<paramref name="bundleName"/>" placed in the cache, with its bundle key and one key per asset.</summary>
    public CatalogBundleEntry Bundle(string bundleName, params (string Name, byte[] Bytes)[] assets)
    {
        var bytes = Zip(assets);
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var entry = new CatalogBundleEntry { Name = bundleName, Hash = sha[..32], Size = bytes.Length, Sha256 = sha };
        int index = _document.Bundles!.Count;
        _document.Bundles.Add(entry);
        if (Cached)
        {
            var file = Path.Combine(Cache, bundleName, entry.Hash, "__data");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        File.WriteAllBytes(Path.Combine(Remote, CatalogNames.BundleKey(bundleName, entry.Hash)), bytes);
        var keys = _document.Locators![0].Keys!;
        keys.Add(new CatalogKeyEntry { Key = CatalogNames.BundleKey(bundleName, entry.Hash), Deps = [index] });
        foreach (var (name, _) in assets) keys.Add(new CatalogKeyEntry { Key = bundleName + "/" + name, Asset = name, Deps = [index] });
        return entry;
    }

    /// <summary>Starts the next catalog: bundles added from now on replace the listed ones (their files stay where they are).</summary>
    public void NextVersion()
    {
        _document.Bundles!.Clear();
        _document.Locators![0].Keys!.Clear();
    }

    /// <summary>A content group's bundle, named as the content build names it.</summary>
    public CatalogBundleEntry Group(string group, params (string Name, byte[] Bytes)[] assets) => Bundle(group + "_assets_all", assets);

    public string CachedFile(CatalogBundleEntry e) => Path.Combine(Cache, e.Name!, e.Hash!, "__data");

    /// <summary>Writes the catalog and its signature into the remote folder.</summary>
    public void Publish()
    {
        var json = CatalogJson.Serialize(_document);
        File.WriteAllBytes(Path.Combine(Remote, CatalogService.CatalogFileName), json);
        File.WriteAllBytes(Path.Combine(Remote, CatalogService.SignatureFileName), CatalogSignature.Sign(json, _key));
    }

    /// <summary>Publishes the catalog and hands <paramref name="mgr"/> a catalog service over it, not yet initialised.</summary>
    public CatalogService Service(StreamMgr mgr, string? location = null, TimeSpan? stall = null, int parallel = 4)
    {
        Publish();
        _service?.Dispose();
        _service = new CatalogService(_engine, new CatalogServiceOptions
        {
            Location = location ?? Remote,
            PublicKey = CatalogSignature.ExportPublicKey(_key),
            CacheFolder = Cache,
            StallTimeout = stall ?? TimeSpan.FromSeconds(20),
            MaxParallelDownloads = parallel,
        });
        mgr.Catalog = _service;
        return _service;
    }

    /// <summary>Signs the catalog, initialises a catalog service over it and hands it to <paramref name="mgr"/>.</summary>
    public CatalogService Serve(StreamMgr mgr)
    {
        Service(mgr);
        var init = _service!.Initialize();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!init.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _engine.Tick(0.02);
        }
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return _service;
    }

    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        return memory.ToArray();
    }

    public static byte[] Png(Color color)
    {
        var texture = new Texture2D(2, 2);
        texture.Fill(color);
        return texture.EncodePng();
    }

    public void Dispose()
    {
        _service?.Dispose();
        _key.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
