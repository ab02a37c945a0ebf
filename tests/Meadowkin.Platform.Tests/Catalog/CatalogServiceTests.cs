/*
 * Runs the catalog service against a fixture that holds a remote folder, a cache folder and an
 * engine whose ticks deliver results. Each test adds bundles, publishes them, initialises a
 * service and compares sizes, statuses or cache files with what it added. Bundles are added before
 * Publish, and the service must be initialised before it can answer size or download requests. The
 * same remote folder is read either directly or through a loopback HTTP server.
 */
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

public sealed class CatalogServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's bundles,
    /// cache or engine.
    /// </summary>
    readonly CatalogFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Initialisation_reads_the_signed_catalog_and_its_outcome_arrives_in_the_frame_loop()
    {
        var configs = _fx.AddBundle("configs", ("Items.txt", "id\n1"), ("Shop.json", "{}"));
        _fx.Document.Version = 7;
        _fx.Publish();
        var service = _fx.Service();
        Assert.Empty(service.Locators);
        var init = service.Initialize();
        Thread.Sleep(200); // the work is done by now, but nothing changes until a frame runs
        Assert.Equal(OperationStatus.None, init.Status);
        Assert.Null(service.Catalog);
        // Wait has to run frames: the sleep above left the status at None and the catalog null.
        _fx.Wait(init);
        Assert.Equal(OperationStatus.Succeeded, init.Status);

        Assert.Equal(7, service.Catalog!.Version);
        var locator = Assert.Single(service.Locators);
        // The bundle key comes first, then one key per file in the order added. Other tests rely
        // on this when they address key 0 as the bundle and key 1 as its first asset.
        Assert.Equal([CatalogFixture.BundleKey(configs), "configs/Items.txt", "configs/Shop.json"], locator.Keys);
        Assert.True(locator.Locate(CatalogFixture.BundleKey(configs), out var locations));
        var options = locations[0].Data!;
        Assert.Equal(("configs_assets_all", configs.Hash, configs.Size), (options.BundleName, options.Hash, options.BundleSize));
        Assert.Equal(_fx.CachePath(configs), service.GetCachePath(options));
        // A failed lookup still hands out an empty list, not null, so callers can loop over it
        // without a check.
        Assert.False(locator.Locate("nothing", out var none));
        Assert.Empty(none);
    }

    [Fact]
    public void Over_http_the_size_is_the_union_of_what_is_missing_and_a_second_run_downloads_nothing()
    {
        var ui = _fx.AddBundle("ui", ("Main.txt", "ui"));
        var child = _fx.AddBundle("ui.main", CatalogFixture.Zip(("Panel.txt", "p")), ["Panel.txt"], needs: [0]);
        var icons = _fx.AddBundle("icons", ("wood.txt", "w"));
        _fx.Publish();
        using var server = new LoopbackServer(_fx.Remote);
        var service = _fx.Service(server.BaseAddress);
        _fx.Initialized(service);

        // The child's asset needs its parent's bundle; two keys of one bundle count once.
        object[] keys = ["ui.main/Panel.txt", CatalogFixture.BundleKey(child), "ui/Main.txt"];
        // The first two keys reach child and, through needs: [0], ui; the third reaches ui again.
        // The icons bundle is in the catalog, but no key leads to it, so its size is not in the
        // sum.
        Assert.Equal(ui.Size + child.Size, _fx.Wait(service.GetDownloadSize(keys)).Result);

        var download = _fx.Wait(service.DownloadDependencies(keys));
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        var status = download.GetDownloadStatus();
        Assert.Equal((ui.Size + child.Size, ui.Size + child.Size, 1f), (status.TotalBytes, status.DownloadedBytes, status.Percent));
        // The paths stand in ordinal order: '.' (0x2E) sorts before '_' (0x5F), so ui.main comes
        // before ui.
        Assert.Equal(
            [$"ui.main_assets_all/{child.Hash}/__data", $"ui_assets_all/{ui.Hash}/__data"],
            _fx.CacheFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Remote, CatalogFixture.BundleKey(ui))), File.ReadAllBytes(_fx.CachePath(ui)));
        // Release ends the handle's life, so the status and byte counts had to be read before it;
        // afterwards even Status throws.
        download.Release();
        Assert.False(download.IsValid);
        Assert.Throws<InvalidOperationException>(() => download.Status);

        // A new run (a new service, as at the next launch) finds everything cached and fetches no bundle.
        var next = _fx.Service(server.BaseAddress);
        _fx.Initialized(next);
        var all = next.Locators[0].Keys;
        // With ui and child cached by the first service, adding the icons key leaves only icons to
        // count.
        Assert.Equal(icons.Size, _fx.Wait(next.GetDownloadSize(keys.Append(CatalogFixture.BundleKey(icons)))).Result);
        Assert.Equal(0, _fx.Wait(next.GetDownloadSize(keys)).Result);
        var again = _fx.Wait(next.DownloadDependencies(keys));
        // Nothing to download still ends as Succeeded with 1 for progress, although the total is 0
        // bytes.
        Assert.Equal((OperationStatus.Succeeded, 0L, 1f), (again.Status, again.GetDownloadStatus().TotalBytes, again.PercentComplete));
        // Both services use this one server, so the single request for ui covers both runs. The
        // size query for icons caused no request, because sizes come from the catalog.
        Assert.Equal(1, server.RequestsFor(CatalogFixture.BundleKey(ui)));
        Assert.Equal(0, server.RequestsFor(CatalogFixture.BundleKey(icons)));
        // Three bundles give one bundle key and one asset key each.
        Assert.Equal(6, all.Count);
    }

    [Fact]
    public void Progress_is_reported_while_bytes_arrive_and_the_completion_handler_runs_in_the_frame_loop()
    {
        var big = _fx.AddBundle("big", CatalogFixture.LargeZip(6 << 20, seed: 1), ["data.bytes"], []);
        _fx.Publish();
        using var server = new LoopbackServer(_fx.Remote);
        var service = _fx.Service(server.BaseAddress);
        _fx.Initialized(service);
        var download = service.DownloadDependencies(new object[] { "big/data.bytes" });
        // No managed thread has the id -1, so a handler that never ran fails the comparison below.
        int thread = -1;
        download.Completed += _ => thread = Environment.CurrentManagedThreadId;
        var seen = new List<float>();
        while (!download.IsDone)
        {
            // Sampled before each tick, because progress and completion reach the handle through
            // the frame loop.
            seen.Add(download.PercentComplete);
            Thread.Sleep(1);
            _fx.Engine.Tick(0.02);
        }
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(big.Size, download.GetDownloadStatus().TotalBytes);
        // Pairs each sample with the next one. Equal neighbours pass, since a frame may bring no
        // new bytes.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.First <= pair.Second, "progress went backwards"));
        int late = 0;
        // A handler added after completion runs at once, within the subscription: no tick follows
        // before the count is checked.
        download.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void The_embedded_folder_location_fills_the_cache_the_same_way()
    {
        var configs = _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish();
        var service = _fx.Service(); // the remote folder itself
        Assert.True(service.IsRemoteFolder);
        _fx.Initialized(service);
        Assert.Equal(configs.Size, _fx.Wait(service.GetDownloadSize(new object[] { "configs/Items.txt" })).Result);
        Assert.Equal(OperationStatus.Succeeded, _fx.Wait(service.DownloadDependencies(new object[] { "configs/Items.txt" })).Status);
        Assert.Equal([$"configs_assets_all/{configs.Hash}/__data"], _fx.CacheFiles());
    }

    [Fact]
    public void Keys_the_catalog_does_not_hold_and_calls_before_initialisation_fail_with_their_reason()
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish();
        var service = _fx.Service();
        // A call made too early returns an operation that fails with its reason instead of
        // throwing; only reading its Result throws.
        var early = _fx.Wait(service.GetDownloadSize(new object[] { "configs/Items.txt" }));
        Assert.Equal(OperationStatus.Failed, early.Status);
        Assert.Contains("initialise the catalog service first", early.OperationException!.Message);
        Assert.Throws<InvalidOperationException>(() => early.Result);

        _fx.Initialized(service);
        // One unknown key fails the whole request. The message lists the unknown keys in the order
        // given, even the number 42, and the valid first key leaves nothing in the cache.
        var unknown = _fx.Wait(service.DownloadDependencies(new object[] { "configs/Items.txt", "nowhere/x.txt", 42 }));
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("'nowhere/x.txt', '42'", unknown.OperationException!.Message);
        Assert.Empty(_fx.CacheFiles());
    }

    [Fact]
    public void An_old_version_in_the_cache_is_replaced_by_the_new_one()
    {
        var v1 = _fx.AddBundle("configs", ("Items.txt", "v1"));
        _fx.Publish();
        var first = _fx.Service();
        _fx.Initialized(first);
        _fx.Wait(first.DownloadDependencies(new object[] { "configs/Items.txt" }));

        // Bundles and keys are cleared together because keys refer to bundles by index, and the
        // old bundle key carries the old hash. The next AddBundle then starts at index 0 again.
        _fx.Document.Bundles!.Clear();
        _fx.Document.Locators![0].Keys!.Clear();
        var v2 = _fx.AddBundle("configs", ("Items.txt", "v2"));
        _fx.Publish();
        var second = _fx.Service();
        _fx.Initialized(second);
        // The new version counts in full although the old one is cached under the same bundle
        // name, because the hash is part of the cache path.
        Assert.Equal(v2.Size, _fx.Wait(second.GetDownloadSize(new object[] { "configs/Items.txt" })).Result);
        _fx.Wait(second.DownloadDependencies(new object[] { "configs/Items.txt" }));
        Assert.NotEqual(v1.Hash, v2.Hash);
        // The list holds a single file, so downloading v2 also removed v1's.
        Assert.Equal([$"configs_assets_all/{v2.Hash}/__data"], _fx.CacheFiles());
    }
}
