/*
 * Tests StreamMgr: how catalog keys become stream names and paths, how streams open their bundles
 * from the download cache, and what loading, templates, scenes and unloading give on a hit or a
 * miss. Most tests go in one order: publish groups through the content fixture, hand them to the
 * manager with Serve, call GetDownloadKeys to fill the path map, then load by stream and asset
 * name. Opened streams stay in m_streams, so later steps of a test depend on what earlier ones
 * opened.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Content;

public sealed class StreamMgrTests : IDisposable
{
    readonly Host _host = new();
    readonly ContentFixture _content;
    readonly StreamMgr _mgr;

    public StreamMgrTests()
    {
        // The host is made by its field initialiser, before this body runs, so its engine is ready
        // here.
        _content = new ContentFixture(_host.Engine);
        _mgr = Singleton.streamMgr;
    }

    public void Dispose()
    {
        // The content fixture was built on the host's engine, so it goes first.
        _content.Dispose();
        _host.Dispose();
    }

    static (string, byte[]) Asset(string name, string text) => (name, ContentFixture.Text(text));

    /// <summary>
    /// A dot becomes a slash, a dash disappears, and a letter is capitalised at the start or after
    /// a dot, dash or digit, the rest being lowered. So "e2e-test.x-y" gives "E2E" + "Test", then
    /// "X" + "Y", and "UI.MAIN" meets "ui.main" in one stream.
    /// </summary>
    [Theory]
    [InlineData("all-dll", "AllDll")]
    [InlineData("ui.main", "Ui/Main")]
    [InlineData("UI.MAIN", "Ui/Main")]
    [InlineData("configs", "Configs")]
    [InlineData("e2e-test.x-y", "E2ETest/XY")]
    public void Group_names_become_title_case_stream_names(string group, string stream) => Assert.Equal(stream, ContentNaming.StreamNameOf(group));

    [Fact]
    public void The_key_list_holds_every_key_and_bundle_keys_fill_the_path_map()
    {
        var allDll = _content.Group("all-dll", Asset("HotFix.bytes", "x"));
        var ui = _content.Group("ui", Asset("Main.txt", "ui"));
        var uiMain = _content.Group("ui.main", Asset("Panel.txt", "p"));
        _content.Bundle("short", Asset("a.txt", "a")); // "short_<hash>.bundle" has two parts: no stream
        var later = _content.Group("UI", Asset("Other.txt", "o")); // the same stream as "ui": the later key wins
        _content.Serve(_mgr);

        var keys = _mgr.GetDownloadKeys();
        // The list is the first locator's keys as they are, asset keys as well as bundle keys.
        Assert.Equal(_mgr.Catalog!.Locators[0].Keys, keys);
        Assert.Contains("ui_assets_all/Main.txt", keys);
        // Each value is the bundle key cut after the hash, keeping the group's own casing, which
        // is why "Ui" maps to a path that starts with "UI".
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["AllDll"] = $"all-dll_assets_all/{allDll.Hash}/",
                ["Ui"] = $"UI_assets_all/{later.Hash}/",
                ["Ui/Main"] = $"ui.main_assets_all/{uiMain.Hash}/",
            },
            _mgr.m_assetBundlePaths);
        // Makes sure the two bundles can be told apart, so the Ui entry above really shows which
        // one won.
        Assert.NotEqual(ui.Hash, later.Hash);
    }

    [Fact]
    public void Extensions_are_tried_in_their_order_and_the_first_hit_wins()
    {
        _content.Group("all-dll", Asset("HotFix.bytes", "bytes"), Asset("Both.txt", "txt"), Asset("Both.json", "json"), Asset("Only.json", "{}"));
        // The .tga bytes are no image, so getting a red pixel from "wood" shows that the .png was
        // taken.
        _content.Group("icons", ("wood.tga", [1, 2, 3]), ("wood.png", ContentFixture.Png(Color.Red)), ("stone.jpg", [9]));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();

        Assert.Equal("bytes", _mgr.LoadText("AllDll", "HotFix")!.Text);
        Assert.Equal("txt", _mgr.LoadText("AllDll", "Both")!.Text);
        Assert.Equal("{}", _mgr.LoadText("AllDll", "Only")!.Text);
        // An asset missing from an open stream gives null; a stream missing from the path map
        // throws.
        Assert.Null(_mgr.LoadText("AllDll", "Missing"));
        Assert.Equal(Color.Red, _mgr.LoadTexture("Icons", "wood")!.GetPixel(0, 0));
        // Both calls return the same object, so destroying it through one would affect users of
        // the other.
        Assert.Same(_mgr.LoadTexture("Icons", "wood"), _mgr.LoadIcon("Icons", "wood"));
        Assert.NotNull(_mgr.LoadSprite("Icons", "wood"));
        Assert.Null(_mgr.LoadTexture2D("Icons", "stone")); // a 2D texture is only ever a .png
        Assert.Null(_mgr.LoadSound("Icons", "wood"));
    }

    [Fact]
    public void A_child_stream_opens_its_parent_first_and_a_second_load_needs_neither_path_map_nor_cache()
    {
        var ui = _content.Group("ui", Asset("Main.txt", "ui"));
        var main = _content.Group("ui.main", Asset("Panel.txt", "panel"), Asset("Other.txt", "other"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();

        Assert.Equal("panel", _mgr.LoadText("Ui/Main", "Panel")!.Text);
        // m_streams keeps the order of opening, so this shows the parent went first.
        Assert.Equal(["Ui", "Ui/Main"], _mgr.m_streams.Select(s => s.streamName));
        Assert.Equal(["ui_assets_all.bundle", "ui.main_assets_all.bundle"], ContentBundle.AllLoaded.Select(b => b.Name));

        // With the map emptied and the files deleted, the loads below can succeed only through the
        // streams already open. "Other" was not loaded before, so it must come from the open
        // bundle.
        _mgr.m_assetBundlePaths.Clear();
        File.Delete(_content.CachedFile(ui));
        File.Delete(_content.CachedFile(main));
        Assert.Equal("other", _mgr.LoadText("Ui/Main", "Other")!.Text);
        Assert.Equal("ui", _mgr.LoadText("Ui", "Main")!.Text);
        Assert.Equal(2, _mgr.m_streams.Count);
    }

    [Fact]
    public void A_child_whose_parents_have_no_bundle_of_their_own_opens_at_the_first_load()
    {
        _content.Group("all", Asset("Root.txt", "root"));
        _content.Group("all.ui.common-desc", Asset("Desc.txt", "desc"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();

        // All/Ui has no bundle; All, further up, has one and still opens first.
        Assert.Equal("desc", _mgr.LoadText("All/Ui/CommonDesc", "Desc")!.Text);
        // The skipped parent leaves no entry in m_streams.
        Assert.Equal(["All", "All/Ui/CommonDesc"], _mgr.m_streams.Select(s => s.streamName));

        // A stream without a bundle is still an error when it is opened itself.
        Assert.Throws<KeyNotFoundException>(() => _mgr.LoadText("All/Ui", "Desc"));
    }

    /// <summary>
    /// One level is cut at a time, and a name without a slash has the empty string as its parent.
    /// </summary>
    [Theory]
    [InlineData("A", "")]
    [InlineData("A/B", "A")]
    [InlineData("A/B/C", "A/B")]
    public void The_parent_of_a_stream_is_the_text_before_its_last_slash(string stream, string parent) =>
        Assert.Equal(parent, _mgr.GetParentStreamName(stream));

    [Fact]
    public void A_stream_missing_from_the_path_map_fails_with_a_lookup_error_and_stays_open_without_a_bundle()
    {
        _content.Group("configs", Asset("Items.txt", "id"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();

        // The stream joins m_streams before its bundle is looked up and is not taken out when the
        // lookup fails. The first load therefore throws, while the second finds the stream without
        // a bundle and returns null.
        var e = Assert.Throws<KeyNotFoundException>(() => _mgr.LoadText("Sound", "Click"));
        Assert.Contains("No content bundle for stream 'Sound'", e.Message);
        // The message also lists streams that do exist, which helps to spot a misspelt name.
        Assert.Contains("Configs", e.Message);
        var stream = Assert.IsType<PersistentFileStream>(Assert.Single(_mgr.m_streams));
        Assert.Null(stream.bundle);
        Assert.Null(_mgr.LoadText("Sound", "Click"));
    }

    [Fact]
    public void A_stream_whose_bundle_is_not_downloaded_names_the_cache_file()
    {
        var configs = _content.Group("configs", Asset("Items.txt", "id"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();
        // The path map still knows the stream, so the failure is a missing file, not a lookup
        // error.
        File.Delete(_content.CachedFile(configs));
        var e = Assert.Throws<FileNotFoundException>(() => _mgr.LoadText("Configs", "Items"));
        // Slashes are made alike on both sides, so the check holds on Windows too.
        Assert.Contains(_content.CachedFile(configs).Replace('\\', '/'), e.Message.Replace('\\', '/'));
    }

    [Fact]
    public void Bundles_are_opened_from_the_cache_the_catalog_service_downloads_into()
    {
        _content.Group("configs", Asset("Items.txt", "id"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();
        // The engine's own cache folder moves away; the service's download cache stays where the bundle is.
        _host.Engine.Paths = new AppPaths { DataFolder = Path.Combine(_content.Root, "elsewhere") };
        // Had the path been built from the engine's folder, this would look under "elsewhere" and
        // fail.
        Assert.Equal("id", _mgr.LoadText("Configs", "Items")!.Text);
    }

    [Fact]
    public void Streams_named_by_script_constants_are_read_through_GetConst()
    {
        _content.Group("configs", Asset("Items.txt", "id,name"));
        _content.Group("icons", ("wood.png", ContentFixture.Png(Color.Green)));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();
        Assert.Equal("id,name", _mgr.LoadFromConfig("Items")!.Text);
        Assert.Equal(Color.Green, _mgr.LoadFromIcons("wood")!.GetPixel(1, 1));
        // No sound group was published. The lookup error shows that the call got as far as
        // resolving its stream.
        Assert.Throws<KeyNotFoundException>(() => _mgr.LoadFromSound("click"));
    }

    [Fact]
    public void Templates_are_instantiated_at_the_origin_and_components_are_found_by_type_name()
    {
        // Registered so that the template's "type": "ForestData" can be turned into a component.
        _host.Engine.Components.Register<ForestData>();
        _content.Group("prefabs",
            Asset("Forest.prefab", """{ "name": "Forest", "position": [3, 4], "components": [ { "type": "ForestData", "fields": { "m_id": 7, "m_imageIndex": "oak" } } ] }"""),
            Asset("AutoCache.prefab", """{ "name": "Cached" }"""));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();
        var parent = new SceneObject(_host.Engine, "parent");
        // Offset on purpose: if the copy kept its template position or merely took on its
        // parent's, it would not end at the origin.
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);

        var forest = _mgr.InstantiateTemplate("Prefabs", "Forest", parent.Transform)!;
        // This is the world position. Neither the template's (3, 4) nor the parent's 10 shows in
        // it, so under this parent the local x has to be -10.
        Assert.Equal(System.Numerics.Vector3.Zero, forest.Transform.Position);
        Assert.Same(parent.Transform, forest.Transform.Parent);
        // The arguments are component type, stream and template, in that order; being all strings,
        // they can be swapped without a compile error.
        var data = Assert.IsType<ForestData>(_mgr.InstantiateTemplate("ForestData", "Prefabs", "Forest", null));
        Assert.Equal((7u, "oak"), (data.m_id, data.m_imageIndex));
        // The template holds just a ForestData, so asking for RawData finds it through its base
        // type.
        Assert.Equal(7u, _mgr.InstantiateTemplate<RawData>("Prefabs", "Forest", null)!.m_id);
        Assert.Null(_mgr.InstantiateTemplate("Prefabs", "Missing", null));
        // The template exists but has no such component, which gives null, not an exception.
        Assert.Null(_mgr.InstantiateTemplate("Camera", "Prefabs", "Forest", null));

        // Caching a stream instantiates its AutoCache template, whose object is named "Cached".
        _mgr.CacheStream("Prefabs");
        Assert.NotNull(SceneObject.Find("Cached"));
    }

    [Fact]
    public void Unloading_all_streams_closes_their_bundles_and_destroys_what_was_loaded()
    {
        _content.Group("configs", Asset("Items.txt", "id"));
        _content.Serve(_mgr);
        _mgr.GetDownloadKeys();
        var text = _mgr.LoadText("Configs", "Items")!;
        _mgr.UnloadAllStreams();
        Assert.Empty(_mgr.m_streams);
        // Closing the streams alone would not be enough: the bundles must be gone as well, and
        // assets already handed out are destroyed with them.
        Assert.Empty(ContentBundle.AllLoaded);
        Assert.True(text.IsDestroyed);
        Assert.Equal("id", _mgr.LoadText("Configs", "Items")!.Text); // opened again from the cache
    }

    [Fact]
    public void Scene_bundles_come_from_the_data_folder_with_their_suffix()
    {
        Directory.CreateDirectory(_content.Data);
        File.WriteAllBytes(Path.Combine(_content.Data, "Village" + ContentNaming.SceneBundleSuffix), ContentFixture.Zip(Asset("Village.scene.json", """{ "roots": [] }""")));
        File.WriteAllBytes(Path.Combine(_content.Data, "Cave" + ContentNaming.SceneBundleSuffix), ContentFixture.Zip(Asset("Cave.txt", "c")));
        // An empty file without the scene part of the suffix: IsBundleExists looks for a file and
        // does not open it.
        File.WriteAllBytes(Path.Combine(_content.Data, "Extra.assetbundle"), []);
        Assert.True(_mgr.IsBundleExists("Extra"));
        Assert.False(_mgr.IsBundleExists("Nothing"));
        Assert.False(_mgr.IsBundleExists("../../etc/passwd"));

        _mgr.SceneLoad("Village");
        var village = _mgr.sceneBundle!;
        Assert.Equal("Village.scene.assetbundle", village.Name);
        var scene = village.Load<TextAsset>("Village.scene.json")!;
        // Closes the bundle but spares what was loaded from it, and sceneBundle keeps pointing at
        // the closed bundle. SceneUnloadAll, further down, sets it to null.
        _mgr.SceneUnload();
        Assert.Same(village, _mgr.sceneBundle);
        Assert.True(village.IsDestroyed);
        Assert.False(scene.IsDestroyed);

        _mgr.SceneLoad("Cave");
        var cave = _mgr.sceneBundle!;
        var text = cave.Load<TextAsset>("Cave.txt")!;
        _mgr.SceneLoad("Village"); // the current scene bundle goes with its objects
        Assert.True(text.IsDestroyed);
        _mgr.SceneUnloadAll();
        Assert.Null(_mgr.sceneBundle);
    }

    [Fact]
    public void The_resource_stream_reads_built_in_resources_by_stream_and_asset_path()
    {
        var builtin = Path.Combine(_content.Root, "builtin");
        // The folder is named after the stream, and assets are looked up inside it without their
        // extension.
        Directory.CreateDirectory(Path.Combine(builtin, "ui"));
        File.WriteAllText(Path.Combine(builtin, "ui", "Note.txt"), "note");
        File.WriteAllText(Path.Combine(builtin, "ui", "Thing.prefab"), """{ "name": "Thing" }""");
        _host.Engine.BuiltinResources = new BuiltinResources(builtin);
        var stream = new ResourceStream();
        stream.SyncLoad("ui");
        Assert.Equal("note", stream.LoadText("Note")!.Text);
        Assert.Equal("Thing", stream.InstantiateTemplate("Thing", null)!.Name);

        var made = new List<EngineObject?>();
        stream.InstantiateTemplateAsync("Thing", null, made.Add);
        stream.InstantiateTemplateAsync("Note", null, made.Add); // not a template: nothing is copied
        // No frame has run since the two requests, so this is also the game time at which they
        // were made.
        var start = _host.Engine.Clock.Time;
        // A limit in real time, so a callback that never comes fails the asserts below and does
        // not hang the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (made.Count < 2 && DateTime.UtcNow < until) _host.Ticks(1);
        // Waits end at the frame whose time reaches them, give or take the rounding of summed frame times.
        Assert.True(_host.Engine.Clock.Time - start >= ResourceStream.AsyncCopyDelay - 1e-4, "copied before three seconds of game time");
        // Each request answers on its own; their order is not promised.
        Assert.Equal("Thing", Assert.IsType<SceneObject>(Assert.Single(made, m => m != null)).Name);
        // The text asset still gets its callback, with null, so a caller waiting for an answer is
        // not left hanging.
        Assert.Single(made, m => m == null);
    }

    /// <summary>
    /// Bytes are divided by 1,048,576 and cut, not rounded, to hundredths. 12.34 MB is
    /// 12,939,427.84 bytes, so 12,939,427 still gives 12.33 and one byte more gives 12.34. Negative
    /// counts give 0.
    /// </summary>
    [Theory]
    [InlineData(0L, 0f)]
    [InlineData(-5L, 0f)]
    [InlineData(10_485L, 0f)]
    [InlineData(10_486L, 0.01f)]
    [InlineData(1_048_575L, 0.99f)]
    [InlineData(1_572_864L, 1.5f)]
    [InlineData(12_939_427L, 12.33f)]
    [InlineData(12_939_428L, 12.34f)]
    public void Megabytes_are_cut_to_two_decimals(long bytes, float megabytes) => Assert.Equal(megabytes, StreamMgr.GetMB(bytes));

    [Fact]
    public void The_hot_fix_assembly_is_read_through_the_stream_manager_from_the_AllDll_stream()
    {
        // The shared host is not told to hold back its loading, so this test makes its own with
        // load: false and starts the load itself once the content is in place.
        using var host = new Host(load: false);
        using var content = new ContentFixture(host.Engine);
        // Fetched again after the new host is built, not taken from _mgr.
        var mgr = Singleton.streamMgr;
        content.Group("all-dll", ("HotFix.bytes", FixtureContent.Bytes("HotFix")));
        content.Serve(mgr);
        mgr.GetDownloadKeys();
        // Leaves the loader without content of its own, so the assembly has to come from the
        // stream manager.
        CodeLoader.Instance.Content = null;
        var routine = host.Load();
        Assert.Null(routine.Error);
        Assert.NotNull(host.Domain.RequireType("HotFix.StateWorld"));
        // The open stream is the proof that the assembly was read through the manager.
        Assert.Equal(["AllDll"], mgr.m_streams.Select(s => s.streamName));
    }
}
