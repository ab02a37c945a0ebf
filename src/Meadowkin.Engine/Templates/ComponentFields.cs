using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

/// <summary>The kinds of member a template can set.</summary>
internal enum FieldKind { Unsupported, Int, UInt, Long, Float, Double, Bool, Text, Enum, Vector2, Vector3, Color, ObjectRef, TransformRef, ComponentRef }

/// <summary>One settable member of a component type: a public field or a property with a public setter.</summary>
internal sealed class MemberSetter
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public MemberSetter(FieldInfo field) : this(field.Name, field.FieldType) => _field = field;
    public MemberSetter(PropertyInfo property) : this(property.Name, property.PropertyType) => _property = property;

    MemberSetter(string name, Type valueType)
    {
        Name = name;
        ValueType = valueType;
        Kind = KindOf(valueType);
    }

    public string Name { get; }
    public Type ValueType { get; }
    public FieldKind Kind { get; }

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    static FieldKind KindOf(Type t)
    {
        if (t == typeof(int)) return FieldKind.Int;
        if (t == typeof(uint)) return FieldKind.UInt;
        if (t == typeof(long)) return FieldKind.Long;
        if (t == typeof(float)) return FieldKind.Float;
        if (t == typeof(double)) return FieldKind.Double;
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t == typeof(string)) return FieldKind.Text;
        if (t.IsEnum) return FieldKind.Enum;
        if (t == typeof(Vector2)) return FieldKind.Vector2;
        if (t == typeof(Vector3)) return FieldKind.Vector3;
        if (t == typeof(Color)) return FieldKind.Color;
        if (t == typeof(SceneObject)) return FieldKind.ObjectRef;
        if (t == typeof(Transform)) return FieldKind.TransformRef;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.ComponentRef;
        return FieldKind.Unsupported;
    }
}

/// <summary>
/// The settable members of one component type, found by reflection once per type and kept while the type lives
/// (weakly, so a script type from an unloaded domain is not held).
/// </summary>
internal sealed class ComponentFields
{
    static readonly ConditionalWeakTable<Type, ComponentFields> Cache = new();

    readonly Dictionary<string, MemberSetter> _members = new(StringComparer.Ordinal);

    ComponentFields(Type type)
    {
        var depths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!field.IsInitOnly && !field.IsLiteral) Add(new MemberSetter(field), Depth(field.DeclaringType!), depths);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                Add(new MemberSetter(property), Depth(property.DeclaringType!), depths);
        var names = new string[_members.Count];
        _members.Keys.CopyTo(names, 0);
        Array.Sort(names, StringComparer.Ordinal);
        SettableNames = string.Join(", ", names);
    }

    public static ComponentFields For(Type type) => Cache.GetValue(type, static t => new ComponentFields(t));

    /// <summary>Every settable member name, sorted, for messages.</summary>
    public string SettableNames { get; }

    public bool TryGet(string name, out MemberSetter setter) => _members.TryGetValue(name, out setter!);

    // A member hidden by one of the same name in a derived class gives way to it.
    void Add(MemberSetter setter, int depth, Dictionary<string, int> depths)
    {
        if (depths.TryGetValue(setter.Name, out var existing) && existing >= depth) return;
        depths[setter.Name] = depth;
        _members[setter.Name] = setter;
    }

    static int Depth(Type type)
    {
        int depth = 0;
        for (var t = type; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
