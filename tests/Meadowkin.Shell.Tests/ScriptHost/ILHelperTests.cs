using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class ILHelperTests
{
    [Fact]
    public void The_registrations_come_in_their_fixed_order()
    {
        using var host = new Host();
        var delegates = host.Domain.Delegates;
        Assert.Equal("action (Meadowkin.Platform.Gesture)", delegates.Shapes[0].ToString());
        Assert.Equal("action (System.Boolean, System.String)", delegates.Shapes[^1].ToString());
        Assert.Equal(typeof(Meadowkin.Platform.GestureEventHandler), delegates.Converters[0]);
        Assert.Equal(typeof(Predicate<uint>), delegates.Converters[^1]);
        Assert.Equal([typeof(ScriptBehaviourAdapter), typeof(WindowAdapter), typeof(GComboBoxAdapter), typeof(GComponentAdapter),
                typeof(GSliderAdapter), typeof(GProgressBarAdapter), typeof(GButtonAdapter), typeof(GLoaderAdapter), typeof(UBBParserAdapter),
                typeof(ResumableTaskAdapter)],
            host.Domain.Adaptors.Registered.Select(a => a.GetType()));
        // Three component operations, then GetChild, GetChildAt, CreateObject and the two AddItemFromPool.
        Assert.Equal(8, host.Domain.Redirections.Count);
    }

    [Fact]
    public void Registering_again_keeps_the_first_redirections()
    {
        using var host = new Host();
        var add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), 1, Type.EmptyTypes)!;
        Assert.False(host.Domain.Redirections.Register(add, (in RedirectedCall _) => null));
        host.Domain.Redirections.TryGet(add, out var handler);
        Assert.Equal(nameof(ILHelper.AddComponent), handler.Method.Name);
    }

    [Fact]
    public void A_script_callback_becomes_a_float_change_callback_that_passes_the_same_argument()
    {
        using var host = new Host();
        DelegateType<float>? received = null;
        var callback = new Action<DelegateType<float>>(o => received = o);
        var converted = (DelegateType<float>.OnChanged)host.Domain.Delegates.Convert(callback, typeof(DelegateType<float>.OnChanged));
        var value = new DelegateType<float>();
        value.AddOnChanged(converted, false);
        value.value = 2.5f;
        Assert.Same(value, received);
    }

    [Fact]
    public void Converters_over_script_objects_fit_any_script_type()
    {
        using var host = new Host();
        var role = host.Domain.RequireType("HotFix.Role").Type;
        var target = typeof(DelegateType<>).MakeGenericType(role).GetNestedType("OnChanged")!.MakeGenericType(role);
        var action = typeof(Action<>).MakeGenericType(typeof(DelegateType<>).MakeGenericType(role));
        var source = Delegate.CreateDelegate(action, typeof(ILHelperTests).GetMethod(nameof(Ignore), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(typeof(DelegateType<>).MakeGenericType(role)));
        Assert.IsType(target, host.Domain.Delegates.Convert(source, target));
    }

    static void Ignore<T>(T value) { }

    [Fact]
    public void A_script_listener_becomes_the_armature_runtime_listener()
    {
        using var host = new Host();
        string? heard = null;
        var listener = (Meadowkin.Platform.ArmatureEventListener)host.Domain.Delegates.Convert(
            new Action<string, Meadowkin.Platform.ArmatureEvent>((type, _) => heard = type), typeof(Meadowkin.Platform.ArmatureEventListener));
        listener("complete", null!);
        Assert.Equal("complete", heard);
    }

    [Fact]
    public void Script_routines_run_as_engine_tasks_through_the_resumable_task_registration()
    {
        using var host = new Host();
        var adaptor = host.Domain.Adaptors.ForInterface(typeof(IEnumerator));
        Assert.IsType<ResumableTaskAdapter>(adaptor);
        var routineUser = (Behaviour)host.Add(new SceneObject("r"), "RoutineUser");
        host.Ticks(1);
        Assert.Equal(2, host.Domain.GetField(routineUser, "steps"));
    }
}
