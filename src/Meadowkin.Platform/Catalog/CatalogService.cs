using System.Collections;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Catalog;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The content catalog service: fetches and verifies the signed catalog, answers which keys are where, how many
/// bytes a set of keys still needs, and downloads their bundles into the cache. Work runs on the thread pool;
/// outcomes reach the handles on the engine's thread once per frame. Create it on the engine's thread.
/// </summary>
public sealed class CatalogService : IDisposable
{
    public const string CatalogFileName = "catalog.json";
    public const string SignatureFileName = "catalog.sig";
    const int MaxCatalogBytes = 64 << 20;
    const int MaxSignatureBytes = 1024;

    readonly Engine _engine;
    readonly IContentSource _source;
    readonly ECDsa _publicKey;
    readonly BundleCache _cache;
    readonly TimeSpan _stallTimeout;
    readonly int _parallel;
    readonly string _publicKeySetting;
    readonly ConcurrentQueue<ContentOperation> _reports = new();
    readonly CancellationTokenSource _disposing = new();
    readonly Routine _pump;
    int _swept; // 1 once the cache's leftover temporary files have been looked for

    public CatalogService(Engine engine, CatalogServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (options.MaxParallelDownloads < 1) throw new ArgumentOutOfRangeException(nameof(options), "MaxParallelDownloads must be at least 1.");
        _engine = engine;
        _publicKeySetting = options.PublicKeySetting;
        _publicKey = CatalogSignature.ImportPublicKey(options.PublicKey, options.PublicKeySetting);
        _cache = new BundleCache(options.CacheFolder);
        _stallTimeout = options.StallTimeout;
        _parallel = options.MaxParallelDownloads;
        _source = ContentSources.Create(options.Location, options.BaseFolder, options.HttpHandler, options.StallTimeout);
        _pump = engine.Routines.Start(DeliverReports());
    }

    /// <summary>The remote location: a folder path or a base address ending in '/'.</summary>
    public string RemoteLocation => _source.Location;

    /// <summary>True when the remote location is a local folder (nothing crosses the network).</summary>
    public bool IsRemoteFolder => _source.IsFolder;

    /// <summary>The download cache folder, which the service writes.</summary>
    public string CacheFolder => _cache.Root;

    /// <summary>The verified catalog; null until an initialisation has succeeded.</summary>
    public ContentCatalog? Catalog { get; private set; }

    /// <summary>The catalog's locators; empty before initialisation.</summary>
    public IReadOnlyList<ContentLocator> Locators => Catalog?.Locators ?? [];

    /// <summary>The bundles loaded in the engine, in load order.</summary>
    public IReadOnlyList<ContentBundle> LoadedBundles => _engine.Bundles.All;

    /// <summary>Where a bundle lives in the cache: &lt;cache&gt;/&lt;bundle name&gt;/&lt;hash&gt;/__data.</summary>
    public string GetCachePath(BundleRequestOptions bundle) => _cache.PathOf(bundle);

    /// <summary>
    /// Fetches catalog.json and catalog.sig, checks the signature against the public key before reading anything
    /// of the catalog, then parses and validates it. On success <see cref="Catalog"/> is replaced. The first
    /// initialisation also clears the cache of temporary files that earlier runs left behind.
    /// </summary>
    public ContentOperation<ContentCatalog> Initialize()
    {
        ThrowIfDisposed();
        var op = new ContentOperation<ContentCatalog>(this, $"catalog initialisation from {_source.Location}");
        op.Delivering = static o => ((CatalogService)o.Service).Catalog = (ContentCatalog)o.UntypedResult!;
        bool sweep = Interlocked.Exchange(ref _swept, 1) == 0;
        Run(op, () =>
        {
            if (sweep) _cache.RemoveAbandonedTempFiles();
            return FetchCatalogAsync(op.Cancellation);
        });
        return op;
    }

    /// <summary>The bytes that the bundles needed by <paramref name="keys"/> (their union) still lack in the cache.</summary>
    public ContentOperation<long> GetDownloadSize(IEnumerable keys)
    {
        ThrowIfDisposed();
        var op = new ContentOperation<long>(this, "download size query");
        if (Resolve(op, keys) is { } bundles)
        {
            var catalog = Catalog!;
            var open = OpenBundleFiles();
            Run(op, () =>
            {
                long missing = MissingBytes(bundles);
                _cache.RemoveStaleVersions(catalog, open);
                return Task.FromResult<object?>(missing);
            });
        }
        return op;
    }

    /// <summary>Downloads every bundle that <paramref name="keys"/> need (the union of their dependencies) and is not cached yet.</summary>
    public ContentOperation DownloadDependencies(IEnumerable keys)
    {
        ThrowIfDisposed();
        var op = new ContentOperation(this, "download of dependencies");
        if (Resolve(op, keys) is { } bundles)
        {
            var catalog = Catalog!;
            var open = OpenBundleFiles();
            Run(op, async () =>
            {
                await DownloadAsync(op, bundles, open).ConfigureAwait(false);
                _cache.RemoveStaleVersions(catalog, open);
                return null;
            });
        }
        return op;
    }

    /// <summary>
    /// Removes cached versions that the catalog no longer needs: the other versions of each bundle whose current one
    /// is cached, and bundles it no longer lists. Bundles the game has open stay. The size query and the download
    /// do this too; call it after closing bundles of an earlier catalog.
    /// </summary>
    public ContentOperation RemoveStaleVersions()
    {
        ThrowIfDisposed();
        var op = new ContentOperation(this, "removal of stale bundle versions");
        if (Catalog is not { } catalog)
        {
            op.Finish(null, new InvalidOperationException($"The {op.Name} needs the catalog: initialise the catalog service first."));
            return op;
        }
        var open = OpenBundleFiles();
        Run(op, () =>
        {
            _cache.RemoveStaleVersions(catalog, open);
            return Task.FromResult<object?>(null);
        });
        return op;
    }

    /// <summary>The files of the bundles the engine has open, read on its thread before work leaves it.</summary>
    HashSet<string> OpenBundleFiles()
    {
        var open = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in _engine.Bundles.All)
            if (bundle.FilePath is { } path) open.Add(Path.GetFullPath(path));
        return open;
    }

    public void Release(ContentOperation operation) => operation.Release();

    async Task<object?> FetchCatalogAsync(CancellationToken cancel)
    {
        using var signature = await RemoteFiles.ReadAllAsync(_source, SignatureFileName, MaxSignatureBytes, _stallTimeout, cancel).ConfigureAwait(false);
        using var catalog = await RemoteFiles.ReadAllAsync(_source, CatalogFileName, MaxCatalogBytes, _stallTimeout, cancel).ConfigureAwait(false);
        var address = _source.AddressOf(CatalogFileName);
        if (!CatalogSignature.Verify(catalog.Span, signature.Span, _publicKey))
            throw new CatalogException(
                $"The catalog {address} is not signed by the key in {_publicKeySetting} ({_source.AddressOf(SignatureFileName)} " +
                (signature.Length == CatalogSignature.Length ? "does not match it" : $"is {signature.Length} bytes, not a {CatalogSignature.Length}-byte signature") +
                "); none of it is used.");
        return ContentCatalog.Parse(catalog.Span, address, _source.AddressOf);
    }

    /// <summary>The union of the bundles the keys need, in first-use order; null (with the operation failed) when a key is unknown.</summary>
    List<BundleRequestOptions>? Resolve(ContentOperation op, IEnumerable keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var catalog = Catalog;
        if (catalog is null)
        {
            op.Finish(null, new InvalidOperationException($"The {op.Name} needs the catalog: initialise the catalog service first."));
            return null;
        }
        var bundles = new List<BundleRequestOptions>();
        var seen = new HashSet<BundleRequestOptions>(ReferenceEqualityComparer.Instance);
        List<string>? unknown = null;
        foreach (var key in keys)
        {
            bool found = false;
            if (key != null)
                foreach (var locator in catalog.Locators)
                    found |= locator.CollectBundles(key, bundles, seen);
            if (!found) (unknown ??= []).Add(key?.ToString() ?? "(null)");
        }
        if (unknown != null)
        {
            var listed = string.Join(", ", unknown.Take(20).Select(k => $"'{k}'")) + (unknown.Count > 20 ? $" and {unknown.Count - 20} more" : "");
            op.Finish(null, new CatalogException($"The {op.Name} was given keys that no locator of the catalog holds: {listed}."));
            return null;
        }
        return bundles;
    }

    long MissingBytes(List<BundleRequestOptions> bundles)
    {
        long missing = 0;
        foreach (var bundle in bundles)
            if (!_cache.IsCached(bundle)) missing += bundle.BundleSize;
        return missing;
    }

    async Task DownloadAsync(ContentOperation op, List<BundleRequestOptions> bundles, IReadOnlySet<string> open)
    {
        var needed = new List<BundleTransfer>();
        long total = 0;
        foreach (var bundle in bundles)
        {
            if (_cache.IsCached(bundle)) continue;
            needed.Add(new BundleTransfer(bundle));
            total += bundle.BundleSize;
        }
        var transfers = needed.ToArray();
        op.Progress.Track(transfers);
        Volatile.Write(ref op.Progress.Total, total);
        if (transfers.Length == 0) return;

        // A failed bundle does not stop the others: each one that arrives is cached, so a retry fetches only what
        // failed. Only a source that cannot be reached at all starts no further transfers; those under way finish.
        var cancel = op.Cancellation;
        var errors = new ConcurrentQueue<Exception>();
        int unreachable = 0;
        await Parallel.ForEachAsync(transfers, new ParallelOptions { MaxDegreeOfParallelism = _parallel }, async (transfer, _) =>
        {
            if (cancel.IsCancellationRequested || Volatile.Read(ref unreachable) != 0) return;
            try
            {
                await transfer.RunAsync(_source, _cache, _stallTimeout, cancel, open).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
            catch (Exception e)
            {
                errors.Enqueue(e);
                if (e is ContentDownloadException { Failure: ContentFailure.Unreachable }) Volatile.Write(ref unreachable, 1);
            }
        }).ConfigureAwait(false);
        op.Cancellation.ThrowIfCancellationRequested();
        if (!errors.IsEmpty)
        {
            var list = errors.ToArray();
            throw list.Length == 1
                ? list[0]
                : new ContentDownloadException($"{list.Length} bundles failed: " + string.Join(" ", list.Select(e => e.Message)), new AggregateException(list),
                    (list[0] as ContentDownloadException)?.Failure ?? ContentFailure.Other);
        }
    }

    void Run(ContentOperation op, Func<Task<object?>> work)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                op.Finish(await work().ConfigureAwait(false), null);
            }
            catch (Exception e)
            {
                op.Finish(null, e);
            }
        });
    }

    internal void Report(ContentOperation op)
    {
        if (!_disposing.IsCancellationRequested) _reports.Enqueue(op);
    }

    IEnumerator DeliverReports()
    {
        while (!_disposing.IsCancellationRequested)
        {
            while (_reports.TryDequeue(out var op)) op.Deliver();
            yield return null;
        }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposing.IsCancellationRequested, this);

    /// <summary>Stops delivering outcomes and closes the connections; running operations are abandoned.</summary>
    public void Dispose()
    {
        if (_disposing.IsCancellationRequested) return;
        _disposing.Cancel();
        _pump.Stop();
        _source.Dispose();
        _publicKey.Dispose();
    }
}
