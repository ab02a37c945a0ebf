using System.Globalization;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// One element of a text layout: a kind (<see cref="name"/>), attributes in order, child elements, and the
/// line it came from, for messages. <see cref="Parse"/> reads the layout format of docs/ui-packages.md.
/// </summary>
public sealed class XML
{
    // Most elements are leaves: their child list is made on the first child.
    static readonly List<XML> NoElements = new(0);

    // Exactly the attributes, in order: parsed elements never grow, and one made in code grows by copying.
    KeyValuePair<string, string>[] _attributes;
    // One bit per attribute key (by a hash of its text): most lookups ask for keys an element does not have.
    ulong _keyBits;
    List<XML>? _elements;

    public XML(string name, string source = "", int line = 0)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.source = source;
        this.line = line;
        _attributes = [];
    }

    /// <summary>An element whose attributes the parser has already read, in order.</summary>
    internal XML(string name, string source, int line, KeyValuePair<string, string>[] attributes)
    {
        this.name = name;
        this.source = source;
        this.line = line;
        _attributes = attributes;
        foreach (var a in attributes) _keyBits |= KeyBit(a.Key);
    }

    static ulong KeyBit(string? key) => string.IsNullOrEmpty(key) ? 1UL : 1UL << ((key.Length * 7 + key[0] * 3 + key[^1]) & 63);

    public string name { get; }
    public string source { get; }
    public int line { get; }
    public XML? parent { get; private set; }
    public IReadOnlyList<XML> elements => ElementList;
    public IReadOnlyList<KeyValuePair<string, string>> attributes => _attributes;

    // The lists themselves, for loops that must not allocate an enumerator.
    internal List<XML> ElementList => _elements ?? NoElements;
    internal KeyValuePair<string, string>[] AttributeArray => _attributes;

    /// <summary>Where the element was written: "file:line".</summary>
    public string location => line > 0 ? $"{source}:{line}" : source;

    public void AppendChild(XML child)
    {
        child.parent = this;
        (_elements ??= []).Add(child);
    }

    /// <summary>Lets go of the child elements, so a tree that is read once can be collected as it is used.</summary>
    internal void ReleaseElements() => _elements = null;

    public bool HasAttribute(string attrName)
    {
        if ((_keyBits & KeyBit(attrName)) == 0) return false;
        foreach (var a in _attributes)
            if (a.Key == attrName) return true;
        return false;
    }

    public string? GetAttribute(string attrName)
    {
        if ((_keyBits & KeyBit(attrName)) == 0) return null;
        foreach (var a in _attributes)
            if (a.Key == attrName) return a.Value;
        return null;
    }

    public string GetAttribute(string attrName, string defaultValue) => GetAttribute(attrName) ?? defaultValue;

    public void SetAttribute(string attrName, string value)
    {
        for (int i = 0; i < _attributes.Length; i++)
            if (_attributes[i].Key == attrName)
            {
                _attributes[i] = new(attrName, value);
                return;
            }
        Array.Resize(ref _attributes, _attributes.Length + 1);
        _attributes[^1] = new(attrName, value);
        _keyBits |= KeyBit(attrName);
    }

    public int GetAttributeInt(string attrName, int defaultValue = 0) =>
        GetAttribute(attrName) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetAttributeFloat(string attrName, float defaultValue = 0) =>
        GetAttribute(attrName) is { } v && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public bool GetAttributeBool(string attrName, bool defaultValue = false) => GetAttribute(attrName) switch
    {
        null => defaultValue,
        "true" or "yes" or "1" => true,
        "false" or "no" or "0" => false,
        _ => defaultValue,
    };

    public Color GetAttributeColor(string attrName, Color defaultValue)
    {
        var v = GetAttribute(attrName);
        if (v is null) return defaultValue;
        try { return Color.FromHex(v); }
        catch (FormatException) { return defaultValue; }
    }

    public string[] GetAttributeArray(string attrName, char separator = ',') =>
        GetAttribute(attrName) is { Length: > 0 } v ? v.Split(separator, StringSplitOptions.TrimEntries) : [];

    public XML? GetNode(string selector)
    {
        foreach (var e in ElementList)
            if (e.name == selector) return e;
        return null;
    }

    public IEnumerable<XML> Elements(string selector)
    {
        foreach (var e in ElementList)
            if (e.name == selector) yield return e;
    }

    /// <summary>Reads a text layout: one element per line, children indented under their parent.</summary>
    public static XML Parse(string text, string source = "layout") => LayoutParser.Parse(text, source);

    public override string ToString() => $"{name} ({location})";
}
