/*
 * Sets object members named in a text asset, by reflection, in two steps that do not depend on
 * each other. AssetMember.TryFind checks a dotted path against the declared types and keeps the
 * chain of members; AssetValue.TryParse turns the setting's text into a value of the type the
 * chain ends in, which SetValue then stores in a live object. Failed lookups and parses return
 * false with an error text that names no asset or line, so the caller has to add the place.
 * SetValue reports nothing that way: reflection errors come out of it as exceptions.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Meadowkin.Engine;

/// <summary>Lets a text asset set a non-public field; public fields and settable properties need no mark.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetFieldAttribute : Attribute { }

/// <summary>
/// A member that a text asset sets by name, possibly through nested fields ("record.field"). Nested class
/// fields are created when empty; nested structs are copied, changed and written back.
/// </summary>
public sealed class AssetMember
{
    /// <summary>
    /// From the outermost member to the one that is set; never empty, because splitting a path
    /// gives at least one part.
    /// </summary>
    readonly MemberInfo[] _path;

    AssetMember(MemberInfo[] path, Type valueType)
    {
        _path = path;
        ValueType = valueType;
    }

    /// <summary>
    /// Declared type of the last member in the path, the type its text has to be parsed to.
    /// </summary>
    public Type ValueType { get; }
    public string Name => string.Join('.', Array.ConvertAll(_path, m => m.Name));

    /// <summary>Finds a settable member of <paramref name="type"/> by a dotted path.</summary>
    public static bool TryFind(Type type, string path, out AssetMember member, out string error)
    {
        var parts = path.Split('.');
        var chain = new MemberInfo[parts.Length];
        var current = type;
        for (int i = 0; i < parts.Length; i++)
        {
            // The search goes by the declared type of the part before, not by the object held at
            // run time, so members that only a derived class has are not found.
            var m = FindOne(current, parts[i]);
            if (m is null)
            {
                member = null!;
                error = $"{current.Name} has no settable field or property '{parts[i]}'";
                return false;
            }
            chain[i] = m;
            current = TypeOf(m);
            // Checked only when more parts follow: a float is fine as the end of a path, but
            // "size.x" on a float field stops here with a message that says why.
            if (i < parts.Length - 1 && (current.IsPrimitive || current == typeof(string) || current.IsEnum))
            {
                member = null!;
                error = $"'{parts[i]}' of {type.Name} is a {current.Name}; it has no fields to set";
                return false;
            }
        }
        member = new AssetMember(chain, current);
        error = "";
        return true;
    }

    /// <summary>
    /// Walks from the type up through its bases, one level at a time, so the most derived
    /// declaration wins. Asking each level separately is also what finds marked private fields of a
    /// base class, which reflection does not return as inherited members.
    /// </summary>
    static MemberInfo? FindOne(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, all | BindingFlags.DeclaredOnly);
            // A readonly or unmarked non-public field does not end the search; a property of that
            // name, or a base class, may still match.
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(AssetFieldAttribute)))) return f;
            var p = t.GetProperty(name, all | BindingFlags.DeclaredOnly);
            // The getter is required because nested paths read a member before they write it; it
            // need not be public, while the setter must be.
            if (p != null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod != null) return p;
        }
        return null;
    }

    static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// A struct comes back as a boxed copy, so changing the result does not change the target.
    /// </summary>
    static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Reads the member's current value.</summary>
    public object? GetValue(object target)
    {
        object? o = target;
        foreach (var m in _path)
        {
            // An empty object on the way ends the walk, so null can mean that the member or
            // anything before it is null.
            if (o is null) return null;
            o = Get(m, o);
        }
        return o;
    }

    public void SetValue(object target, object? value) => SetAt(target, 0, value);

    /// <summary>
    /// Recurses down the path and writes back on the way up. For "record.field" it reads record,
    /// sets field in it at depth 1, then stores record in the target again.
    /// </summary>
    void SetAt(object target, int depth, object? value)
    {
        var m = _path[depth];
        if (depth == _path.Length - 1)
        {
            Set(m, target, value);
            return;
        }
        var inner = Get(m, target);
        if (inner is null)
        {
            // Needs a parameterless constructor; without one CreateInstance throws.
            var t = TypeOf(m);
            inner = Activator.CreateInstance(t) ?? throw new InvalidOperationException($"Cannot create a {t.Name} for '{m.Name}'.");
        }
        // A struct arrives boxed: change the box, then write it back.
        SetAt(inner, depth + 1, value);
        // Done for classes too: it attaches an object created just above, and otherwise stores the
        // same reference again, running the setter if the member is a property.
        Set(m, target, inner);
    }

    public override string ToString() => Name;
}

/// <summary>Turns the text of an asset setting into a value of the member's type.</summary>
public static class AssetValue
{
    /// <summary>
    /// Numbers in invariant form, true/false, enum members by name or number, colours as #RRGGBB[AA],
    /// vectors as "x,y" or "x,y,z", and text as it is.
    /// </summary>
    public static bool TryParse(Type type, string text, out object? value, out string error)
    {
        error = "";
        value = null;
        var inv = CultureInfo.InvariantCulture;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // The one case where success leaves the value null. For a string member "none" is
            // ordinary text.
            if (text == "none") return true;
            type = underlying;
        }
        if (type == typeof(string)) { value = text; return true; }
        // A number or boolean that does not parse falls through the remaining tests to the message
        // at the end, so "12.5" for an int gives "'12.5' is not a whole number".
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out int i)) { value = i; return true; }
        if (type == typeof(uint) && uint.TryParse(text, NumberStyles.Integer, inv, out uint u)) { value = u; return true; }
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out long l)) { value = l; return true; }
        if (type == typeof(float) && AssetLine.TryParseFloat(text, out float f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out double d)) { value = d; return true; }
        if (type == typeof(bool) && AssetLine.TryParseBool(text, out bool b)) { value = b; return true; }
        if (type.IsEnum)
        {
            // Enum.TryParse accepts any number that fits, defined or not. For ParticleShape "Box"
            // passes by name and "7" by its leading digit, while "box" fails on case. Text that
            // parses is not empty, so text[0] exists.
            if (Enum.TryParse(type, text, ignoreCase: false, out var e) && (Enum.IsDefined(type, e!) || char.IsAsciiDigit(text[0]) || text[0] == '-'))
            {
                value = e;
                return true;
            }
            error = $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        if (type == typeof(Color))
        {
            // Only a FormatException becomes an error text; other exceptions pass through.
            try { value = Color.FromHex(text); return true; }
            catch (FormatException) { error = $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)"; return false; }
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            var parts = text.Split(',');
            int n = type == typeof(Vector2) ? 2 : 3;
            var c = new float[3];
            bool ok = parts.Length == n;
            // A wrong number of parts leaves ok false, so the loop never indexes past them. Spaces
            // around a part are allowed: "1, 2" is a Vector2, "1,2,3" is not.
            for (int k = 0; ok && k < n; k++) ok = AssetLine.TryParseFloat(parts[k].Trim(), out c[k]);
            if (ok)
            {
                value = n == 2 ? new Vector2(c[0], c[1]) : new Vector3(c[0], c[1], c[2]);
                return true;
            }
            error = $"'{text}' is not a vector; write {(n == 2 ? "x,y" : "x,y,z")}";
            return false;
        }
        // Reached by text that did not parse as its number or boolean, and by types that no branch
        // above handles.
        error = type.IsPrimitive || type == typeof(string)
            ? $"'{text}' is not a {FriendlyName(type)}"
            : $"values of type {type.Name} cannot be written in a text asset";
        return false;
    }

    /// <summary>
    /// Wording for error messages; types without a phrase of their own show their type name.
    /// </summary>
    public static string FriendlyName(Type t) =>
        t == typeof(int) || t == typeof(long) ? "whole number"
        : t == typeof(uint) ? "non-negative whole number"
        : t == typeof(float) || t == typeof(double) ? "number"
        : t == typeof(bool) ? "true or false"
        : t.Name;
}
