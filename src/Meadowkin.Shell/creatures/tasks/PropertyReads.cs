using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Typed reads of a script property for the property tasks, which may run every update. A getter whose
/// result is exactly the wanted number or boolean (or, for an int, an enumeration stored as one) is called unboxed; any other getter goes through
/// <see cref="Util.GetPropertyObjHot"/> and the conversions of <see cref="PropertyValue"/>, so both ways
/// agree on what is readable (a value type is never null) and on the value.
/// </summary>
internal static class PropertyReads
{
    public static bool TryReadSingle(ScriptBehaviour? adapter, string? name, out float value)
    {
        value = 0f;
        if (Getter(adapter, name, out var instance) is not { } getter) return false;
        if (getter.Returns<float>()) value = getter.InvokeResult<float>(instance!);
        else if (getter.Returns<int>()) value = getter.InvokeResult<int>(instance!);
        else if (getter.Returns<uint>()) value = getter.InvokeResult<uint>(instance!);
        else return Util.GetPropertyObjHot(adapter, name, out var boxed) && PropertyValue.TryToSingle(boxed, out value);
        return true;
    }

    public static bool TryReadInt32(ScriptBehaviour? adapter, string? name, out int value)
    {
        value = 0;
        if (Getter(adapter, name, out var instance) is not { } getter) return false;
        if (getter.Returns<int>() || getter.ReturnsEnumOf<int>())
        {
            value = getter.InvokeResult<int>(instance!);
            return true;
        }
        return Util.GetPropertyObjHot(adapter, name, out var boxed) && PropertyValue.TryToInt32(boxed, out value);
    }

    public static bool TryReadBoolean(ScriptBehaviour? adapter, string? name, out bool value)
    {
        value = false;
        if (Getter(adapter, name, out var instance) is not { } getter) return false;
        if (getter.Returns<bool>())
        {
            value = getter.InvokeResult<bool>(instance!);
            return true;
        }
        return Util.GetPropertyObjHot(adapter, name, out var boxed) && PropertyValue.TryToBoolean(boxed, out value);
    }

    /// <summary>The "get_" method of the carried script object; null when there is no adaptor, name, object or getter.</summary>
    static ScriptMethod? Getter(ScriptBehaviour? adapter, string? name, out object? instance)
    {
        instance = null;
        if (EngineObject.IsNull(adapter) || string.IsNullOrEmpty(name) || adapter!.instance is null) return null;
        instance = adapter.instance;
        return Singleton.hotFixMgr.GetMethod(instance, AccessorNames.Getter(name), null);
    }
}
