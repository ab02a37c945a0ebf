using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// A script member that a state calls every frame: resolved once per carried script object and invoked
/// through its handle afterwards, so a frame costs the call alone. A member the object lacks yields none.
/// </summary>
internal struct MemberCall(string name, int arity)
{
    object? _instance;
    ScriptMethod? _method;

    public readonly string Name => name;

    public object? Invoke(ScriptBehaviour target, object?[] args)
    {
        var instance = target.instance ?? throw new InvalidOperationException(
            $"The ScriptBehaviour on '{target.SceneObject.Name}' carries no script object, so \"{name}\" cannot be called.");
        if (!ReferenceEquals(instance, _instance))
        {
            _method = Singleton.hotFixMgr.appdomain is { } domain ? domain.TypeOf(instance).GetMethod(name, arity) : null;
            _instance = instance;
        }
        return _method?.Invoke(instance, args);
    }

    public object? Invoke(ScriptBehaviour target) => Invoke(target, ScriptDomain.NoArguments);
}
