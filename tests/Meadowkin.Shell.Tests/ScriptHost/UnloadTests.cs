/*
 * Checks that a script domain's load context can be collected after the host has used its types.
 * Each test calls a helper that builds an engine and a domain, puts script types to work, disposes
 * the engine, unloads the domain and returns only a weak reference to the load context. The test
 * then forces collections until that reference is dead or the tries run out.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class UnloadTests
{
    [Fact]
    public void A_domain_used_by_the_host_is_collected_once_its_engine_and_domain_are_gone()
    {
        var weak = UseAndDrop();
        // Unloading only finishes once nothing refers to the context, and finalizers may release
        // further objects, so one collection may not be enough. The loop stops early when the
        // target is gone.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "something of the host still holds the script load context");
    }

    [Fact]
    public void A_domain_whose_data_was_saved_and_loaded_by_the_persistent_data_manager_is_collected_once_the_serialiser_lets_go()
    {
        var weak = SaveAndDrop();
        // The framework's JSON serialiser keeps the accessors it generated for a type in a process-wide cache for
        // a second after their last use, and drops them at its next use after that (docs/save.md).
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        // This is the later use that makes the serialiser drop its stale accessors. LaterUse
        // belongs to the host, so serialising it ties nothing new to the script context.
        System.Text.Json.JsonSerializer.Serialize(new LaterUse(), new System.Text.Json.JsonSerializerOptions { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() });
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the serialiser's metadata of the script types keeps the script load context");
    }

    /// <summary>The rules' own data types go through the manager's JSON both ways, as a village's would.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference SaveAndDrop()
    {
        using var folder = new TempFolder();
        var engine = new Meadowkin.Engine.Engine(new HeadlessBackend(Host.Frame)) { Paths = new AppPaths { DataFolder = folder.Path } };
        engine.Saves.CurrentAccountId = "local-unload";
        var domain = new ScriptDomain("unload-saves");
        var assembly = domain.LoadAssembly(FixtureContent.Bytes("SaveLoop"));
        var manager = new SceneObject(engine, "data").AddComponent<PersistentDataManager>();
        var persister = (IDataPersister)domain.RequireType("HotFix.ThingPersister").CreateInstance();
        // Read-write, because the same data goes out through SaveAll and comes back through
        // LoadAll.
        persister.SetDataSettings(new DataSettings(Guid.NewGuid(), DATA_TAG.ROLE, PERSISTENCE_TYPE.READ_WRITE));
        manager.RegisterPersister(persister);
        // The var pattern always matches and only names the result, so WaitedFor decides the
        // outcome. It also makes sure the write has ended before LoadAll reads.
        Assert.True(manager.SaveAll() is var write && WaitedFor(engine, write));
        Assert.Equal(SaveReadStatus.Loaded, manager.LoadAll().Status);
        Assert.Single(manager.m_loadedDatas);
        var weak = new WeakReference(AssemblyLoadContext.GetLoadContext(assembly));
        engine.Dispose();
        domain.Unload();
        return weak;
    }

    public sealed class LaterUse
    {
        public int Day { get; set; }
    }

    static bool WaitedFor(Meadowkin.Engine.Engine engine, SaveWrite write)
    {
        engine.Saves.WaitForWrites();
        return write.Succeeded;
    }

    /// <summary>
    /// Puts script types where the host could hold on to them: attached components, frame hooks and
    /// delegate conversion. Without NoInlining the locals could live on in the test's frame and
    /// keep the context alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference UseAndDrop()
    {
        var engine = new Meadowkin.Engine.Engine(new HeadlessBackend(Host.Frame));
        var domain = new ScriptDomain("unload");
        var assembly = domain.LoadAssembly(FixtureContent.Bytes("HotFix"));
        ILHelper.InitializeInterpreter(domain);
        var owner = new SceneObject("o");
        var recorder = owner.AddComponent(domain.RequireType("HotFix.HookRecorder").Type);
        owner.AddComponent(domain.RequireType("HotFix.EmptyFrame").Type);
        Template.Parse("""{ "name": "T", "components": [ { "type": "Role" } ] }""", "t.prefab").Instantiate();
        var value = new DelegateType<float>();
        value.AddOnChanged((DelegateType<float>.OnChanged)domain.Delegates.Convert(new Action<DelegateType<float>>(_ => { }), typeof(DelegateType<float>.OnChanged)), false);
        engine.Tick(Host.Frame);
        engine.Tick(Host.Frame);
        // The carrier reports the script type's name, which shows that the component really was
        // hosted as a script behaviour before the collection check.
        Assert.Equal("HotFix.HookRecorder", ((ScriptBehaviour)((Component)recorder).Carrier!).ToString());
        // Points at the load context and not at the ScriptDomain, as the context is what keeps the
        // loaded assembly in memory.
        var weak = new WeakReference(AssemblyLoadContext.GetLoadContext(assembly));
        engine.Dispose();
        domain.Unload();
        return weak;
    }
}
