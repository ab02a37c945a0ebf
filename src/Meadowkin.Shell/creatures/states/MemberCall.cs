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

    /// <summary>The member's handle on the object the target carries; null when the object lacks it.</summary>
    public ScriptMethod? Resolve(ScriptBehaviour target) => Resolve(Carried(target));

    ScriptMethod? Resolve(object instance)
    {
        if (!ReferenceEquals(instance, _instance))
        {
            _method = Singleton.hotFixMgr.appdomain is { } domain ? domain.TypeOf(instance).GetMethod(name, arity) : null;
            _instance = instance;
        }
        return _method;
    }

    public object? Invoke(ScriptBehaviour target, object?[] args)
    {
        var instance = Carried(target);
        return Resolve(instance)?.Invoke(instance, args);
    }

    public object? Invoke(ScriptBehaviour target) => Invoke(target, ScriptDomain.NoArguments);

    /// <summary>
    /// The answer of a member without parameters read as a <typeparamref name="T"/> without boxing it when the
    /// member returns exactly that type; otherwise boxed and turned by <paramref name="convert"/>, which also names
    /// a missing member's lack of an answer.
    /// </summary>
    public T Read<T>(ScriptBehaviour target, Func<object?, string, T> convert)
    {
        var instance = Carried(target);
        var method = Resolve(instance);
        if (method is null) return convert(null, name);
        return method.Returns<T>() || method.ReturnsEnumOf<T>() ? method.InvokeResult<T>(instance) : convert(method.Invoke(instance, ScriptDomain.NoArguments), name);
    }

    /// <summary>
    /// The answer of a member of one argument read as a <typeparamref name="T"/> without boxing it when the
    /// member returns exactly that type and takes the argument as it is; otherwise as <see cref="Read{T}(ScriptBehaviour, Func{object?, string, T})"/>.
    /// </summary>
    public T Read<T>(ScriptBehaviour target, object? argument, Func<object?, string, T> convert)
    {
        var instance = Carried(target);
        var method = Resolve(instance);
        if (method is null) return convert(null, name);
        var parameter = method.ReturnsWithOne<T>() ? method.Parameters[0].ParameterType : null;
        if (parameter != null && (argument is null ? !parameter.IsValueType : parameter.IsInstanceOfType(argument)))
            return method.InvokeResult<T>(instance, argument);
        return convert(method.Invoke(instance, [argument]), name);
    }

    readonly object Carried(ScriptBehaviour target) => target.instance ?? throw new InvalidOperationException(
        $"The ScriptBehaviour on '{target.SceneObject.Name}' carries no script object, so \"{name}\" cannot be called.");
}
