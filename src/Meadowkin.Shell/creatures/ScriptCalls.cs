using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Calls by member name that hand arguments to script code, for the creatures' states and tasks: on a script
/// object, or on the one a component carries. The argument lists are reused, one per length, and emptied after
/// each call; with values from <see cref="Boxes"/> a call allocates nothing but the boxes of its other value
/// arguments. Main thread only: the invoker takes the arguments out before script code runs, so a call made
/// from inside another one does not disturb it.
/// </summary>
internal static class ScriptCalls
{
    const int Longest = 6;
    [ThreadStatic] static object?[]?[]? t_lists;

    /// <summary>The reused list of this length; fill it, then hand it to one of the <c>CallWithList</c> calls.</summary>
    public static object?[] Arguments(int length)
    {
        var lists = t_lists ??= new object?[]?[Longest + 1];
        return lists[length] ??= new object?[length];
    }

    static object?[] List(object? a)
    {
        var args = Arguments(1);
        args[0] = a;
        return args;
    }

    static object?[] List(object? a, object? b)
    {
        var args = Arguments(2);
        args[0] = a;
        args[1] = b;
        return args;
    }

    static object?[] List(object? a, object? b, object? c)
    {
        var args = Arguments(3);
        args[0] = a;
        args[1] = b;
        args[2] = c;
        return args;
    }

    /// <summary>Runs the method without arguments; a script type without it does nothing.</summary>
    public static object? Call(object instance, string method) => Singleton.hotFixMgr.Invoke(instance, method, ScriptDomain.NoArguments);
    public static object? Call(object instance, string method, object? a) => CallWithList(instance, method, List(a));
    public static object? Call(object instance, string method, object? a, object? b) => CallWithList(instance, method, List(a, b));
    public static object? Call(object instance, string method, object? a, object? b, object? c) => CallWithList(instance, method, List(a, b, c));

    public static object? Call(ScriptBehaviour target, string method) => Singleton.hotFixMgr.Invoke(target, method, ScriptDomain.NoArguments);
    public static object? Call(ScriptBehaviour target, string method, object? a) => CallWithList(target, method, List(a));
    public static object? Call(ScriptBehaviour target, string method, object? a, object? b) => CallWithList(target, method, List(a, b));
    public static object? Call(ScriptBehaviour target, string method, object? a, object? b, object? c) => CallWithList(target, method, List(a, b, c));

    /// <summary>Runs the method with a list from <see cref="Arguments"/>, which is emptied afterwards.</summary>
    public static object? CallWithList(object instance, string method, object?[] args)
    {
        try { return Singleton.hotFixMgr.Invoke(instance, method, args); }
        finally { Array.Clear(args); }
    }

    public static object? CallWithList(ScriptBehaviour target, string method, object?[] args)
    {
        try { return Singleton.hotFixMgr.Invoke(target, method, args); }
        finally { Array.Clear(args); }
    }

    /// <summary>Runs a resolved method with a list from <see cref="Arguments"/>, which is emptied afterwards.</summary>
    public static object? CallWithList(ScriptMethod method, object instance, object?[] args)
    {
        try { return method.Invoke(instance, args); }
        finally { Array.Clear(args); }
    }
}
