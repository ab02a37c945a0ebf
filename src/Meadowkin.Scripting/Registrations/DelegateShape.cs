/*
 * Describes delegate signatures as lists of types and compares them in two ways. SameAs needs
 * identical types, while Accepts treats its own shape as a pattern in which ScriptObject stands
 * for a script type, so swapping the two sides can change the answer. DelegateRegistry uses the
 * first to test a crossing and the second to find a registered shape that allows it. TypePattern
 * does the matching, one type at a time.
 */
namespace Meadowkin.Scripting;

/// <summary>The parameter types and result of a delegate; a null result is an action shape.</summary>
public sealed class DelegateShape(Type[] parameters, Type? result)
{
    /// <summary>
    /// Holds the caller's array, not a copy, so that array must not be changed afterwards.
    /// </summary>
    public IReadOnlyList<Type> Parameters { get; } = parameters;
    public Type? Result { get; } = result;
    public bool IsAction => Result is null;

    /// <summary>
    /// Reads the signature from Invoke: Func&lt;int, bool&gt; gives one Int32 parameter and a
    /// Boolean result. A void return becomes null, and typeof(Delegate), which has no Invoke,
    /// throws.
    /// </summary>
    public static DelegateShape Of(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType.FullName} is not a delegate type.");
        var parameters = Array.ConvertAll(invoke.GetParameters(), p => p.ParameterType);
        return new DelegateShape(parameters, invoke.ReturnType == typeof(void) ? null : invoke.ReturnType);
    }

    /// <summary>Whether a concrete shape fits this one, where <see cref="ScriptObject"/> takes any script type.</summary>
    public bool Accepts(DelegateShape concrete)
    {
        // Past this check both results are null or both are set, which the last line relies on.
        if (concrete.Parameters.Count != Parameters.Count || (Result is null) != (concrete.Result is null)) return false;
        for (int i = 0; i < Parameters.Count; i++)
            if (!TypePattern.Matches(Parameters[i], concrete.Parameters[i])) return false;
        return Result is null || TypePattern.Matches(Result, concrete.Result!);
    }

    public bool SameAs(DelegateShape other)
    {
        if (other.Parameters.Count != Parameters.Count || other.Result != Result) return false;
        for (int i = 0; i < Parameters.Count; i++)
            if (other.Parameters[i] != Parameters[i]) return false;
        return true;
    }

    /// <summary>The standard generic action or function type of this shape.</summary>
    public Type StandardDelegateType()
    {
        // A copy, because the result is appended below: GetFuncType expects it as the last type
        // argument.
        var types = new List<Type>(Parameters);
        if (Result is null)
            return types.Count == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType([.. types]);
        types.Add(Result);
        return System.Linq.Expressions.Expression.GetFuncType([.. types]);
    }

    /// <summary>"action (System.Int32, script object)" or "function () -> System.Boolean".</summary>
    public override string ToString()
    {
        var parameters = string.Join(", ", Parameters.Select(TypePattern.Describe));
        return Result is null ? $"action ({parameters})" : $"function ({parameters}) -> {TypePattern.Describe(Result)}";
    }
}

/// <summary>Type matching where <see cref="ScriptObject"/> stands for any script type, also inside generic arguments.</summary>
internal static class TypePattern
{
    public static bool Matches(Type pattern, Type actual)
    {
        if (pattern == actual) return true;
        if (pattern == typeof(ScriptObject)) return ScriptDomain.IsScriptTypeOfAnyDomain(actual);
        // Generic types are compared argument by argument, so List<ScriptObject> matches a List of
        // a script type, at any depth. Arrays are not generic types, so an array of ScriptObject
        // matches just itself.
        if (!pattern.IsGenericType || !actual.IsGenericType) return false;
        if (pattern.GetGenericTypeDefinition() != actual.GetGenericTypeDefinition()) return false;
        var p = pattern.GetGenericArguments();
        var a = actual.GetGenericArguments();
        for (int i = 0; i < p.Length; i++)
            if (!Matches(p[i], a[i])) return false;
        return true;
    }

    public static bool ContainsScriptObject(Type type)
    {
        if (type == typeof(ScriptObject)) return true;
        if (!type.IsGenericType) return false;
        foreach (var argument in type.GetGenericArguments())
            if (ContainsScriptObject(argument)) return true;
        return false;
    }

    /// <summary>
    /// FullName is null for some types with open generic parameters; the short name is used then.
    /// </summary>
    public static string Describe(Type type) =>
        type == typeof(ScriptObject) ? "script object" : type.FullName?.Replace(typeof(ScriptObject).FullName!, "script object") ?? type.Name;
}
