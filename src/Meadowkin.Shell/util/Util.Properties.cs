using System.Reflection;
using System.Runtime.CompilerServices;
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
        propertyObj = Meadowkin.Shell.Singleton.hotFixMgr.Invoke(adapter, AccessorNames.Getter(propertyName), null);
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
        var property = FindProperty(component!.GetType(), propertyName);
        if (property is null) return false;
        propertyObj = property.GetValue(component);
        return propertyObj != null;
    }

    // Readable public properties by type and name, misses included; weak keys let script types unload.
    static readonly ConditionalWeakTable<Type, Dictionary<string, PropertyInfo?>> Properties = new();

    static PropertyInfo? FindProperty(Type type, string name)
    {
        var byName = Properties.GetValue(type, static _ => new Dictionary<string, PropertyInfo?>(StringComparer.Ordinal));
        if (byName.TryGetValue(name, out var known)) return known;
        PropertyInfo? property = null;
        // The most derived declaration wins when a subclass hides a property of its base.
        for (var t = type; t != null && property is null; t = t.BaseType)
            property = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        if (property is not null && (!property.CanRead || property.GetIndexParameters().Length > 0)) property = null;
        byName[name] = property;
        return property;
    }
}
