using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Calls by member name that hand arguments to script code. The argument arrays are reused per count and
/// emptied after each call; with values from <see cref="Boxes"/> a call allocates nothing but the boxes of
/// its other value arguments. Main thread only: the invoker takes the arguments out before script code runs,
/// so a call made from inside another one does not disturb it.
/// </summary>
internal static class ScriptCalls
{
    [ThreadStatic] static object?[]? t_one;
    [ThreadStatic] static object?[]? t_two;
    [ThreadStatic] static object?[]? t_three;

    /// <summary>Runs the method without arguments; a script type without it does nothing.</summary>
    public static object? Call(object instance, string method) => Singleton.hotFixMgr.Invoke(instance, method, ScriptDomain.NoArguments);

    public static object? Call(object instance, string method, object? a)
    {
        var args = t_one ??= new object?[1];
        args[0] = a;
        try { return Singleton.hotFixMgr.Invoke(instance, method, args); }
        finally { args[0] = null; }
    }

    public static object? Call(object instance, string method, object? a, object? b)
    {
        var args = t_two ??= new object?[2];
        args[0] = a;
        args[1] = b;
        try { return Singleton.hotFixMgr.Invoke(instance, method, args); }
        finally { Array.Clear(args); }
    }

    public static object? Call(object instance, string method, object? a, object? b, object? c)
    {
        var args = t_three ??= new object?[3];
        args[0] = a;
        args[1] = b;
        args[2] = c;
        try { return Singleton.hotFixMgr.Invoke(instance, method, args); }
        finally { Array.Clear(args); }
    }
}
