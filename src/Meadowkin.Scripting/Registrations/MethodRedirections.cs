using System.Reflection;

namespace Meadowkin.Scripting;

/// <summary>One call that a redirection takes over: the receiver, the method with its generic arguments, the arguments.</summary>
public readonly struct RedirectedCall(ScriptDomain domain, MethodInfo method, object? receiver, Type[] genericArguments, object?[] arguments)
{
    public ScriptDomain Domain { get; } = domain;
    public MethodInfo Method { get; } = method;
    public object? Receiver { get; } = receiver;
    public Type[] GenericArguments { get; } = genericArguments;
    public object?[] Arguments { get; } = arguments;
}

/// <summary>Handles a redirected call and returns its result.</summary>
public delegate object? RedirectionHandler(in RedirectedCall call);

/// <summary>
/// Native handlers that replace the normal call of native methods when script types are involved.
/// The first registration for a method wins; later ones for the same method are ignored.
/// </summary>
public sealed class MethodRedirections
{
    readonly Dictionary<RuntimeMethodHandle, RedirectionHandler> _handlers = [];

    public int Count => _handlers.Count;

    /// <summary>Registers <paramref name="handler"/> for the method (generic methods by their definition); false when one is there already.</summary>
    public bool Register(MethodInfo method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        return _handlers.TryAdd(Key(method), handler);
    }

    public bool TryGet(MethodInfo method, out RedirectionHandler handler) => _handlers.TryGetValue(Key(method), out handler!);

    static RuntimeMethodHandle Key(MethodInfo method) =>
        (method.IsGenericMethod && !method.IsGenericMethodDefinition ? method.GetGenericMethodDefinition() : method).MethodHandle;

    internal void Clear() => _handlers.Clear();
}
