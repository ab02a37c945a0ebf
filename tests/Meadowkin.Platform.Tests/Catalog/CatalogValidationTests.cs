/*
 * Publishes catalogs whose document or JSON text a test has changed, and checks what Initialize
 * makes of them. The rejection tests spoil a valid catalog and look for a message that names the
 * bad entry. The remaining tests publish valid but unusual catalogs and check how the locator
 * lists, orders and finds keys. Changes to the document must come before Publish, which writes it;
 * changes that the document model could not carry go through Publish's editText callback.
 */
using Meadowkin.Platform.Catalog;

namespace Meadowkin.Platform.Tests.Catalog;

/// <summary>Signed catalogs whose names would reach paths unsafely, or whose entries do not fit together.</summary>
public sealed class CatalogValidationTests : IDisposable
{
    readonly CatalogFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each row holds a label, a change and a part of the expected message. The changes start from
    /// one bundle, configs_assets_all: key 0 is its bundle key and key 1 is configs/Items.txt with
    /// asset Items.txt. With one bundle, only index 0 is a valid dependency, so 7 is out of range.
    /// A key ending in '.bundle' is judged as a bundle key even when it has an asset, which is why
    /// the row for key 1 expects the bundle key message.
    /// </summary>
    public static TheoryData<string, Action<CatalogDocument>, string> BadCatalogs => new()
    {
        { "bundle name climbing out", d => d.Bundles![0].Name = "../../outside", "bundle 0: name '../../outside' is not a valid bundle name" },
        { "bundle name with a separator", d => d.Bundles![0].Name = "a/b", "name 'a/b' is not a valid bundle name" },
        { "bundle name too long", d => d.Bundles![0].Name = new string('a', 101), "is not a valid bundle name" },
        { "hash climbing out", d => d.Bundles![0].Hash = "../../../../../../../../tmp/x", "hash '../../../../../../../../tmp/x' is not 32 lower-case hex digits" },
        { "bad sha256", d => d.Bundles![0].Sha256 = "xyz", "sha256 'xyz' is not 64" },
        { "no size", d => d.Bundles![0].Size = 0, "size 0 is not a positive number" },
        { "bundle twice", d => d.Bundles!.Add(d.Bundles[0]), "name 'configs_assets_all' is listed twice" },
        { "bundle key with a separator", d => d.Locators![0].Keys![0].Key = "configs/x.bundle", "key 0 'configs/x.bundle': a bundle key must use only" },
        { "bundle key of another bundle", d => d.Locators![0].Keys![0].Key = "other_assets_all_0123456789abcdef0123456789abcdef.bundle", "a bundle key must be its bundle's name" },
        { "asset key hiding '.bundle'", d => d.Locators![0].Keys![1].Key = "configs/a_b_c_../../x.bundle", "key 1 'configs/a_b_c_../../x.bundle': a bundle key must use only" },
        { "asset climbing out", d => d.Locators![0].Keys![1].Asset = "../Items.txt", "asset '../Items.txt' is not a relative asset name" },
        { "asset key without asset", d => d.Locators![0].Keys![1].Asset = null, "key 1 'configs/Items.txt': a key that is not a bundle key must name its asset" },
        { "dependency out of range", d => d.Locators![0].Keys![1].Deps = [7], "dependency 7 is not a bundle index" },
        { "no dependency", d => d.Locators![0].Keys![1].Deps = [], "deps must name at least" },
        { "missing key", d => d.Locators![0].Keys![1].Key = null, "key 1: the key is missing" },
        { "control character in a key", d => d.Locators![0].Keys![1].Key = "configs/\u0001", "without control characters" },
        { "asset cut from its key climbing out", d => Rename(d.Locators![0].Keys![1], "configs/../Items.txt"), "asset '../Items.txt' is not a relative asset name" },
        { "asset cut from its key with an empty folder", d => Rename(d.Locators![0].Keys![1], "configs/a//Items.txt"), "asset 'a//Items.txt' is not a relative asset name" },
        { "asset cut from its key naming a folder", d => Rename(d.Locators![0].Keys![1], "configs/a/"), "asset 'a/' is not a relative asset name" },
        { "unknown format", d => d.Format = 2, "has format 2; this game reads format 1" },
        { "version below one", d => d.Version = 0, "version 0 is not a content version" },
    };

    /// <summary>
    /// The catalog is spoiled before it is signed, so its signature matches and the failure has to
    /// come from the checks on its entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_signed_catalog_with_a_bad_entry_is_rejected_naming_the_entry_and_nothing_is_written(string what, Action<CatalogDocument> spoil, string expected)
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        spoil(_fx.Document);
        _fx.Publish();
        var service = _fx.Service();
        var init = _fx.Wait(service.Initialize());
        // Passing the label makes a failing row name itself in the test output.
        Assert.True(init.Status == OperationStatus.Failed, what);
        Assert.IsType<CatalogException>(init.OperationException);
        Assert.Contains(expected, init.OperationException!.Message);
        Assert.Contains(CatalogService.CatalogFileName, init.OperationException.Message);
        Assert.Null(service.Catalog);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_fx.Cache));
        // A name such as '../../outside' could create something beside the cache instead of in it,
        // so the root is checked too. Descending order puts "remote" before "cache".
        Assert.Equal(["remote", "cache"], Directory.EnumerateDirectories(_fx.Root).Select(Path.GetFileName).OrderDescending());
    }

    /// <summary>Gives the key a new name whose asset is its end after the first '/', as the content build writes keys.</summary>
    static void Rename(CatalogKeyEntry key, string name)
    {
        key.Key = name;
        // For "configs/a//Items.txt" the slash is at index 7, so the asset is the text from index
        // 8, "a//Items.txt". In a name without a slash IndexOf gives -1, and the whole name
        // becomes the asset.
        key.Asset = name[(name.IndexOf('/') + 1)..];
    }

    [Theory]
    [InlineData("DEL in an ASCII key", "Items.txt", "Items\u007f.txt")]
    [InlineData("C1 control in a key", "Items.txt", "Items\u0085.txt")]
    public void Control_characters_written_unescaped_are_found_in_keys(string what, string find, string replacement)
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        // The text is edited after serialisation, so the raw character reaches the parser where a
        // serialiser might have escaped it. Replace changes each occurrence, so key and asset
        // still agree and the control character is what gets reported.
        _fx.Publish(editText: json => json.Replace(find, replacement, StringComparison.Ordinal));
        var init = _fx.Wait(_fx.Service().Initialize());
        Assert.True(init.Status == OperationStatus.Failed, what);
        Assert.Contains("key 1 'configs/" + replacement + "': a key must have 1 to 260 characters without control characters", init.OperationException!.Message);
    }

    /// <summary>
    /// The file holds a backslash escape, which is plain ASCII and passes as JSON syntax, but half
    /// a surrogate pair stands for no character. The quotes in the search text select the target:
    /// "Items.txt" with both quotes matches the asset and not the end of "configs/Items.txt".
    /// </summary>
    [Theory]
    [InlineData("a lone surrogate escape in a key", "\"configs/Items.txt\"", "\"configs/\\ud800.txt\"")]
    [InlineData("a lone surrogate escape in an asset", "\"Items.txt\"", "\"\\udfff\"")]
    public void A_signed_catalog_with_a_text_that_is_not_valid_Unicode_is_rejected_naming_it(string what, string find, string replacement)
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.Publish(editText: json => json.Replace(find, replacement, StringComparison.Ordinal));
        var service = _fx.Service();
        var init = _fx.Wait(service.Initialize());
        Assert.True(init.Status == OperationStatus.Failed, what);
        var error = Assert.IsType<CatalogException>(init.OperationException);
        // The message starts with the catalog's location, so the reader learns which file to look
        // at.
        Assert.StartsWith($"The catalog {service.RemoteLocation}", error.Message);
        Assert.Contains("holds a text that is not valid Unicode", error.Message);
    }

    [Fact]
    public void Every_problem_is_listed_in_one_error()
    {
        _fx.AddBundle("configs", ("Items.txt", "id"), ("Shop.txt", "s"));
        _fx.Document.Bundles![0].Hash = "BAD";
        // These become keys 3 and 4, after the bundle key and two assets. Index 3 names no bundle,
        // since the catalog has only bundle 0.
        _fx.Document.Locators![0].Keys!.Add(new CatalogKeyEntry { Key = "x/y.txt", Asset = "../y.txt", Deps = [0] });
        _fx.Document.Locators[0].Keys!.Add(new CatalogKeyEntry { Key = "x/z.txt", Asset = "z.txt", Deps = [3] });
        _fx.Publish();
        var message = _fx.Wait(_fx.Service().Initialize()).OperationException!.Message;
        // One problem sits in the bundle list and the other in the last key, so finding both shows
        // that checking goes on after the first error.
        Assert.Contains("hash 'BAD'", message);
        Assert.Contains("dependency 3 is not a bundle index", message);
    }

    [Fact]
    public void Keys_listed_twice_keep_one_place_in_the_key_list_and_both_locations()
    {
        _fx.AddBundle("configs", ("Items.txt", "id"));
        _fx.AddBundle("more", ("Items.txt", "id"));
        // Repeats the first bundle's asset key but points it at bundle 1, so one key leads to two
        // bundles.
        _fx.Document.Locators![0].Keys!.Add(new CatalogKeyEntry { Key = "configs/Items.txt", Asset = "Items.txt", Deps = [1] });
        _fx.Publish();
        var catalog = _fx.Initialized(_fx.Service());
        var locator = catalog.Locators[0];
        Assert.Single(locator.Keys, k => (string)k == "configs/Items.txt");
        Assert.True(locator.Locate("configs/Items.txt", out var locations));
        // The locations keep the order in which the catalog lists them, so the entry for bundle 0
        // comes first.
        Assert.Equal(["configs_assets_all", "more_assets_all"], locations.Select(l => l.Dependencies[0].Data!.BundleName));
    }

    [Fact]
    public void A_catalog_of_more_keys_than_its_size_suggests_keeps_their_order_and_finds_each()
    {
        // Short keys: more of them than the parser's guess from the file size, and more than one chunk of its table.
        var names = Enumerable.Range(0, 5000).Select(i => $"{i}.t").ToArray();
        // Only 0.t is in the zip. The other names exist in the catalog alone, which is enough
        // because lookups never open the bundle.
        _fx.AddBundle("g", CatalogFixture.Zip(("0.t", "x")), names, needs: []);
        _fx.Publish();
        var locator = _fx.Initialized(_fx.Service()).Locators[0];

        Assert.Equal(_fx.Document.Locators![0].Keys!.Select(k => (object)k.Key!), locator.Keys);
        // CopyKeysTo appends: what the list already holds must stay in front of the keys.
        var copied = new List<object> { "before" };
        locator.CopyKeysTo(copied);
        Assert.Equal(["before", .. locator.Keys], copied);
        foreach (var name in names)
        {
            Assert.True(locator.Locate("g/" + name, out var found), name);
            // The location's id is the asset name without the "g/" of the key.
            Assert.Equal(name, found[0].InternalId);
        }
        // Names run from 0 to 4999, so 5000 is the first one not listed.
        Assert.False(locator.Locate("g/5000.t", out _));
    }

    [Fact]
    public void Each_kind_of_key_locates_its_bundles_and_asks_twice_give_the_same_location()
    {
        _fx.AddBundle("ui", ("Main.txt", "ui"));
        var child = _fx.AddBundle("ui.main", CatalogFixture.Zip(("Panel.txt", "p")), ["Panel.txt"], needs: [0]);
        var keys = _fx.Document.Locators![0].Keys!;
        // The asset of an alias cannot be worked out from the key, so the entry must carry it. The
        // first index in Deps is the asset's own bundle, followed by what that bundle needs.
        keys.Add(new CatalogKeyEntry { Key = "alias/Panel", Asset = "Panel.txt", Deps = [1, 0] });
        keys.Add(new CatalogKeyEntry { Key = "grün/Main.txt", Asset = "Main.txt", Deps = [0] });
        keys.Add(new CatalogKeyEntry { Key = "ui/b\u00e4r.txt", Asset = "bär.txt", Deps = [0] });
        _fx.Publish();
        var locator = _fx.Initialized(_fx.Service()).Locators[0];

        (string Key, string? Id, string?[] Bundles)[] expected =
        [
            (CatalogFixture.BundleKey(child), null, ["ui_assets_all"]),
            ("ui.main/Panel.txt", "Panel.txt", ["ui.main_assets_all", "ui_assets_all"]),
            ("alias/Panel", "Panel.txt", ["ui.main_assets_all", "ui_assets_all"]),
            ("grün/Main.txt", "Main.txt", ["ui_assets_all"]),
            ("ui/b\u00e4r.txt", "bär.txt", ["ui_assets_all"]),
        ];
        // A null id marks a bundle key. Its own bundle is described by Data and left out of
        // Dependencies, while an asset key lists its own bundle first and then the needed ones.
        foreach (var (key, id, bundles) in expected)
        {
            Assert.True(locator.Locate(key, out var first), key);
            var location = Assert.Single(first);
            Assert.Equal(key, location.PrimaryKey);
            if (id is null)
            {
                Assert.Equal("ui.main_assets_all", location.Data!.BundleName);
                // Only the end is compared, because the id of a bundle is its full location and
                // starts with the remote folder.
                Assert.EndsWith(CatalogFixture.BundleKey(child), location.InternalId);
            }
            else Assert.Equal(id, location.InternalId);
            Assert.Equal(bundles, location.Dependencies.Select(d => d.Data!.BundleName));
            Assert.True(locator.Locate(key, out var second));
            // Repeated lookups return the same object, so callers share it and a change made
            // through one would show in the others.
            Assert.Same(location, second[0]);
        }
    }
}
