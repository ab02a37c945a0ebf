/*
 * Covers the shared objects reached through Singleton and the Util helpers behind them. For a
 * native type an existing object is used first, then a built-in template named after the type,
 * then a new empty object. Script entries such as config are read from the script side's own
 * Singleton and cached, so they need a loaded assembly; the other tests use a Host with load:
 * false. TempFolder supplies template files on disk for the template case.
 */
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class RegistryTests
{
    /// <summary>
    /// The names matter here: they decide which template file is looked up and what the made object
    /// is called.
    /// </summary>
    sealed class Probe : Behaviour { }
    sealed class Other : Behaviour { }

    [Fact]
    public void Native_managers_are_made_once_named_for_their_type_and_kept_across_scenes()
    {
        using var host = new Host(load: false);
        var mgr = Singleton.hotFixMgr;
        Assert.Same(mgr, Singleton.hotFixMgr);
        Assert.Equal("Singleton of HotFixMgr(OFA)", mgr.SceneObject.Name);
        Assert.True(mgr.SceneObject.KeptAcrossScenes);
        // With false the object gets no "(OFA)" suffix and is not kept across scenes; with true,
        // as in the template test below, it gets both.
        var probe = Util.Singleton<Probe>(false);
        Assert.Equal("Singleton of Probe", probe.Name);
        Assert.False(probe.SceneObject.KeptAcrossScenes);
    }

    [Fact]
    public void An_existing_object_is_returned_unchanged_and_a_destroyed_one_is_replaced()
    {
        using var host = new Host(load: false);
        // An object already in the scene wins over making one, and it keeps its name and its keep
        // setting. Only after it is destroyed does the next read make a new manager.
        var placed = new SceneObject("placed").AddComponent<HotFixMgr>();
        Assert.Same(placed, Singleton.hotFixMgr);
        Assert.Equal("placed", placed.Name);
        Assert.False(placed.SceneObject.KeptAcrossScenes);
        placed.SceneObject.Destroy();
        var next = Singleton.hotFixMgr;
        Assert.NotSame(placed, next);
        Assert.Equal("Singleton of HotFixMgr(OFA)", next.Name);
    }

    [Fact]
    public void A_built_in_template_named_after_the_type_is_used_when_it_carries_the_type()
    {
        using var host = new Host(load: false);
        using var folder = new TempFolder();
        folder.Write("Probe.prefab", """{ "name": "FromTemplate", "position": [4, 5], "components": [ { "type": "Probe" } ] }""");
        folder.Write("Other.prefab", """{ "name": "NoOtherHere" }""");
        host.Engine.BuiltinResources = new BuiltinResources(folder.Path);
        // The resources and the component type must both be in place before the first Singleton
        // call, since the template refers to the component by the name "Probe".
        host.Engine.Components.Register<Probe>();
        var probe = Util.Singleton<Probe>(true);
        Assert.Equal("Singleton of Probe(OFA)", probe.Name);
        // The template's own name and its position of 4, 5 do not survive: the made object is
        // renamed and placed at zero.
        Assert.Equal(System.Numerics.Vector3.Zero, probe.Transform.Position);
        Assert.True(probe.SceneObject.KeptAcrossScenes);

        // A template without the component is destroyed at once and an empty object made instead.
        var other = Util.Singleton<Other>(false);
        Assert.Equal("Singleton of Other", other.Name);
        Assert.Null(SceneObject.Find("NoOtherHere"));
        Assert.Null(Util.InstantiateTemplateFromResources("Missing"));
    }

    [Fact]
    public void Script_entries_are_read_once_and_a_failed_read_caches_nothing()
    {
        using var host = new Host(load: false);
        // Nothing is loaded yet, so the read throws. The same property works after Load, which it
        // could not if the failure had been remembered.
        Assert.Throws<InvalidOperationException>(() => Singleton.config);
        host.Load();
        var config = Singleton.config;
        Assert.Equal("HotFix.Config", config!.GetType().FullName);
        // The script side counts its getter calls in reads. An unchanged count after the second
        // access shows that the value came from the cache.
        int reads = (int)host.Static("Singleton", "reads")!;
        Assert.Same(config, Singleton.config);
        Assert.Equal(reads, (int)host.Static("Singleton", "reads")!);
        Assert.Equal("HotFix.FuiGame", Singleton.fuiGame!.GetType().FullName);
        Assert.Equal("HotFix.FUIMain", Singleton.fuiMain!.GetType().FullName);
        Assert.Equal("HotFix.Game", Singleton.game!.GetType().FullName);
        Assert.Equal("HotFix.Net", Singleton.net!.GetType().FullName);
    }

    [Fact]
    public void An_assigned_data_center_is_returned_without_asking_the_script_getter()
    {
        using var host = new Host();
        // Any script object will do as the assigned value. The count of 0 proves that the script
        // getter was not consulted.
        var assigned = host.New("Role");
        Singleton.dataCenter = assigned;
        Assert.Same(assigned, Singleton.dataCenter);
        Assert.Equal(0, (int)host.Static("Singleton", "reads")!);
    }

    [Fact]
    public void The_start_up_calls_reach_the_script_singletons()
    {
        using var host = new Host();
        var mgr = host.Mgr;
        mgr.Invoke(Singleton.config!, "PreLoad", null);
        mgr.Invoke(Singleton.fuiGame!, "PreInit", null);
        mgr.Invoke(Singleton.config!, "Load", null);
        mgr.Invoke(Singleton.fuiGame!, "Init", null);
        // The script's calls list records the order, so PreLoad has to be invoked before Load even
        // though PreInit runs in between.
        Assert.Equal(["PreLoad", "Load"], (List<string>)mgr.GetField(Singleton.config!, "calls")!);
        Assert.Equal(11, mgr.GetField(Singleton.fuiGame!, "inits"));
    }

    [Fact]
    public void Util_GetComponent_finds_by_name_or_path_and_gives_null_otherwise()
    {
        using var host = new Host(load: false);
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        var probe = child.AddComponent<Probe>();
        Assert.Same(probe, Util.GetComponent<Probe>("Child"));
        Assert.Same(probe, Util.GetComponent<Probe>("Root/Child"));
        Assert.Same(probe, Util.GetComponent<Probe>(root.Transform, "Child"));
        // Root exists but carries no Probe, and the search does not go down to its child. A
        // missing name, a null parent and a missing child likewise give null, not an exception.
        Assert.Null(Util.GetComponent<Probe>("Root"));
        Assert.Null(Util.GetComponent<Probe>("Nowhere"));
        Assert.Null(Util.GetComponent<Probe>(null, "Child"));
        Assert.Null(Util.GetComponent<Probe>(root.Transform, "Missing"));
        // A lookup by name skips inactive objects, so the Probe found above is no longer returned.
        child.SetActive(false);
        Assert.Null(Util.GetComponent<Probe>("Child"));
    }
}

/// <summary>A folder under the system's temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The fresh Guid gives each instance a folder of its own, so tests running side by side do
        // not see each other's templates.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "meadowkin-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Writing the same name again replaces the file. The name must be a plain file name, because
    /// no subfolders are created.
    /// </summary>
    public void Write(string name, string text) => File.WriteAllText(System.IO.Path.Combine(Path, name), text);

    /// <summary>
    /// Removes the folder with the files in it; without recursive the call would throw as soon as
    /// one had been written.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}
