/*
 * Checks that a script domain's load context can be garbage collected after the host has used it
 * in many ways. UseAndDrop does the work and returns only a weak reference; the test then collects
 * until the target is gone. A reference kept in a static cache, event or delegate table would keep
 * it alive and fail the test, so new host features that hold script types belong in UseAndDrop.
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
        // Unloading is cooperative and may need several collections with finalizers between them,
        // so up to 20 rounds are allowed.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "something of the host still holds the script load context");
    }

    /// <summary>
    /// Without inlining, the locals live in a stack frame that is gone when the collections start;
    /// inlined, they could keep the context alive.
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
        Assert.Equal("HotFix.HookRecorder", ((ScriptBehaviour)((Component)recorder).Carrier!).ToString());
        var weak = new WeakReference(AssemblyLoadContext.GetLoadContext(assembly));
        engine.Dispose();
        domain.Unload();
        return weak;
    }
}
