/*
 * Checks how a ScriptBehaviour, the native component that carries a script object, passes engine
 * hooks on to that object's methods. A test builds a Host, adds a script class to a scene object
 * by name and advances frames with Ticks. It then compares either the trace the script class
 * writes or the carrier's HookLookups counter. Script object and carrier are two separate objects,
 * so CarrierOf crosses from the first to the second. Two tests wire or leave out the script object
 * by hand to pin down what a carrier does before it has one.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class ScriptBehaviourTests
{
    /// <summary>
    /// The exclamation mark checks nothing at run time: an object without a carrier comes back as
    /// null and fails only where the result is used.
    /// </summary>
    static ScriptBehaviour CarrierOf(object script) => (ScriptBehaviour)((Component)script).Carrier!;

    [Fact]
    public void Hooks_are_forwarded_by_name_once_each_and_never_sent_by_the_engine_directly()
    {
        using var host = new Host();
        var trace = host.Trace("HookRecorder");
        var owner = new SceneObject("r");
        var script = host.Add(owner, "HookRecorder");
        // The first tick gives first, frame and late, the second only frame and late, so the trace
        // holds one r:first and two frame/late pairs.
        host.Ticks(2);
        host.Engine.Application.SetPaused(true);
        host.Engine.Application.SetPaused(false);
        host.Engine.Application.FinishQuit();
        owner.Destroy();
        Assert.Equal(
            ["r:create carried=True", "r:first", "r:frame", "r:late", "r:frame", "r:late",
             "r:pause:True", "r:pause:False", "r:quit", "r:disabled", "r:destroyed"],
            trace);
        Assert.True(((Component)script).IsDestroyed);
        // The C# reference is still set here; IsNull is true because the engine object behind it
        // has been destroyed.
        Assert.True(EngineObject.IsNull(script));
    }

    [Fact]
    public void Creation_during_the_engine_add_reaches_nothing_and_is_forwarded_once_the_object_is_carried()
    {
        using var host = new Host();
        var owner = new SceneObject("bare");
        var bare = owner.AddComponent<ScriptBehaviour>();
        // The engine has already run creation inside AddComponent. A count of 0 shows that,
        // without a script object, the carrier did not even search for the create hook.
        Assert.Equal(0, bare.HookLookups);
        var script = host.Domain.RequireType("HotFix.HookRecorder").CreateUninitialized();
        bare.instance = script;
        bare.appdomain = host.Domain;
        ((Component)script).BindCarried(bare);
        // Comes after the three bindings, because the recorder writes into its create entry
        // whether it is carried, and the test expects True.
        bare.ForwardCreate();
        Assert.Equal(["bare:create carried=True"], host.Trace("HookRecorder"));
        Assert.Equal(1, bare.HookLookups);
    }

    [Fact]
    public void A_script_object_put_in_after_the_first_frame_gets_the_frame_hooks_without_a_new_lookup()
    {
        using var host = new Host();
        var trace = host.Trace("HookRecorder");
        var carrier = CarrierOf(host.Add(new SceneObject("a"), "HookRecorder"));
        host.Ticks(1);
        var replacement = host.Domain.RequireType("HotFix.HookRecorder").CreateUninitialized();
        // The new label separates the replacement's entries (b) from those of the object it
        // replaces (a).
        host.Domain.SetField(replacement, "label", "b");
        carrier.ILInstance = replacement;
        trace.Clear();
        host.Ticks(1);
        // No b:create or b:first is expected: the carrier went through those stages with the first
        // object and does not repeat them for a replacement.
        Assert.Equal(["b:frame", "b:late"], trace);
        Assert.Equal(4, carrier.HookLookups); // create, first frame, frame, late frame
    }

    [Fact]
    public void Each_component_looks_each_hook_up_once_even_when_the_type_lacks_it()
    {
        using var host = new Host();
        var first = CarrierOf(host.Add(new SceneObject("a"), "NoHooks"));
        host.Ticks(1);
        Assert.Equal(4, first.HookLookups); // create, first frame, frame, late frame
        host.Ticks(5);
        Assert.Equal(4, first.HookLookups);
        // A second component of the same type starts its own count and reaches 4 as well, so found
        // and missing hooks are remembered per component, not per type.
        var second = CarrierOf(host.Add(new SceneObject("b"), "NoHooks"));
        host.Ticks(3);
        Assert.Equal(4, second.HookLookups);
        Assert.Equal(4, first.HookLookups);
    }

    [Fact]
    public void Hooks_inherited_from_a_script_base_are_found()
    {
        using var host = new Host();
        host.Add(new SceneObject("d"), "DerivedRecorder");
        host.Ticks(1);
        // The trace is read from HookRecorder although the added type is DerivedRecorder, since
        // the inherited hooks write to the base class's list.
        Assert.Equal(["d:create carried=True", "d:first", "d:frame", "d:late"], host.Trace("HookRecorder"));
    }

    [Fact]
    public void Hooks_that_hide_the_engine_methods_are_forwarded_too()
    {
        using var host = new Host();
        var odd = host.Add(new SceneObject("odd"), "OddHooks");
        host.Ticks(3);
        // One counter is static and the other belongs to the object, hence the two ways of
        // reading; three ticks must give 3 in both.
        Assert.Equal(3, host.Static("OddHooks", "frames"));
        Assert.Equal(3, host.Domain.GetField(odd, "lates"));
    }

    [Fact]
    public void A_pause_method_without_the_flag_parameter_is_not_a_pause_hook()
    {
        using var host = new Host();
        host.Add(new SceneObject("p"), "PauseWithoutParameter");
        host.Engine.Application.SetPaused(true);
        // The parameters count as well as the name: the method is there, but without the flag it
        // is not called.
        Assert.Equal(0, host.Static("PauseWithoutParameter", "pauses"));
    }

    [Fact]
    public void A_hook_without_a_script_object_is_a_null_reference_failure_reported_by_the_engine()
    {
        using var host = new Host();
        using var log = Log.Capture();
        // No script object is ever put in. The failure must not escape from Ticks; it has to
        // appear in the error log with the scene object's name and the hook that was due.
        new SceneObject("empty").AddComponent<ScriptBehaviour>();
        host.Ticks(1);
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("NullReferenceException") && e.Contains("'empty' carries no script object, so OnFirstFrame"));
    }

    [Fact]
    public void The_script_object_shares_its_carrier_scene_object_enabled_state_and_tasks()
    {
        using var host = new Host();
        var owner = new SceneObject("shared");
        var script = (Behaviour)host.Add(owner, "RoutineUser");
        var carrier = CarrierOf(script);
        Assert.Same(owner, script.SceneObject);
        Assert.Same(owner.Transform, script.Transform);
        // Natively the scene object holds the carrier only.
        Assert.Same(carrier, owner.GetComponent<Behaviour>());

        // Written on the script and read on the carrier, then the other way round, to show one
        // shared state and not two that happen to agree.
        script.Enabled = false;
        Assert.False(carrier.Enabled);
        Assert.False(script.IsActiveAndEnabled);
        carrier.Enabled = true;
        Assert.True(script.Enabled);

        host.Ticks(2);
        var steps = (int)host.Domain.GetField(script, "steps")!;
        Assert.Equal(3, steps);
        // Two more ticks on the inactive scene object must leave the count at 3, so the script's
        // task stops with the object that holds its carrier.
        owner.SetActive(false);
        host.Ticks(2);
        Assert.Equal(steps, (int)host.Domain.GetField(script, "steps")!);
    }

    [Theory]
    [InlineData("NoHooks", "no hooks here")]
    [InlineData("Role", "HotFix.Role")]
    public void The_text_form_is_the_script_override_or_the_script_type_name(string type, string expected)
    {
        using var host = new Host();
        Assert.Equal(expected, CarrierOf(host.Add(new SceneObject("t"), type)).ToString());
    }

    [Fact]
    public void The_adapter_makes_bare_carriers_and_lets_script_classes_derive_from_behaviour()
    {
        using var host = new Host();
        var adapter = new ScriptBehaviourAdapter();
        Assert.Equal(typeof(Behaviour), adapter.NativeBase);
        var script = host.New("Role");
        var made = Assert.IsType<ScriptBehaviour>(adapter.CreateAdaptor(host.Domain, script));
        Assert.Same(script, made.ILInstance);
        Assert.Same(host.Domain, made.AppDomain);
        // The adapter only makes and fills the carrier; putting it on a scene object is a separate
        // step.
        Assert.False(made.IsAttached);
    }
}
