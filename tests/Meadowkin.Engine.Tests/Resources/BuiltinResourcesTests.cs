/*
 * Exercises BuiltinResources over temporary folders: how a path without extension finds its file,
 * how preloaded results are used, and how missing or broken resources are reported. Each test
 * writes the files it needs, opens the folder and loads by path. A missing resource gives null and
 * a warning, whereas a file that exists but cannot be parsed throws AssetLoadException. Tests that
 * load templates also create an engine, and log capture starts just before the calls whose
 * messages are checked.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Resources;

public class BuiltinResourcesTests
{
    /// <summary>
    /// Taken together, the cases put known extensions ahead of unknown ones, unknown ones in
    /// alphabetical order (.abc before .zzz) and a file with no extension last. The last case shows
    /// that neither the base name's case nor the extension's affects the match.
    /// </summary>
    [Theory]
    [InlineData("Logo.png Logo.txt", "Logo.txt")]
    [InlineData("Logo.json Logo.bytes", "Logo.bytes")]
    [InlineData("Logo.prefab Logo.png", "Logo.prefab")]
    [InlineData("Logo.zzz Logo.abc Logo", "Logo.abc")]
    [InlineData("Logo Logo.mp3", "Logo.mp3")]
    [InlineData("Logo", "Logo")]
    [InlineData("logo.PNG Logo.jpg", "logo.PNG")]
    public void Files_sharing_a_path_resolve_in_the_documented_extension_order(string files, string chosen)
    {
        using var folder = new TempFolder();
        // Each file contains its own name, so the loaded text reveals which file was picked.
        foreach (var file in files.Split(' ')) folder.Write("ui/Launcher/" + file, file);
        var resources = new BuiltinResources(folder.Path);
        var asset = resources.LoadText("ui/Launcher/Logo")!;
        Assert.Equal(chosen, asset.Text);
        Assert.Equal("ui/Launcher/" + chosen, asset.Name);
    }

    [Fact]
    public void Paths_are_without_extension_and_match_without_regard_to_case()
    {
        using var folder = new TempFolder();
        folder.Write("ui/Launcher/Launcher_fui.bytes", [1, 2, 3]);
        folder.Write("StreamMgr.prefab", """{ "name": "StreamMgr" }""");
        var resources = new BuiltinResources(folder.Path);

        Assert.True(resources.Exists("ui/Launcher/Launcher_fui"));
        Assert.True(resources.Exists("UI/launcher/launcher_FUI"));
        // A path that includes the extension does not match, and neither does a folder.
        Assert.False(resources.Exists("ui/Launcher/Launcher_fui.bytes"));
        Assert.False(resources.Exists("ui/Launcher"));
        Assert.Equal([1, 2, 3], resources.Load<byte[]>("ui/Launcher/Launcher_fui"));
        using var engine = TestEngine.Create();
        Assert.Equal("StreamMgr", resources.Load<Template>("StreamMgr")!.Instantiate().Name);
    }

    [Fact]
    public void A_preloaded_resource_serves_the_next_load_of_its_type_and_later_loads_read_the_file_again()
    {
        using var folder = new TempFolder();
        var file = folder.Write("ui/Pack_atlas0.txt", "made ahead");
        var resources = new BuiltinResources(folder.Path);
        // Waiting makes sure the preload has read the old content before the file is overwritten
        // below.
        resources.Preload<TextAsset>(["UI/pack_ATLAS0"]).Wait();
        // Made from the file as it was when the preload read it.
        File.WriteAllText(file, "read again");

        // The order of these loads matters. Loading as byte[] is a different type from the
        // preloaded TextAsset, so it reads the file and leaves the preload in place; the first
        // LoadText uses the preload up, and the second goes back to the file.
        Assert.Equal("read again", resources.Load<byte[]>("ui/Pack_atlas0") is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null);
        Assert.Equal("made ahead", resources.LoadText("ui/Pack_atlas0")!.Text);
        Assert.Equal("read again", resources.LoadText("ui/Pack_atlas0")!.Text);
    }

    [Fact]
    public void A_preload_of_a_missing_or_broken_resource_leaves_its_load_to_report_it_as_any_load_does()
    {
        using var folder = new TempFolder();
        var broken = folder.Write("templates/Broken.prefab", "{ \"name\": ");
        var resources = new BuiltinResources(folder.Path);
        using var engine = TestEngine.Create();
        // The returned task is not awaited, so the loads below must report correctly whether or
        // not the preload has finished, and its failures must not surface here.
        resources.Preload<Template>(["templates/Broken", "templates/None"]);
        using var log = Log.Capture();

        Assert.Null(resources.Load<Template>("templates/None"));
        Assert.Contains("'templates/None'", Assert.Single(log.At(LogLevel.Warning)));
        var error = Assert.Throws<AssetLoadException>(() => resources.Load<Template>("templates/Broken"));
        Assert.Contains(broken, error.Message);
    }

    [Fact]
    public void A_missing_resource_is_null_with_a_warning_naming_the_path_and_TryLoad_stays_quiet()
    {
        using var folder = new TempFolder();
        var resources = new BuiltinResources(folder.Path);
        using var log = Log.Capture();

        // TryLoad comes first so that the log can be checked while still empty; LoadText then adds
        // the single warning.
        Assert.False(resources.TryLoad<TextAsset>("ui/None", out _));
        Assert.Empty(log.Entries);
        Assert.Null(resources.LoadText("ui/None"));
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("'ui/None'", warning);
        Assert.Contains(folder.Path, warning);
    }

    [Fact]
    public void A_missing_folder_is_reported_once_and_every_resource_is_missing()
    {
        using var folder = new TempFolder();
        var resources = new BuiltinResources(folder.File("nowhere"));
        using var log = Log.Capture();
        // Capture began after the constructor, so the one entry comes from these lookups, and the
        // second must not repeat it.
        Assert.False(resources.Exists("a"));
        Assert.False(resources.Exists("b"));
        Assert.Contains(folder.File("nowhere"), Assert.Single(log.Entries).Message);
    }

    [Fact]
    public void A_resource_that_cannot_be_loaded_is_an_error_naming_the_file()
    {
        using var folder = new TempFolder();
        var file = folder.Write("templates/Broken.prefab", "{ \"name\": ");
        var resources = new BuiltinResources(folder.Path);
        using var engine = TestEngine.Create();
        var error = Assert.Throws<AssetLoadException>(() => resources.Load<Template>("templates/Broken"));
        Assert.Contains(file, error.Message);
        // The parser's own exception is kept as the inner one, so its details remain available
        // beside the file name.
        Assert.IsType<TemplateException>(error.InnerException);
    }

    [Fact]
    public void The_default_folder_is_builtin_beside_the_executable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "builtin"), new BuiltinResources().Root);
    }
}
