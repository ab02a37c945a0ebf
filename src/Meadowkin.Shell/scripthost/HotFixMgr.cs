using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The script host's component: forwards the frame loop, pause and quit to the hooks script code set on
/// <see cref="CodeLoader"/>, and offers native code its calls into script code by type and member name.
/// One per process, reached through <see cref="Singleton.hotFixMgr"/>.
/// </summary>
public sealed partial class HotFixMgr : Behaviour
{
    const string Prefix = "HotFix.";

    public ScriptDomain? appdomain => CodeLoader.Instance.Appdomain;

    /// <summary>"HotFix.StateWorld"; null until the assembly has been loaded.</summary>
    public ScriptType? stateWorldType { get; private set; }

    /// <summary>"HotFix.FUIBase", the target of static calls such as "ShowDebug"; null until loaded.</summary>
    public ScriptType? fuiBaseType { get; private set; }

    ScriptDomain Domain => appdomain ?? throw new InvalidOperationException(
        "No hot-fix assembly is loaded: run HotFixMgr.LoadHotFixAssembly before calling into script code.");

    protected override void OnFrame()
    {
        CodeLoader.Instance.frameHook?.Invoke();
        QuitPrompt();
    }
    protected override void OnLateFrame() => CodeLoader.Instance.lateFrameHook?.Invoke();
    protected override void OnFixedStep() => CodeLoader.Instance.fixedStepHook?.Invoke();
    protected override void OnQuit() => CodeLoader.Instance.quitHook?.Invoke();

    // The pause notification carries no state here: the hook hears true on pausing and on resuming alike.
    protected override void OnPause(bool paused) => CodeLoader.Instance.pauseHook?.Invoke(true);

    protected override void OnDestroyed() => CodeLoader.Instance.Release();

    /// <summary>Runs the loader's task, then records the script types native code needs at once.</summary>
    public IEnumerator LoadHotFixAssembly()
    {
        yield return CodeLoader.Instance.LoadHotFixAssembly();
        OnHotFixLoaded();
    }

    public void OnHotFixLoaded()
    {
        stateWorldType = Domain.RequireType(Prefix + "StateWorld");
        fuiBaseType = Domain.RequireType(Prefix + "FUIBase");
    }

    /// <summary>Runs the method of this name and argument count; null, with nothing run, when there is none.</summary>
    public object? Invoke(object instance, string method, object?[]? p) => Domain.Invoke(instance, method, p);

    public object? Invoke(object instance, ScriptMethod method, object?[]? p) => method.Invoke(instance, p ?? ScriptDomain.NoArguments);

    public object? Invoke(ScriptBehaviour adaptor, string method, object?[]? p) => Domain.Invoke(Carried(adaptor), method, p);

    /// <summary>The lookup half of Invoke by name, for callers that keep the handle; <paramref name="p"/> only fixes the count.</summary>
    public ScriptMethod? GetMethod(object instance, string method, object?[]? p) =>
        Domain.TypeOf(instance).GetMethod(method, p?.Length ?? 0);

    /// <summary>Looks the type up by its full name exactly as given ("HotFix.Thing").</summary>
    public ScriptMethod? GetMethod(string type, string method, object?[]? p) =>
        Domain.RequireType(type).GetMethod(method, p?.Length ?? 0);

    public object? InvokeGenericMethod(object instance, string method, Type[] t, object?[] p) =>
        Domain.InvokeGeneric(instance, method, t, p);

    public object? InvokeGenericMethod(object instance, string method, ScriptType[] genericArgs, object?[] p) =>
        Domain.InvokeGeneric(instance, method, Array.ConvertAll(genericArgs, g => g.Type), p);

    public object? InvokeGenericMethod(ScriptBehaviour adaptor, string method, Type[] t, object?[] p) =>
        InvokeGenericMethod(Carried(adaptor), method, t, p);

    public object? InvokeGenericMethod(ScriptBehaviour adaptor, string method, ScriptType[] genericArgs, object?[] p) =>
        InvokeGenericMethod(Carried(adaptor), method, genericArgs, p);

    /// <summary>Runs a method of the type without an instance; null, with nothing run, when there is none.</summary>
    public object? InvokeStatic(ScriptType type, string method, object?[]? p) =>
        type.GetMethod(method, p?.Length ?? 0)?.Invoke(null, p ?? ScriptDomain.NoArguments);

    public object? GetField(object instance, string field) => Domain.GetField(instance, field);
    public object? GetField(ScriptBehaviour adaptor, string field) => Domain.GetField(Carried(adaptor), field);
    public void SetField(object instance, string field, object? newValue) => Domain.SetField(instance, field, newValue);
    public void SetField(ScriptBehaviour adaptor, string field, object? newValue) => Domain.SetField(Carried(adaptor), field, newValue);

    /// <summary>The literal recorded for a constant of "HotFix." + <paramref name="type"/>; nothing of the type runs.</summary>
    public object? GetConst(string type, string field) => Domain.RequireType(Prefix + type).GetConstant(field);

    /// <summary>True when the object's type or one of its base types has this short name (exact; no namespace).</summary>
    public bool CheckType(object? instance, string typeName) => instance != null && ScriptType.HasNameOnChain(instance.GetType(), typeName);
    public bool CheckType(ScriptBehaviour? adaptor, string typeName) => CheckType(adaptor?.instance, typeName);
    public bool CheckType(ScriptType? type, string typeName) => type != null && type.HasNameOnChain(typeName);

    /// <summary>
    /// A script singleton: with <paramref name="isAdaptor"/> the script object inside the component that
    /// "HotFix.Singleton".get_{name} hands out, else what "HotFix.{name}".get_inst returns.
    /// </summary>
    public object? Singleton(string name, bool isAdaptor)
    {
        if (!isAdaptor) return CallGetter(Prefix + name, "get_inst");
        var result = CallGetter(Prefix + "Singleton", "get_" + name);
        if (result is null) return null;
        if (result is not ScriptBehaviour component)
            throw new ScriptLookupException($"HotFix.Singleton.get_{name} returned {ScriptMethod.DescribeValue(result)}, not a ScriptBehaviour.");
        return component.instance;
    }

    /// <summary>What "HotFix.{name}".get_Instance returns.</summary>
    public object? PureClassSingleton(string name) => CallGetter(Prefix + name, "get_Instance");

    /// <summary>A new "HotFix.{type}", its constructor run.</summary>
    public object Instantiate(string type) => Domain.RequireType(Prefix + type).CreateInstance();

    object? CallGetter(string type, string getter)
    {
        var method = Domain.RequireType(type).GetMethod(getter, 0)
            ?? throw new ScriptLookupException($"Script type {type} has no static getter {getter}.");
        return method.Invoke(null, ScriptDomain.NoArguments);
    }

    static object Carried(ScriptBehaviour adaptor) =>
        adaptor.instance ?? throw new NullReferenceException($"{adaptor.SceneObject.Name}'s ScriptBehaviour carries no script object.");
}
