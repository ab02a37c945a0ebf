/*
 * Builds small content trees and reads back what the build leaves: bundles, the catalog, built-in
 * resources and scenes. A test writes sources with the fixture's Write, calls Build, or
 * BuildCommand.Run when the command line is the subject, and then opens bundles as zip archives or
 * asks the catalog where an asset lies. Failing builds are checked by their messages and, in two
 * tests, by the absence of the output folder. WriteSampleContent holds the shared sources, so
 * changing it affects the exact lists that several tests expect.
 */
using System.IO.Compression;
using Meadowkin.Platform.Catalog;

namespace Meadowkin.ContentBuild.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case works with its
    /// own fixture.
    /// </summary>
    readonly BuildFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Besides plain files this holds edge cases: a dot folder that must not become a group, a
    /// .gitkeep that must not be packed, a child group (ui.main under ui) and layouts in four
    /// different places.
    /// </summary>
    void WriteSampleContent()
    {
        _fx.Write("groups/configs/Items.txt", "id,name\n1,木材\n");
        // The trailing comma is not strict JSON, yet builds with this file must succeed, so the
        // check of JSON files has to go on allowing it.
        _fx.Write("groups/configs/tables/Shop.json", """{ "items": [1, 2], }""");
        _fx.Write("groups/ui/Main.txt", "ui");
        _fx.Write("groups/ui.main/Panel.prefab", """{ "name": "Panel" }""");
        _fx.Write("groups/.hidden/x.txt", "not a group");
        _fx.Write("groups/configs/.gitkeep", "");
        _fx.Write("builtin/ui/Note.txt", "shipped");
        _fx.Write("scenes/Village/Village.scene.json", """{ "roots": [] }""");
        _fx.Write("ui/Mini.ui", MiniLayout("Mini"));
        _fx.Write("builtin/UI/Demo.ui", MiniLayout("Demo"));
        _fx.Write("groups/ui/Hud.ui", MiniLayout("Hud"));
        _fx.Write("groups/pack-desc/Shop.ui", MiniLayout("Shop"));
        // The placeholder just makes the folder exist: pack-res has no asset of its own and
        // receives the atlas picture made from pack-desc/Shop.ui.
        _fx.Write("groups/pack-res/.gitkeep", "");
    }

    /// <summary>
    /// The dot image is what gives the package an atlas picture. The package name passed in must
    /// equal the layout's file name, or the build fails.
    /// </summary>
    static string MiniLayout(string package) => $"""
        package {package}
        image dot skin=circle size=24,24 fill=#7DB955
        component Main size=200,100
          image a src=dot xy=10,10
          text t xy=40,10 text="你好"
        """;

    [Fact]
    public void The_same_sources_give_byte_identical_outputs_in_fresh_folders()
    {
        WriteSampleContent();
        _fx.Build("a");
        _fx.Build("b");
        var a = Files(_fx.Out("a"));
        var b = Files(_fx.Out("b"));
        // Names are compared first, so the lookup b[name] below cannot miss, and a missing file is
        // told apart from a changed one.
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs between two builds");
        Assert.Contains("content/catalog.sig", a.Keys);
        Assert.Contains("scenes/Village.scene.assetbundle", a.Keys);
        Assert.Contains("builtin/ui/Note.txt", a.Keys);
        Assert.Contains("builtin/launcher/Logo.png", a.Keys);
    }

    [Fact]
    public void UI_layouts_are_compiled_into_their_package_form_beside_where_they_would_be()
    {
        WriteSampleContent();
        var result = _fx.Build();
        var files = Files(_fx.Out());
        // content/ui/ goes to the launcher's package folder of the built-in resources; builtin/ layouts stay in their folder.
        foreach (var package in new[] { "builtin/UI/Mini", "builtin/UI/Demo" })
        {
            Assert.Equal("MKUI"u8.ToArray(), files[package + ".bytes"][..4]);
            Assert.Contains(package + "_atlas0.png", files.Keys);
        }
        Assert.DoesNotContain(files.Keys, name => name.EndsWith(".ui", StringComparison.Ordinal));

        var ui = result.Bundles.Single(b => b.Group == "ui");
        using var zip = _fx.OpenBundle(ui);
        // The filter keeps names that are not PNG files and pictures starting with "Hud", so other
        // pictures in the ui bundle do not affect the expected list.
        Assert.Equal(["Hud.bytes", "Hud_atlas0.png", "Main.txt"], zip.Entries.Select(e => e.FullName).Where(n => !n.EndsWith(".png") || n.StartsWith("Hud")));
        // An asset is addressed as group/name, and the name is that of the compiled .bytes file,
        // not of the .ui source.
        Assert.True(_fx.Catalog().Locators[0].Locate("ui/Hud.bytes", out _));

        // A package split into a description and a resource bundle has its pictures in the resource bundle.
        Assert.Equal(["Shop.bytes"], Entries(result, "pack-desc"));
        Assert.Equal(["Shop_atlas0.png"], Entries(result, "pack-res"));
    }

    /// <summary>
    /// Names come in the order they have in the archive, so comparing the list checks that order
    /// too. Single throws if the group has no bundle or more than one.
    /// </summary>
    List<string> Entries(BuildResult result, string group)
    {
        var bundle = result.Bundles.Single(b => b.Group == group);
        using var zip = _fx.OpenBundle(bundle);
        return [.. zip.Entries.Select(e => e.FullName)];
    }

    [Fact]
    public void Every_problem_of_every_layout_fails_the_build_with_its_file_and_line()
    {
        _fx.Write("ui/Broken.ui", """
            package Broken
            image dot skin=blob size=24,24
            component Main size=200,100
              image a src=nothing
              text t colour=#FFFFFF
            """);
        // A fault in a second layout: the file is Named.ui, but the package it declares is Other.
        _fx.Write("builtin/UI/Named.ui", MiniLayout("Other"));
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        var broken = Path.Combine(_fx.Content, "ui", "Broken.ui");
        Assert.Contains($"{broken}:2", e.Message);
        Assert.Contains($"{broken}:4", e.Message);
        Assert.Contains($"{broken}:5", e.Message);
        Assert.Contains("its file must be named 'Other.ui'", e.Message);
        // Problems are found before output starts, so a failed build does not even leave the
        // folder behind.
        Assert.False(Directory.Exists(_fx.Out()));
    }

    [Fact]
    public void Each_group_is_a_bundle_named_by_its_hash_and_listed_with_its_assets_in_a_signed_catalog()
    {
        WriteSampleContent();
        var result = _fx.Build();
        var catalog = _fx.Catalog();
        var configs = result.Bundles.Single(b => b.Group == "configs");
        Assert.Equal("configs_assets_all", configs.BundleName);
        // The hash used in file names is the first 32 characters of the SHA-256 text, so changed
        // content gets a new file name.
        Assert.Equal(configs.Sha256[..32], configs.Hash);

        var locator = Assert.Single(catalog.Locators);
        var bundleKey = $"configs_assets_all_{configs.Hash}.bundle";
        Assert.Contains(bundleKey, locator.Keys);
        Assert.True(locator.Locate(bundleKey, out var bundleLocations));
        Assert.Equal("configs_assets_all", bundleLocations[0].Data!.BundleName);
        Assert.True(locator.Locate("configs/tables/Shop.json", out var assetLocations));
        // The address starts with the group, while InternalId is the path inside the bundle:
        // configs/tables/Shop.json becomes tables/Shop.json.
        Assert.Equal("tables/Shop.json", assetLocations[0].InternalId);
        Assert.Equal(bundleKey, assetLocations[0].Dependencies[0].PrimaryKey);

        // A child group needs its parent's bundle too.
        Assert.True(locator.Locate("ui.main/Panel.prefab", out var child));
        // The dot in ui.main makes it a child of ui. Its own bundle comes first in the
        // dependencies, then the parent's.
        Assert.Equal(["ui.main_assets_all", "ui_assets_all"], child[0].Dependencies.Select(d => d.Data!.BundleName));

        var file = Path.Combine(_fx.Out(), "content", bundleKey);
        Assert.Equal(configs.Size, new FileInfo(file).Length);
        using var zip = ZipFile.OpenRead(file);
        Assert.Equal(["Items.txt", "tables/Shop.json"], zip.Entries.Select(e => e.FullName));
        Assert.DoesNotContain(result.Bundles, b => b.Group == ".hidden");
    }

    [Fact]
    public void The_rules_assembly_is_HotFix_bytes_of_the_group_whose_stream_is_AllDll_and_art_is_generated()
    {
        // An empty content folder is enough here: the bundles expected below come from the rules
        // assembly and from what the build generates.
        Directory.CreateDirectory(_fx.Content);
        var result = _fx.Build();
        var allDll = result.Bundles.Single(b => b.Stream == "AllDll");
        Assert.Equal(ContentBuilder.HotFixGroup, allDll.Group);
        using (var zip = _fx.OpenBundle(allDll))
        {
            using var entry = zip.GetEntry("HotFix.bytes")!.Open();
            using var copy = new MemoryStream();
            entry.CopyTo(copy);
            Assert.Equal(File.ReadAllBytes(BuildFixture.HotFix), copy.ToArray());
        }
        // A stream is named after its group, all-dll giving AllDll, and the comparison fixes the
        // order of the bundles as well as their set.
        Assert.Equal(["AllDll", "AllUi/CommonRes", "Effect", "Icons", "Item", "Sound", "Sprites", "Tiles", "Ui"], result.Bundles.Select(b => b.Stream));
        Assert.True(_fx.Catalog().Locators[0].Locate("sprites/villager.png", out _));
    }

    [Fact]
    public void Every_problem_of_the_content_is_reported_at_once_with_its_file_and_nothing_is_written()
    {
        _fx.Write("groups/configs/Broken.json", "{ \"a\": ");
        _fx.Write("groups/configs/Picture.png", "not a png");
        _fx.Write("groups/configs/NoExtension", "x");
        _fx.Write("groups/configs/a.txt", "x");
        // This name differs from a.txt just by case, which the build must report as a clash.
        _fx.Write("groups/configs/A.TXT", "x");
        _fx.Write("groups/bad_group/x.txt", "x");
        _fx.Write("groups/all-dll/HotFix.bytes", "authored twice");
        // As a folder this differs from all-dll, but both names lead to the stream AllDll.
        _fx.Write("groups/All-Dll/x.txt", "same stream as all-dll");
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        Assert.Contains("Broken.json: is not valid JSON", e.Message);
        Assert.Contains("Picture.png", e.Message);
        Assert.Contains("NoExtension: has no extension", e.Message);
        Assert.Contains("clashes with", e.Message);
        Assert.Contains("bad_group: a group name must", e.Message);
        Assert.Contains("HotFix.bytes' in group 'all-dll' is also made by the build", e.Message);
        Assert.Contains("its stream 'AllDll' is also the stream of group", e.Message);
        Assert.False(Directory.Exists(_fx.Out()));
    }

    [Fact]
    public void A_rebuild_rewrites_only_what_changed_and_removes_bundles_that_are_gone()
    {
        WriteSampleContent();
        var first = _fx.Build();
        var second = _fx.Build();
        // With unchanged sources even the catalog and its signature are left alone.
        Assert.Equal(0, second.FilesWritten);
        var oldUi = first.Bundles.Single(b => b.Group == "ui");
        _fx.Write("groups/ui/Main.txt", "changed");
        var third = _fx.Build();
        var newUi = third.Bundles.Single(b => b.Group == "ui");
        Assert.NotEqual(oldUi.Hash, newUi.Hash);
        var folder = Path.Combine(_fx.Out(), "content");
        // The hash is part of the file name, so a changed bundle is a new file beside the old one,
        // and the rebuild has to delete the old one itself.
        Assert.False(File.Exists(Path.Combine(folder, CatalogNames.BundleKey(oldUi.BundleName, oldUi.Hash))));
        Assert.True(File.Exists(Path.Combine(folder, CatalogNames.BundleKey(newUi.BundleName, newUi.Hash))));
        Assert.Equal(3, third.FilesWritten); // the ui bundle, the catalog and its signature
    }

    /// <summary>
    /// Exit code 2 stands for a command line that cannot be used; a build that starts and then
    /// fails, as with a missing key file, gives 1.
    /// </summary>
    [Theory]
    [InlineData("--out x", "--key is required")]
    [InlineData("--key k", "--out is required")]
    [InlineData("--key k --out x --bogus", "Unknown argument '--bogus'")]
    [InlineData("--key k --out x --version 0", "--version needs a whole number from 1, got '0'")]
    [InlineData("--key k --out x --version 2.5", "--version needs a whole number from 1, got '2.5'")]
    public void Bad_command_lines_exit_2_with_a_message(string line, string expected)
    {
        var error = new StringWriter();
        Assert.Equal(2, BuildCommand.Run(line.Split(' '), TextWriter.Null, error));
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void The_content_version_of_the_command_line_is_written_into_the_catalog_and_none_is_written_without_it()
    {
        WriteSampleContent();
        string[] line = ["--key", BuildFixture.Key, "--out", _fx.Out(), "--content", _fx.Content, "--hotfix", BuildFixture.HotFix];
        Assert.Equal(0, BuildCommand.Run([.. line, "--version", "4"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(4, _fx.Catalog().Version);
        // This run writes into the same folder as the one before, so it must replace the catalog
        // of version 4 and not carry its number over.
        Assert.Equal(0, BuildCommand.Run(line, TextWriter.Null, TextWriter.Null));
        Assert.Null(_fx.Catalog().Version);
        // The property is left out, not written as null. The search covers the whole catalog, so
        // no name in the sample content may contain the word "version".
        Assert.DoesNotContain("version", File.ReadAllText(Path.Combine(_fx.Out(), "content", "catalog.json")));
    }

    [Fact]
    public void A_missing_key_file_fails_the_build_naming_it()
    {
        var error = new StringWriter();
        var missing = Path.Combine(_fx.Root, "nokey.pem");
        Assert.Equal(1, BuildCommand.Run(["--key", missing, "--out", _fx.Out(), "--content", _fx.Root, "--hotfix", BuildFixture.HotFix], TextWriter.Null, error));
        Assert.Contains(missing, error.ToString());
    }

    /// <summary>
    /// Keys are relative and use forward slashes, so outputs in different folders can be compared
    /// and the names in the tests match on Windows too.
    /// </summary>
    static Dictionary<string, byte[]> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);
}
