using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

/// <summary>Update after update, the cache keeps one version of each bundle and never deletes what the game has open.</summary>
public sealed class CacheBoundTests : IDisposable
{
    readonly CatalogFixture _fx = new();
    readonly LoopbackServer _server;

    public CacheBoundTests() => _server = new LoopbackServer(_fx.Remote);

    public void Dispose()
    {
        _server.Dispose();
        _fx.Dispose();
    }

    /// <summary>Publishes version <paramref name="update"/>: configs change every time, sound every other time, ui never.</summary>
    Dictionary<string, CatalogBundleEntry> Publish(int update, bool withUi = true)
    {
        _fx.Document.Bundles!.Clear();
        _fx.Document.Locators![0].Keys!.Clear();
        var bundles = new Dictionary<string, CatalogBundleEntry>
        {
            ["configs"] = _fx.AddBundle("configs", ("Items.txt", $"items of update {update}")),
            ["sound"] = _fx.AddBundle("sound", ("built.txt", $"sound of update {update / 2}")),
        };
        if (withUi) bundles["ui"] = _fx.AddBundle("ui", ("Main.txt", "ui"));
        _fx.Publish();
        return bundles;
    }

    /// <summary>A launch's content update: initialise, measure, download everything; the download's outcome.</summary>
    ContentOperation Update()
    {
        var service = _fx.Service(_server.BaseAddress);
        _fx.Initialized(service);
        var keys = new List<object>();
        foreach (var locator in service.Locators) locator.CopyKeysTo(keys);
        _fx.Wait(service.GetDownloadSize(keys)).Release();
        var download = _fx.Wait(service.DownloadDependencies(keys));
        service.Dispose();
        return download;
    }

    static string Version(CatalogBundleEntry e) => $"{e.Name}/{e.Hash}/__data";

    static string[] Versions(IEnumerable<CatalogBundleEntry> entries) => [.. entries.Select(Version).Order(StringComparer.Ordinal)];

    [Fact]
    public void Ten_updates_leave_one_version_of_each_bundle_and_an_incomplete_one_keeps_the_previous()
    {
        Dictionary<string, CatalogBundleEntry> previous = [];
        for (int update = 1; update <= 10; update++)
        {
            // The ninth update no longer ships ui: its folder goes with its last version.
            var current = Publish(update, withUi: update < 9);
            if (update == 6)
            {
                // The new sound bundle is missing at the server: configs moves on, sound keeps its previous version.
                _server.Faults[CatalogFixture.BundleKey(current["sound"])] = Fault.NotFound404;
                Assert.Equal(OperationStatus.Failed, Update().Status);
                Assert.Equal(Versions([current["configs"], previous["sound"], current["ui"]]), _fx.CacheFiles());
                _server.Faults.Clear();
            }
            Assert.Equal(OperationStatus.Succeeded, Update().Status);
            Assert.Equal(Versions(current.Values), _fx.CacheFiles());
            previous = current;
        }
        Assert.False(Directory.Exists(Path.Combine(_fx.Cache, "ui_assets_all")));
    }

    [Fact]
    public void A_version_the_game_has_open_stays_through_updates_and_goes_once_closed()
    {
        var first = Publish(1);
        Assert.Equal(OperationStatus.Succeeded, Update().Status);
        var open = ContentBundle.LoadFromFile(_fx.CachePath(first["configs"]), "configs_assets_all.bundle");

        Publish(2);
        Assert.Equal(OperationStatus.Succeeded, Update().Status);
        var third = Publish(3);
        Assert.Equal(OperationStatus.Succeeded, Update().Status);
        // The open first version is still whole and readable; the second, never opened, is gone.
        Assert.Equal(Versions([first["configs"], .. third.Values]), _fx.CacheFiles());
        Assert.Equal("items of update 1", open.LoadText("Items.txt")!.Text);

        open.Unload(true);
        var service = _fx.Service(_server.BaseAddress);
        _fx.Initialized(service);
        Assert.Equal(OperationStatus.Succeeded, _fx.Wait(service.RemoveStaleVersions()).Status);
        Assert.Equal(Versions(third.Values), _fx.CacheFiles());
    }
}
