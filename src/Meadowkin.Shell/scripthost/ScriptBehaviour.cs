using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The scene component that carries a script object and forwards the engine's events to it by name.
/// Each hook is looked up once per component; a script type without one costs nothing after that.
/// </summary>
public class ScriptBehaviour : Behaviour
{
    static readonly object BoxedTrue = true;
    static readonly object BoxedFalse = false;

    /// <summary>The script object this component carries.</summary>
    public object? instance;

    /// <summary>The domain that owns <see cref="instance"/>.</summary>
    public ScriptDomain? appdomain;

    // Read every frame: the per-frame hooks bound to the carried object.
    Action? _frameCall, _lateFrameCall;

    // The eight hook caches: the resolved method (or none) and, per hook, whether it was looked up.
    ScriptMethod? _create, _firstFrame, _frame, _lateFrame, _destroyed, _pause, _quit, _disabled;
    Hook _lookedUp;

    /// <summary>How many hook lookups this component made; at most one per hook.</summary>
    internal int HookLookups;

    /// <summary>
    /// The carried object. Setting it also unbinds the per-frame hooks, so the next frame binds the
    /// resolved methods to the new object without a second lookup; write <see cref="instance"/> directly
    /// only before the first frame.
    /// </summary>
    public object? ILInstance
    {
        get => instance;
        set
        {
            instance = value;
            _frameCall = null;
            _lateFrameCall = null;
        }
    }

    public ScriptDomain? AppDomain
    {
        get => appdomain;
        set => appdomain = value;
    }

    protected override void OnCreate()
    {
        // The engine raises this while the component is being added, before it carries anything;
        // the add-component redirection forwards it again once it does.
        if (instance is null) return;
        Forward(ref _create, Hook.Create, "OnCreate");
    }

    protected override void OnFirstFrame() => Forward(ref _firstFrame, Hook.FirstFrame, "OnFirstFrame");

    protected override void OnFrame()
    {
        if (_frameCall is { } call) call();
        else BindEachFrame(ref _frame, Hook.Frame, "OnFrame", ref _frameCall, FrameEvent.Frame);
    }

    protected override void OnLateFrame()
    {
        if (_lateFrameCall is { } call) call();
        else BindEachFrame(ref _lateFrame, Hook.LateFrame, "OnLateFrame", ref _lateFrameCall, FrameEvent.LateFrame);
    }

    protected override void OnDestroyed() => Forward(ref _destroyed, Hook.Destroyed, "OnDestroyed");
    protected override void OnQuit() => Forward(ref _quit, Hook.Quit, "OnQuit");
    protected override void OnDisabled() => Forward(ref _disabled, Hook.Disabled, "OnDisabled");

    protected override void OnPause(bool paused)
    {
        var hook = Resolve(ref _pause, Hook.Pause, "OnPause", 1);
        hook?.Invoke(instance, [paused ? BoxedTrue : BoxedFalse]);
    }

    internal void ForwardCreate() => OnCreate();

    void Forward(ref ScriptMethod? slot, Hook hook, string name) =>
        Resolve(ref slot, hook, name, 0)?.Invoke(instance, ScriptDomain.NoArguments);

    /// <summary>
    /// The per-frame hooks are bound to the carried object at their first forwarding (and again after
    /// <see cref="ILInstance"/> is set), so a frame costs one delegate call. A script type without the hook takes this component out of the engine's list for
    /// that event, so it costs nothing per frame after the lookup.
    /// </summary>
    void BindEachFrame(ref ScriptMethod? slot, Hook hook, string name, ref Action? call, FrameEvent frameEvent)
    {
        var method = Resolve(ref slot, hook, name, 0);
        if (method is null)
        {
            DropFrameEvent(frameEvent);
            return;
        }
        call = Bind(method, instance);
        call();
    }

    /// <summary>A delegate for the hook: bound directly when its shape allows, else through the handle.</summary>
    static Action Bind(ScriptMethod method, object? target)
    {
        var info = method.Method;
        if (info.ReturnType != typeof(void)) return () => method.Invoke(target, ScriptDomain.NoArguments);
        return info.IsStatic
            ? (Action)Delegate.CreateDelegate(typeof(Action), info)
            : (Action)Delegate.CreateDelegate(typeof(Action), target, info);
    }

    ScriptMethod? Resolve(ref ScriptMethod? slot, Hook hook, string name, int parameterCount)
    {
        if ((_lookedUp & hook) != 0) return slot;
        if (instance is null || appdomain is null)
            throw new NullReferenceException(
                $"ScriptBehaviour on '{SceneObject.Name}' {(instance is null ? "carries no script object" : "has no script domain")}, so {name} cannot be forwarded.");
        HookLookups++;
        slot = appdomain.TypeOf(instance).GetMethod(name, parameterCount);
        _lookedUp |= hook;
        return slot;
    }

    /// <summary>The script object's own text when its type overrides it, else the script type's full name.</summary>
    public override string ToString() =>
        instance is null || appdomain is null ? base.ToString() : appdomain.TypeOf(instance).TextForm(instance);

    [Flags]
    enum Hook : byte
    {
        Create = 1,
        FirstFrame = 2,
        Frame = 4,
        LateFrame = 8,
        Destroyed = 16,
        Pause = 32,
        Quit = 64,
        Disabled = 128,
    }
}
