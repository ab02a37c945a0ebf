using System.Numerics;
using System.Runtime.CompilerServices;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// A position handed to a script method through an argument list, in one box written again for each call. Only
/// a parameter of type Vector3 gets it: its invoker copies the value out before the method runs, so no script
/// code can keep the box. A parameter of any other type gets a box of its own.
/// </summary>
internal sealed class PositionBox
{
    readonly object _box = default(Vector3);

    public object For(Vector3 position, ScriptMethod method, int parameter)
    {
        if (method.Parameters[parameter].ParameterType != typeof(Vector3)) return position;
        Unsafe.Unbox<Vector3>(_box) = position;
        return _box;
    }
}
