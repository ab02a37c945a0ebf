using System.Reflection;

namespace Meadowkin.Scripting;

/// <summary>
/// A resolved script method that can be invoked again without a lookup. Its invoker is generated once:
/// a call casts the target and unboxes the arguments directly, with no reflection on the call path.
/// </summary>
public sealed class ScriptMethod
{
    readonly ParameterInfo[] _parameters;
    internal readonly Func<object?, object?[]?, object?> Invoker;

    internal ScriptMethod(ScriptDomain domain, MethodInfo method)
    {
        Domain = domain;
        Method = method;
        _parameters = method.GetParameters();
        Invoker = InvokerBuilder.Build(this, method, _parameters);
    }

    public ScriptDomain Domain { get; }
    public MethodInfo Method { get; }
    public string Name => Method.Name;
    public int ParameterCount => _parameters.Length;
    public bool IsStatic => Method.IsStatic;
    public Type DeclaringType => Method.DeclaringType!;
    public IReadOnlyList<ParameterInfo> Parameters => _parameters;

    /// <summary>
    /// Runs the method on <paramref name="target"/> (ignored for static methods). Exceptions thrown by
    /// script code arrive unwrapped, with the script's own stack.
    /// </summary>
    public object? Invoke(object? target, object?[]? args) => Invoker(target, args);

    Delegate? _resultReader;

    /// <summary>True for an instance method without parameters whose result is exactly a <typeparamref name="T"/>.</summary>
    public bool Returns<T>() => !IsStatic && _parameters.Length == 0 && Method.ReturnType == typeof(T) && !DeclaringType.IsValueType;

    /// <summary>True for an instance method without parameters whose result is an enumeration stored as a <typeparamref name="T"/>.</summary>
    public bool ReturnsEnumOf<T>() =>
        !IsStatic && _parameters.Length == 0 && Method.ReturnType.IsEnum && Enum.GetUnderlyingType(Method.ReturnType) == typeof(T)
        && !DeclaringType.IsValueType;

    /// <summary>
    /// Runs an instance method without parameters and hands back its result unboxed: for values read every
    /// frame (speeds, positions). Only for methods that <see cref="Returns{T}"/> says fit, or whose enumeration
    /// result is stored as a <typeparamref name="T"/> (<see cref="ReturnsEnumOf{T}"/>; read as that number); an
    /// error otherwise.
    /// </summary>
    public T InvokeResult<T>(object target)
    {
        if (_resultReader is not Func<object, T> read)
        {
            if (!Returns<T>() && !ReturnsEnumOf<T>())
                throw new ScriptInvocationException($"{Describe()} cannot be read as a {typeof(T).FullName} result: it needs no parameters and exactly that result type.");
            _resultReader = read = InvokerBuilder.BuildResultReader<T>(Method);
        }
        if (!DeclaringType.IsInstanceOfType(target))
            throw new ScriptInvocationException($"{Describe()} needs an instance of {DeclaringType.FullName} but was given {DescribeValue(target)}.");
        return read(target);
    }

    Delegate? _resultReaderOfOne;

    /// <summary>True for an instance method of one parameter (not by reference) whose result is exactly a <typeparamref name="T"/>.</summary>
    public bool ReturnsWithOne<T>() =>
        !IsStatic && _parameters.Length == 1 && !_parameters[0].ParameterType.IsByRef && Method.ReturnType == typeof(T) && !DeclaringType.IsValueType;

    /// <summary>
    /// Runs an instance method of one parameter and hands back its result unboxed (a position asked of a thing
    /// for a creature, say). The argument is taken as it is, without the conversions of <see cref="Invoke"/>: it
    /// must be an instance of the parameter's type, or null where the parameter takes null.
    /// </summary>
    public T InvokeResult<T>(object target, object? argument)
    {
        if (_resultReaderOfOne is not Func<object, object?, T> read)
        {
            if (!ReturnsWithOne<T>())
                throw new ScriptInvocationException($"{Describe()} cannot be read as a {typeof(T).FullName} result of one argument: it needs exactly one parameter and that result type.");
            _resultReaderOfOne = read = InvokerBuilder.BuildResultReaderOfOne<T>(Method, _parameters[0].ParameterType);
        }
        if (!DeclaringType.IsInstanceOfType(target))
            throw new ScriptInvocationException($"{Describe()} needs an instance of {DeclaringType.FullName} but was given {DescribeValue(target)}.");
        var parameter = _parameters[0].ParameterType;
        bool fits = argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(argument);
        if (!fits)
            throw new ScriptInvocationException($"{Describe()} takes a {parameter.FullName} but was given {DescribeValue(argument)}.");
        return read(target, argument);
    }

    /// <summary>"HotFix.Thing.IsInOpenArea(System.Int32 index)".</summary>
    public string Describe() => $"{DeclaringType.FullName}.{Name}({DescribeParameters()})";

    string DescribeParameters()
    {
        if (_parameters.Length == 0) return "";
        var parts = new string[_parameters.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = $"{_parameters[i].ParameterType.FullName} {_parameters[i].Name}";
        return string.Join(", ", parts);
    }

    /// <summary>
    /// The invoker's way out when the target or an argument does not fit: crossings that the domain knows
    /// (registered delegate shapes, enumeration values from integers) are made on a copy and the call is
    /// retried; anything else is an error naming the method and what it expects.
    /// </summary>
    internal object? InvokeWithConversions(object? target, object?[]? args)
    {
        if (!IsStatic && !DeclaringType.IsInstanceOfType(target))
            throw new ScriptInvocationException(
                $"{Describe()} needs an instance of {DeclaringType.FullName} but was given {DescribeValue(target)}.");
        int given = args?.Length ?? 0;
        if (given != _parameters.Length)
            throw new ScriptInvocationException(
                $"{Describe()} expects {_parameters.Length} argument{(_parameters.Length == 1 ? "" : "s")} but was given {given}{DescribeArguments(args)}.");
        var converted = (object?[])args!.Clone();
        for (int i = 0; i < converted.Length; i++)
        {
            var type = _parameters[i].ParameterType;
            bool byRef = type.IsByRef;
            if (byRef) type = type.GetElementType()!;
            if (byRef && converted[i] is null) continue; // starts at its default
            if (!Fits(type, converted[i], out var value))
                throw new ScriptInvocationException(
                    $"{Describe()} cannot take {DescribeValue(converted[i])} as argument {i + 1} ({_parameters[i].Name}); it expects {type.FullName}.");
            converted[i] = value;
        }
        var result = Invoker(target, converted);
        for (int i = 0; i < converted.Length; i++)
            if (_parameters[i].ParameterType.IsByRef) args[i] = converted[i];
        return result;
    }

    bool Fits(Type type, object? value, out object? result)
    {
        result = value;
        if (value is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        if (value is Delegate d && typeof(Delegate).IsAssignableFrom(type))
        {
            result = Domain.Delegates.Convert(d, type);
            return true;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && value.GetType() == Enum.GetUnderlyingType(target))
        {
            result = Enum.ToObject(target, value);
            return true;
        }
        return false;
    }

    static string DescribeArguments(object?[]? args)
    {
        if (args is null || args.Length == 0) return "";
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++) parts[i] = DescribeValue(args[i]);
        return " (" + string.Join(", ", parts) + ")";
    }

    public static string DescribeValue(object? value) => value is null ? "null" : value.GetType().FullName ?? value.GetType().Name;

    public override string ToString() => Describe();
}

/// <summary>A call through a method handle whose target or arguments do not fit the method.</summary>
public sealed class ScriptInvocationException(string message) : Exception(message);
