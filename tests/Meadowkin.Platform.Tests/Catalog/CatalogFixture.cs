/*
 * Gives the catalog tests a complete small world on disk: a remote folder, a cache folder, a
 * signing key and an engine without a window. A test calls AddBundle, which writes bundle files
 * and records them in Document, then Publish, which writes and signs the catalog, then Service and
 * Initialized to get a working client. Bundles added after Publish are not in the written catalog
 * until it is called again. Wait turns the engine's frames until an operation is done, and Dispose
 * closes the services before the engine they run on.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A remote folder with real bundles and a catalog signed by a fresh key, a cache folder, and a headless engine
/// whose frames deliver the service's outcomes.
/// </summary>
internal sealed class CatalogFixture : IDisposable
{
    public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public readonly Engine Engine = new(new HeadlessBackend(0.02));
    /// <summary>
    /// Services made by Service are kept here so that Dispose can close them; tests need not do it
    /// themselves.
    /// </summary>
    readonly List<CatalogService> _services = [];

    public CatalogFixture()
    {
        // The random name keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "meadowkin-tests", "catalog-" + Path.GetRandomFileName());
        Directory.CreateDirectory(Remote);
        Directory.CreateDirectory(Cache);
    }

    public string Root { get; }
    public string Remote => Path.Combine(Root, "remote");
    public string Cache => Path.Combine(Root, "cache");
    public string PublicKey => CatalogSignature.ExportPublicKey(Key);

    /// <summary>
    /// Changed by AddBundle and written out by Publish. AddBundle puts its keys into the first
    /// locator, so that entry must stay.
    /// </summary>
    public CatalogDocument Document { get; } = new() { Format = 1, Bundles = [], Locators = [new CatalogLocatorEntry { Id = "content", Keys = [] }] };

    /// <summary>Adds a bundle of the group, with a bundle key and a "group/asset" key per asset; returns its entry.</summary>
    public CatalogBundleEntry AddBundle(string group, params (string Name, string Text)[] assets) => AddBundle(group, Zip(assets), assets.Select(a => a.Name), []);

    /// <summary>
    /// Writes the bundle file at once and adds a key for the bundle and one for each asset. The
    /// needs are indexes into Document.Bundles of other bundles to load with this one; they are not
    /// checked here.
    /// </summary>
    public CatalogBundleEntry AddBundle(string group, byte[] bytes, IEnumerable<string> assetNames, int[] needs)
    {
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        // Hash is the first 32 hex digits of the SHA-256, so changed content also changes the
        // bundle's key and cache folder.
        var entry = new CatalogBundleEntry { Name = group + "_assets_all", Hash = sha[..32], Size = bytes.Length, Sha256 = sha };
        // Read before the entry is added, so it is the entry's own place in the list.
        int index = Document.Bundles!.Count;
        Document.Bundles.Add(entry);
        File.WriteAllBytes(Path.Combine(Remote, CatalogNames.BundleKey(entry.Name, entry.Hash)), bytes);
        // The bundle itself comes first, then what it needs: a second bundle that needs the first
        // gets [1, 0].
        int[] deps = [index, .. needs];
        var keys = Document.Locators![0].Keys!;
        keys.Add(new CatalogKeyEntry { Key = BundleKey(entry), Deps = deps });
        foreach (var name in assetNames) keys.Add(new CatalogKeyEntry { Key = group + "/" + name, Asset = name, Deps = deps });
        return entry;
    }

    public static string BundleKey(CatalogBundleEntry e) => CatalogNames.BundleKey(e.Name!, e.Hash!);

    /// <summary>
    /// Writes catalog.json and a signature by <paramref name="signer"/> (the fixture's key by default);
    /// <paramref name="editText"/> changes the JSON text before it is signed.
    /// </summary>
    public void Publish(ECDsa? signer = null, Func<string, string>? editText = null)
    {
        var json = CatalogJson.Serialize(Document);
        if (editText != null) json = System.Text.Encoding.UTF8.GetBytes(editText(System.Text.Encoding.UTF8.GetString(json)));
        // The same bytes are written and signed, after any edit, so an edited catalog still has a
        // matching signature. A mismatch comes only from passing another signer.
        File.WriteAllBytes(Path.Combine(Remote, CatalogService.CatalogFileName), json);
        File.WriteAllBytes(Path.Combine(Remote, CatalogService.SignatureFileName), CatalogSignature.Sign(json, signer ?? Key));
    }

    /// <summary>
    /// Points at the remote folder unless a server address is given. The public key is that of the
    /// fixture, even when Publish used another signer.
    /// </summary>
    public CatalogService Service(string? location = null, TimeSpan? stall = null, string? cache = null)
    {
        var service = new CatalogService(Engine, new CatalogServiceOptions
        {
            Location = location ?? Remote,
            PublicKey = PublicKey,
            CacheFolder = cache ?? Cache,
            StallTimeout = stall ?? TimeSpan.FromSeconds(10),
        });
        _services.Add(service);
        return service;
    }

    /// <summary>Runs frames until the operation's outcome has arrived.</summary>
    public T Wait<T>(T op, double seconds = 20) where T : ContentOperation
    {
        // The limit is real time, not engine time, so a hung operation ends the test with its name
        // in the message.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{op.Name} did not end within {seconds} s.");
            // Gives background work a moment to go on; the tick that follows lets its outcome be
            // delivered. The status is not checked, so a failed operation is returned like any
            // other.
            Thread.Sleep(1);
            Engine.Tick(0.02);
        }
        return op;
    }

    public ContentCatalog Initialized(CatalogService service)
    {
        var init = Wait(service.Initialize());
        // Shows the service's own exception when the start fails, which says more than a bare
        // status.
        Assert.True(init.Status == OperationStatus.Succeeded, init.OperationException?.ToString());
        return init.Result;
    }

    /// <summary>Every file under the cache, relative, with '/' separators.</summary>
    public List<string> CacheFiles() =>
        [.. Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Cache, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Mirrors the layout of the service's cache, name/hash/__data, so tests can plant or read a
    /// cached file directly.
    /// </summary>
    public string CachePath(CatalogBundleEntry e) => Path.Combine(Cache, e.Name!, e.Hash!, "__data");

    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before ToArray, because a zip's directory is written on
        // closing. leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // Closed at the end of each round, as an archive being created allows only one
                // open entry at a time.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
        return memory.ToArray();
    }

    /// <summary>A zip of one entry of incompressible bytes, so the bundle is about <paramref name="size"/> bytes.</summary>
    public static byte[] LargeZip(int size, int seed)
    {
        var data = new byte[size];
        // A fixed seed gives the same content on each run.
        new Random(seed).NextBytes(data);
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry("data.bytes", CompressionLevel.NoCompression).Open();
            stream.Write(data);
        }
        return memory.ToArray();
    }

    public void Dispose()
    {
        // Services go first, since they were built on the engine.
        foreach (var s in _services) s.Dispose();
        Engine.Dispose();
        Key.Dispose();
        // A file still held open or protected leaves the folder behind in the temp directory but
        // does not fail the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
