namespace Meadowkin.Scripting;

/// <summary>
/// Delegate shapes and converters of a domain. A delegate that native code hands to a script member of
/// another delegate type with the same signature crosses only when a registration allows it: a converter
/// for a native delegate type, or a shape for the standard action and function types and the script's own
/// delegate types. A crossing without one fails with a message naming what to register.
/// </summary>
public sealed class DelegateRegistry
{
    readonly ScriptDomain _domain;
    readonly List<DelegateShape> _shapes = [];
    readonly List<Type> _converters = [];
    readonly Dictionary<Type, bool> _crossings = [];

    internal DelegateRegistry(ScriptDomain domain) => _domain = domain;

    public IReadOnlyList<DelegateShape> Shapes => _shapes;

    /// <summary>The native delegate types (patterns) converters are registered for, in registration order.</summary>
    public IReadOnlyList<Type> Converters => _converters;

    public void RegisterActionShape(params Type[] parameters) => AddShape(new DelegateShape(parameters, null));

    public void RegisterFunctionShape(Type result, params Type[] parameters) =>
        AddShape(new DelegateShape(parameters, result ?? throw new ArgumentNullException(nameof(result))));

    void AddShape(DelegateShape shape)
    {
        foreach (var s in _shapes) if (s.SameAs(shape)) return;
        _shapes.Add(shape);
        _crossings.Clear();
    }

    /// <summary>
    /// Lets delegates cross into <paramref name="nativeDelegateType"/> (which may use <see cref="ScriptObject"/>
    /// in its generic arguments). Its shape must be registered first, except for the plain parameterless action.
    /// </summary>
    public void RegisterConverter(Type nativeDelegateType)
    {
        ArgumentNullException.ThrowIfNull(nativeDelegateType);
        if (!typeof(Delegate).IsAssignableFrom(nativeDelegateType))
            throw new ArgumentException($"{nativeDelegateType.FullName} is not a delegate type.", nameof(nativeDelegateType));
        var shape = DelegateShape.Of(nativeDelegateType);
        bool plainAction = shape.IsAction && shape.Parameters.Count == 0;
        if (!plainAction && FindShape(shape) is null)
            throw new InvalidOperationException(
                $"Register the {shape} shape before the converter for {TypePattern.Describe(nativeDelegateType)}.");
        if (!_converters.Contains(nativeDelegateType)) _converters.Add(nativeDelegateType);
        _crossings.Clear();
    }

    /// <summary>
    /// Brings <paramref name="value"/> into <paramref name="target"/>: as it is when it already is one, else
    /// through the registration that allows the crossing. The new delegate invokes the given one with the
    /// same arguments and returns its result.
    /// </summary>
    public Delegate Convert(Delegate value, Type target)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsInstanceOfType(value)) return value;
        if (!typeof(Delegate).IsAssignableFrom(target) || target == typeof(Delegate) || target == typeof(MulticastDelegate))
            throw new InvalidOperationException($"{target.FullName} is not a concrete delegate type; a delegate cannot cross into it.");
        var from = DelegateShape.Of(value.GetType());
        var to = DelegateShape.Of(target);
        if (!from.SameAs(to))
            throw new InvalidOperationException(
                $"A {value.GetType().FullName} cannot cross into {target.FullName}: their signatures differ ({from} against {to}).");
        if (!_crossings.TryGetValue(target, out bool allowed))
        {
            allowed = Allows(target, to);
            _crossings.Add(target, allowed);
        }
        if (!allowed) throw new InvalidOperationException(MissingRegistration(target, to));
        return Delegate.CreateDelegate(target, value, value.GetType().GetMethod("Invoke")!);
    }

    bool Allows(Type target, DelegateShape shape)
    {
        foreach (var pattern in _converters)
            if (TypePattern.Matches(pattern, target)) return true;
        if (!IsStandardOrScriptDelegate(target)) return false;
        return (shape.IsAction && shape.Parameters.Count == 0) || FindShape(shape) != null;
    }

    bool IsStandardOrScriptDelegate(Type target)
    {
        if (_domain.IsScriptType(target) || ScriptDomain.IsScriptTypeOfAnyDomain(target)) return true;
        if (target == typeof(Action)) return true;
        if (!target.IsGenericType) return false;
        var definition = target.GetGenericTypeDefinition();
        return definition.Namespace == "System" && (definition.Name.StartsWith("Action`", StringComparison.Ordinal) || definition.Name.StartsWith("Func`", StringComparison.Ordinal));
    }

    DelegateShape? FindShape(DelegateShape concrete)
    {
        foreach (var s in _shapes) if (s.Accepts(concrete)) return s;
        return null;
    }

    string MissingRegistration(Type target, DelegateShape shape)
    {
        if (!IsStandardOrScriptDelegate(target))
            return $"No delegate converter is registered for {target.FullName}; register a converter for it, made from the {shape} shape.";
        return $"No delegate shape is registered for {target.FullName}; register the {shape} shape.";
    }

    internal void Clear()
    {
        _shapes.Clear();
        _converters.Clear();
        _crossings.Clear();
    }
}
