/*
 * Checks what a started Host has registered on its script domain: delegate shapes, delegate
 * converters, adaptors and method redirections, and the order they come in. Each test builds its
 * own Host and reads host.Domain, where Delegates.Shapes and Delegates.Converters are two
 * separately ordered lists. The IndexOf overloads turn "registered right after X" into an index
 * comparison and fail the test when an entry is absent. Other tests push a real delegate through
 * Delegates.Convert, and several then call the result, so a converter that exists but passes the
 * wrong arguments is caught as well.
 */
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Platform.Share;
using Meadowkin.Scripting;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class ILHelperTests
{
    [Fact]
    public void The_registrations_come_in_their_fixed_order()
    {
        using var host = new Host();
        var delegates = host.Domain.Delegates;
        // Only the first and last entries are pinned here. The theories below place rows in
        // between by their direct neighbour, so a new row breaks just the tests whose neighbours
        // it separates.
        Assert.Equal("action (Meadowkin.Engine.Scene, Meadowkin.Engine.LoadSceneMode)", delegates.Shapes[0].ToString());
        Assert.Equal("action (Meadowkin.Platform.Share.ShareResult, System.String)", delegates.Shapes[^1].ToString());
        Assert.Equal(typeof(SceneLoadedCallback), delegates.Converters[0]);
        Assert.Equal(typeof(ShareResultCallback), delegates.Converters[^1]);
        // The whole adaptor list is compared in order, so adding, dropping or moving one fails
        // here. LoadingTests expects the same count of 11.
        Assert.Equal([typeof(ScriptBehaviourAdapter), typeof(WindowAdapter), typeof(GComboBoxAdapter), typeof(GComponentAdapter),
                typeof(GSliderAdapter), typeof(GProgressBarAdapter), typeof(GButtonAdapter), typeof(GLoaderAdapter), typeof(UBBParserAdapter),
                typeof(ResumableTaskAdapter), typeof(IDynamicSuperPropertiesAdapter)],
            host.Domain.Adaptors.Registered.Select(a => a.GetType()));
        // Three component operations, then GetChild, GetChildAt, CreateObject and the two AddItemFromPool.
        Assert.Equal(8, host.Domain.Redirections.Count);
    }

    // Rows of engine and toolkit types that came later: the shape's parameters, then the shape registered
    // just before it (its parameters and result, null for an action).
    public static TheoryData<Type[], Type[], Type?> LaterShapes => new()
    {
        { [typeof(AudioSource), typeof(ScriptObject)], [], typeof(bool) },
        { [typeof(AudioSource), typeof(int), typeof(ScriptObject)], [typeof(ScriptObject), typeof(bool)], null },
        { [typeof(Meadowkin.UI.UpdateContext)], [typeof(uint), typeof(bool)], null },
    };

    [Theory]
    [MemberData(nameof(LaterShapes))]
    public void Audio_and_update_context_shapes_are_registered_at_their_places(Type[] parameters, Type[] before, Type? beforeResult)
    {
        using var host = new Host();
        var shapes = host.Domain.Delegates.Shapes;
        // The shapes are built afresh from the row, so they are matched by SameAs and not by
        // reference. In the first row the empty parameter list with a bool result is a function
        // without arguments: if that stands at index 20, the (AudioSource, ScriptObject) action
        // must stand at 21.
        Assert.Equal(IndexOf(shapes, new DelegateShape(before, beforeResult)) + 1, IndexOf(shapes, new DelegateShape(parameters, null)));
    }

    [Fact]
    public void The_socket_client_shapes_follow_the_object_action_and_script_callbacks_cross_into_them()
    {
        using var host = new Host();
        var shapes = host.Domain.Delegates.Shapes;
        // The three socket shapes must directly follow the action over object, at +1, +2 and +3; a
        // row slipped in between fails the first assertion after it.
        int objectAction = IndexOf(shapes, new DelegateShape([typeof(object)], null));
        Assert.Equal(objectAction + 1, IndexOf(shapes, new DelegateShape([typeof(NetworkState)], null)));
        Assert.Equal(objectAction + 2, IndexOf(shapes, new DelegateShape([typeof(JsonMessage)], null)));
        Assert.Equal(objectAction + 3, IndexOf(shapes, new DelegateShape([typeof(uint)], null)));

        var handlers = host.Domain.RequireType("HotFix.NetworkHandlers");
        var trace = host.Trace("NetworkHandlers");
        // The list is fetched before the handlers run and compared after them, so it has to be the
        // live one the script writes to. Clearing it drops anything traced earlier.
        trace.Clear();
        // The script method takes no arguments and returns its callback. That delegate is held
        // only as Delegate and becomes callable with a NetworkState through Convert.
        var onState = (Action<NetworkState>)host.Domain.Delegates.Convert(
            (Delegate)handlers.GetMethod("StateChanged", 0)!.Invoke(null, ScriptDomain.NoArguments)!, typeof(Action<NetworkState>));
        var onMessage = (Action<JsonMessage>)host.Domain.Delegates.Convert(
            (Delegate)handlers.GetMethod("Message", 0)!.Invoke(null, ScriptDomain.NoArguments)!, typeof(Action<JsonMessage>));
        onState(NetworkState.Reconnecting);
        onMessage(JsonMessage.Parse("""{"route":"push.weather"}"""));
        Assert.Equal(["state Reconnecting", "message push.weather"], trace);
    }

    // Platform delegate rows: the converter, the converter registered just before it (none: first), the
    // shape registered just before its own shape (none: first), and arguments to pass across.
    public static TheoryData<Type, Type?, Type[]?, object[]> PlatformDelegates => new()
    {
        { typeof(SceneLoadedCallback), null, null, [LoadedScene(), LoadSceneMode.Additive] },
        { typeof(GestureEventHandler), typeof(SceneLoadedCallback), [typeof(Scene), typeof(LoadSceneMode)], [new DragGesture()] },
        { typeof(FingerEventHandler), typeof(GestureEventHandler), [typeof(Gesture)], [new FingerEvent()] },
        { typeof(ArmatureEventListener), typeof(DelegateList<ScriptObject>.OnChanged), [typeof(DelegateList<ScriptObject>)],
            [ArmatureEvent.LoopComplete, new ArmatureEvent()] },
        { typeof(VideoPlayerEventHandler), typeof(Meadowkin.UI.PlayCompleteCallback), [typeof(float)], [new VideoPlayer()] },
        { typeof(ShareResultCallback), typeof(Predicate<uint>), [typeof(bool), typeof(string)], [ShareResult.Cancel, ShareService.FolderTarget] },
    };

    /// <summary>
    /// Makes a Scene to pass across while the theory data is being built, when no test's Host is at
    /// hand. The engine is already disposed when the row is used, so the scene may serve only as a
    /// value to compare, not as a working scene.
    /// </summary>
    static Scene LoadedScene()
    {
        using var engine = new Meadowkin.Engine.Engine(new HeadlessBackend(0.02));
        engine.Scenes.Register("village", _ => { });
        engine.Scenes.Load("village", LoadSceneMode.Single);
        return engine.Scenes.Load("village", LoadSceneMode.Additive);
    }

    [Theory]
    [MemberData(nameof(PlatformDelegates))]
    public void Platform_delegates_cross_from_their_shape_at_their_place(Type converter, Type? after, Type[]? shapeAfter, object[] args)
    {
        using var host = new Host();
        var delegates = host.Domain.Delegates;
        // The expected shape is derived from the converter's own signature, so a row names only
        // the converter: ShareResultCallback gives (ShareResult, String).
        var shape = DelegateShape.Of(converter);
        int shapeAt = IndexOf(delegates.Shapes, shape);
        // A null neighbour means the row must be first, at index 0. The neighbour is looked up
        // with a null result, so only an action can be named there.
        Assert.Equal(shapeAfter is null ? 0 : IndexOf(delegates.Shapes, new DelegateShape(shapeAfter, null)) + 1, shapeAt);
        int converterAt = IndexOf(delegates.Converters, converter);
        // The converters have an order of their own: ShareResultCallback follows Predicate<uint>
        // here, while its shape follows the (bool, string) action.
        Assert.Equal(after is null ? 0 : IndexOf(delegates.Converters, after) + 1, converterAt);

        // Closing One or Two over the shape's parameters gives a method with exactly the signature
        // to convert from. The argument count picks the method, so a row must carry one or two
        // arguments.
        var recorder = new Recorder();
        var record = typeof(Recorder).GetMethod(args.Length == 1 ? nameof(Recorder.One) : nameof(Recorder.Two))!
            .MakeGenericMethod([.. shape.Parameters]);
        var source = Delegate.CreateDelegate(shape.StandardDelegateType(), recorder, record);
        var converted = delegates.Convert(source, converter);
        Assert.IsType(converter, converted);
        // The converter type is known only at run time, hence the late-bound call. It throws if
        // the row's arguments do not fit the signature.
        converted.DynamicInvoke(args);
        Assert.Equal(args.Length, recorder.Received.Count);
        for (int i = 0; i < args.Length; i++)
        {
            // A value type is boxed again on its way through, so only equality can hold:
            // LoadSceneMode.Additive is compared by value. A reference such as the DragGesture
            // must arrive as the very same instance.
            if (args[i].GetType().IsValueType) Assert.Equal(args[i], recorder.Received[i]);
            else Assert.Same(args[i], recorder.Received[i]);
        }
    }

    static int IndexOf(IReadOnlyList<DelegateShape> shapes, DelegateShape shape)
    {
        // A missing shape has to fail here. If -1 were returned, a caller adding 1 would get 0 and
        // take the absent neighbour for "first in the list".
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].SameAs(shape)) return i;
        Assert.Fail($"no {shape} shape is registered");
        return -1;
    }

    static int IndexOf(IReadOnlyList<Type> converters, Type converter)
    {
        // Closed generic types compare as distinct types, so OnChanged over ScriptObject is not
        // mistaken for OnChanged over another argument.
        for (int i = 0; i < converters.Count; i++) if (converters[i] == converter) return i;
        Assert.Fail($"no converter for {converter} is registered");
        return -1;
    }

    /// <summary>
    /// Stands in for the script's callback. Its methods must stay public, because GetMethod with
    /// only a name finds no private ones, and Two must add its arguments in order, because the test
    /// compares them by index.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<object?> Received = [];
        public void One<T>(T a) => Received.Add(a);
        public void Two<T1, T2>(T1 a, T2 b) { Received.Add(a); Received.Add(b); }
    }

    [Fact]
    public void Registering_again_keeps_the_first_redirections()
    {
        using var host = new Host();
        // Asking for one generic parameter and no arguments selects AddComponent<T>() and not the
        // overload that takes a Type.
        var add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), 1, Type.EmptyTypes)!;
        // Register returns false for a method that already has a handler. The handler's method
        // name then shows that the lambda did not replace ILHelper.AddComponent.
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
        // False keeps the callback from running on registration, so received can only be set by
        // the write below. It must be the DelegateType object itself, not the 2.5 it holds.
        value.AddOnChanged(converted, false);
        value.value = 2.5f;
        Assert.Same(value, received);
    }

    [Fact]
    public void Converters_over_script_objects_fit_any_script_type()
    {
        using var host = new Host();
        var role = host.Domain.RequireType("HotFix.Role").Type;
        // Role exists only in the loaded script assembly, so the types are closed by reflection.
        // GetNestedType gives OnChanged with its type parameter open even when asked on a closed
        // DelegateType, hence the second MakeGenericType.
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
        // The event may be null because the callback discards it; only the string is checked.
        listener("complete", null!);
        Assert.Equal("complete", heard);
    }

    [Fact]
    public void Script_routines_run_as_engine_tasks_through_the_resumable_task_registration()
    {
        using var host = new Host();
        // The adaptor is looked up by interface, which is how a script's IEnumerator is matched.
        // The steps field below then shows that such a routine really advanced.
        var adaptor = host.Domain.Adaptors.ForInterface(typeof(IEnumerator));
        Assert.IsType<ResumableTaskAdapter>(adaptor);
        var routineUser = (Behaviour)host.Add(new SceneObject("r"), "RoutineUser");
        host.Ticks(1);
        Assert.Equal(2, host.Domain.GetField(routineUser, "steps"));
    }
}
