using System.Reflection;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// Reads a property of the script object a <see cref="ScriptBehaviour"/> carries by calling its
    /// "get_" method. False for a missing behaviour or name, a script type without that getter, or a null value.
    /// </summary>
    public static bool GetPropertyObjHot(ScriptBehaviour? adapter, string? propertyName, out object? propertyObj)
    {
        propertyObj = null;
        if (EngineObject.IsNull(adapter) || string.IsNullOrEmpty(propertyName) || adapter!.instance is null) return false;
        propertyObj = Meadowkin.Shell.Singleton.hotFixMgr.Invoke(adapter, "get_" + propertyName, null);
        return propertyObj != null;
    }

    /// <summary>
    /// Reads a public instance property of a native component by name. False for a missing component or
    /// name, a type without that property, or a null value.
    /// </summary>
    public static bool GetPropertyObj(Component? component, string? propertyName, out object? propertyObj)
    {
        propertyObj = null;
        if (EngineObject.IsNull(component) || string.IsNullOrEmpty(propertyName)) return false;
        var property = component!.GetType().GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance);
        if (property is null || !property.CanRead || property.GetIndexParameters().Length > 0) return false;
        propertyObj = property.GetValue(component);
        return propertyObj != null;
    }
}
