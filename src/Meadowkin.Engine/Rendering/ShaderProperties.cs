/*
 * Stores shader inputs by case-sensitive name, each tagged with its kind. The typed setters go
 * through Set, which overwrites whatever the name held, even another kind. The typed getters check
 * the kind and return the fallback, or null for a texture, instead of converting; only colours and
 * vectors can be read as one another. Comparing Version with a remembered number shows whether the
 * set has been written to since.
 */
using System.Numerics;

namespace Meadowkin.Engine;

public enum ShaderPropertyKind : byte { Float, Color, Vector, Texture }

/// <summary>One named shader input: a float, a colour, a vector or a texture.</summary>
public readonly struct ShaderProperty
{
    internal ShaderProperty(ShaderPropertyKind kind, Vector4 value, Texture2D? texture)
    {
        Kind = kind;
        Value = value;
        Texture = texture;
    }

    public ShaderPropertyKind Kind { get; }
    /// <summary>The float in X, or the colour / vector.</summary>
    public Vector4 Value { get; }
    public Texture2D? Texture { get; }
}

/// <summary>Shader inputs by name; shared by materials and property blocks.</summary>
public sealed class ShaderProperties
{
    readonly Dictionary<string, ShaderProperty> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Dictionary<string, ShaderProperty>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out ShaderProperty value) => _values.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => Set(name, new ShaderProperty(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0), null));
    public void SetColor(string name, Color value) => Set(name, new ShaderProperty(ShaderPropertyKind.Color, value, null));
    public void SetVector(string name, Vector4 value) => Set(name, new ShaderProperty(ShaderPropertyKind.Vector, value, null));
    /// <summary>
    /// A null texture is still stored as an entry: Has returns true while GetTexture returns null.
    /// Remove is what drops the name.
    /// </summary>
    public void SetTexture(string name, Texture2D? value) => Set(name, new ShaderProperty(ShaderPropertyKind.Texture, default, value));

    /// <summary>The float named <paramref name="name"/>, or <paramref name="fallback"/> when there is none.</summary>
    public float GetFloat(string name, float fallback = 0f) =>
        _values.TryGetValue(name, out var p) && p.Kind == ShaderPropertyKind.Float ? p.Value.X : fallback;

    /// <summary>
    /// The "or" joins two kinds inside one pattern, so the lookup before &amp;&amp; guards both and
    /// a missing name gives the fallback.
    /// </summary>
    public Color GetColor(string name, Color fallback) =>
        _values.TryGetValue(name, out var p) && p.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector ? p.Value : fallback;

    public Vector4 GetVector(string name, Vector4 fallback = default) =>
        _values.TryGetValue(name, out var p) && p.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector ? p.Value : fallback;

    public Texture2D? GetTexture(string name) =>
        _values.TryGetValue(name, out var p) && p.Kind == ShaderPropertyKind.Texture ? p.Texture : null;

    public bool Remove(string name)
    {
        if (!_values.Remove(name)) return false;
        Version++;
        return true;
    }

    public void Clear()
    {
        // Clearing an empty set leaves Version alone, so holders see no false change.
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>
    /// Replaces the whole set, so names absent from other are gone afterwards. Version counts on
    /// from this set's own number and is not copied from other.
    /// </summary>
    internal void CopyFrom(ShaderProperties other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        Version++;
    }

    /// <summary>
    /// No comparison with the old value is made, so storing an equal one raises Version too. A null
    /// or empty name throws before anything changes.
    /// </summary>
    void Set(string name, in ShaderProperty value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }
}
