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

    HookCache _create, _firstFrame, _frame, _lateFrame, _destroyed, _pause, _quit, _disabled;

    public object? ILInstance
    {
        get => instance;
        set => instance = value;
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
        Forward(ref _create, "OnCreate");
    }

    protected override void OnFirstFrame() => Forward(ref _firstFrame, "OnFirstFrame");
    protected override void OnFrame() => Forward(ref _frame, "OnFrame");
    protected override void OnLateFrame() => Forward(ref _lateFrame, "OnLateFrame");
    protected override void OnDestroyed() => Forward(ref _destroyed, "OnDestroyed");
    protected override void OnQuit() => Forward(ref _quit, "OnQuit");
    protected override void OnDisabled() => Forward(ref _disabled, "OnDisabled");

    protected override void OnPause(bool paused)
    {
        var hook = Resolve(ref _pause, "OnPause", 1);
        hook?.Invoke(instance, [paused ? BoxedTrue : BoxedFalse]);
    }

    internal void ForwardCreate() => OnCreate();

    void Forward(ref HookCache cache, string name)
    {
        var hook = cache.LookedUp ? cache.Method : Resolve(ref cache, name, 0);
        hook?.Invoke(instance, ScriptDomain.NoArguments);
    }

    ScriptMethod? Resolve(ref HookCache cache, string name, int parameterCount)
    {
        if (cache.LookedUp) return cache.Method;
        if (instance is null || appdomain is null)
            throw new NullReferenceException($"ScriptBehaviour on '{SceneObject.Name}' carries no script object, so {name} cannot be forwarded.");
        cache.Method = appdomain.TypeOf(instance).GetMethod(name, parameterCount);
        cache.LookedUp = true;
        return cache.Method;
    }

    /// <summary>The script object's own text when its type overrides it, else the script type's full name.</summary>
    public override string ToString() =>
        instance is null || appdomain is null ? base.ToString() : appdomain.TypeOf(instance).TextForm(instance);

    struct HookCache
    {
        public ScriptMethod? Method;
        public bool LookedUp;
    }
}
