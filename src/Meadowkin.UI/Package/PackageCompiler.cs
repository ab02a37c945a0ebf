using System.Globalization;
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Compiles a text layout (docs/ui-packages.md) into the toolkit's package form: checks every element and
/// attribute, reports all problems at once with their lines, paints the generated skins onto atlas pages and
/// writes the description that <see cref="UIPackage"/> loads.
/// </summary>
public sealed partial class PackageCompiler
{
    internal const int Magic = 0x49554B4D; // "MKUI"
    internal const short Version = 2;

    /// <summary>The expected kind of a child whose source may be any component.</summary>
    internal const byte AnyExtension = 255;

    readonly List<string> _problems = [];
    readonly Dictionary<string, short> _stringIndex = new(StringComparer.Ordinal);
    readonly List<string> _strings = [];
    readonly Dictionary<string, XML> _items = new(StringComparer.Ordinal);
    readonly AtlasBuilder _atlas = new();
    string _source = "";
    // Set when the tree was parsed here and no one else holds it: each component's elements are let go once it
    // is written, so the collector need not keep copying the whole tree through the compile.
    bool _ownsTree;
    // Components whose elements were let go, and whether they held the list a drop-down needs.
    readonly Dictionary<XML, bool> _released = new(ReferenceEqualityComparer.Instance);

    PackageCompiler() { }

    /// <summary>Compiles layout text; <paramref name="source"/> names it in messages.</summary>
    /// <summary>The largest text size a layout may give, in design pixels.</summary>
    public const int MaxFontSize = 500;

    public static CompiledPackage Compile(string text, string source) =>
        new PackageCompiler { _ownsTree = true }.Run(XML.Parse(text, source));

    public static CompiledPackage Compile(XML root) => new PackageCompiler().Run(root);

    /// <summary>Compiles a single component element as a package of its own (for building one component from a layout element).</summary>
    internal static CompiledPackage CompileComponent(XML component)
    {
        var package = new XML("package", component.source, component.line);
        package.SetAttribute("name", "_component_" + Guid.NewGuid().ToString("N"));
        package.AppendChild(component);
        return Compile(package);
    }

    CompiledPackage Run(XML root)
    {
        _source = root.source;
        if (root.name != "package")
            throw new UIPackageException(_source, [$"{root.location}: a layout starts with 'package <Name>', not '{root.name}'."]);
        string name = root.GetAttribute("name") ?? "";
        if (!IsName(name)) Problem(root, $"the package needs a name of letters, digits and '_' (got '{name}').");
        CheckAttributes(root, "name");
        _items.EnsureCapacity(root.ElementList.Count);

        foreach (var item in root.ElementList)
        {
            if (item.name is not ("image" or "component" or "sound"))
            {
                Problem(item, $"'{item.name}' is not a kind of package item; use image, component or sound.");
                continue;
            }
            var itemName = item.GetAttribute("name") ?? "";
            if (!IsName(itemName)) Problem(item, $"a {item.name} needs a name of letters, digits and '_' (got '{itemName}').");
            else if (!_items.TryAdd(itemName, item)) Problem(item, $"the package already has an item named '{itemName}' (line {_items[itemName].line}).");
        }

        _capacityHint = 64 + root.ElementList.Count * 512;
        using var w = Writer();
        w.Int(Magic);
        w.Short(Version);
        int tableAt = w.Position;
        w.Int(0);
        w.S(name);
        w.Int(_items.Count);
        foreach (var item in root.ElementList)
        {
            if (!_items.TryGetValue(item.GetAttribute("name") ?? "", out var registered) || !ReferenceEquals(registered, item)) continue;
            int lengthAt = w.Position;
            w.Int(0);
            int start = w.Position;
            switch (item.name)
            {
                case "image": Image(w, item); break;
                case "sound": Sound(w, item); break;
                default:
                    Component(w, item);
                    if (_ownsTree) Release(item);
                    break;
            }
            w.PatchInt(lengthAt, w.Position - start);
        }
        CheckNoComponentHoldsItself();
        if (_problems.Count > 0) throw new UIPackageException(_source, _problems);

        w.PatchInt(tableAt, w.Position);
        w.Int(_strings.Count);
        foreach (var s in _strings) w.InlineString(s);
        _atlas.Finish();
        // Every byte is written over at once, so the copy need not be cleared first.
        var description = GC.AllocateUninitializedArray<byte>(w.Position);
        w.Written.CopyTo(description);
        return new CompiledPackage(name, description, _atlas.Pages);
    }

    void Release(XML component)
    {
        _released[component] = HasChild(component, "list", "list");
        component.ReleaseElements();
    }

    // A component item of a few children takes about half a kilobyte: one buffer, grown rarely.
    ByteBufferWriter Writer() => new(_stringIndex, _strings, _capacityHint);

    int _capacityHint;

    // Items.

    void Image(ByteBufferWriter w, XML e)
    {
        CheckAttributes(e, "name", "skin", "size", "fill", "fill2", "border", "radius", "grid", "highlight", "stroke", "dir", "tile");
        var size = Int2(e, "size", null);
        var look = new SkinLook
        {
            Kind = e.GetAttribute("skin") ?? "",
            Width = size?.X ?? 0,
            Height = size?.Y ?? 0,
            Fill = Colour(e, "fill", Color.White),
            Fill2 = e.HasAttribute("fill2") ? Colour(e, "fill2", Color.White) : null,
            Radius = Number(e, "radius", 0),
            Highlight = e.HasAttribute("highlight") ? Colour(e, "highlight", Color.White) : null,
            Stroke = Number(e, "stroke", 4),
            Direction = e.GetAttribute("dir") ?? "down",
        };
        if (e.GetAttribute("border") is { } border)
        {
            var parts = border.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !TryNumber(parts[0], out look.BorderWidth) || !TryColour(parts[1], out look.BorderColor))
                Problem(e, $"border is 'width,#RRGGBB', not '{border}'.");
        }
        if (Array.IndexOf(SkinPainter.Kinds, look.Kind) < 0) Problem(e, $"skin '{look.Kind}' is not one of {string.Join(", ", SkinPainter.Kinds)}.");
        if (size is null || look.Width <= 0 || look.Height <= 0 || look.Width > 1000 || look.Height > 1000)
            Problem(e, "an image needs size=W,H between 1 and 1000 pixels.");
        if (look.Direction is not ("down" or "up" or "left" or "right")) Problem(e, $"dir is down, up, left or right, not '{look.Direction}'.");

        Rect? grid = null;
        if (e.GetAttribute("grid") is { } g)
        {
            var b = Floats(e, "grid", 4);
            if (b is { } v && size is { } s && v[0] + v[2] < s.X && v[1] + v[3] < s.Y)
                grid = new Rect(v[0], v[1], s.X - v[0] - v[2], s.Y - v[1] - v[3]);
            else Problem(e, $"grid is 'left,top,right,bottom' borders that leave a middle, not '{g}'.");
        }
        else if (look.Kind == "rect" && !e.HasAttribute("tile") && look.Width > 2 && look.Height > 2)
        {
            // Rounded boxes nine-slice by default: the corners keep their shape at any size.
            // Each axis keeps at least a pixel of middle; a short pill keeps its whole height as border.
            float edge = MathF.Ceiling(look.Radius + look.BorderWidth + 1);
            float ex = MathF.Min(edge, MathF.Floor((look.Width - 1) / 2f)), ey = MathF.Min(edge, MathF.Floor((look.Height - 1) / 2f));
            grid = new Rect(ex, ey, look.Width - 2 * ex, look.Height - 2 * ey);
        }

        int page = 0, x = 0, y = 0;
        if (_problems.Count == 0)
        {
            (page, x, y) = _atlas.Add(look);
            if (page < 0)
            {
                Problem(e, $"the package's images fill more than {AtlasBuilder.MaxPages} atlas pages of {AtlasBuilder.PageSize} × {AtlasBuilder.PageSize}; make them smaller or split the package.");
                page = 0;
            }
        }

        int record = w.BeginRecord(1);
        w.BeginBlock(record, 0);
        w.Byte((byte)PackageItemType.Image);
        w.S(e.GetAttribute("name"));
        w.Int(look.Width);
        w.Int(look.Height);
        w.S(CompiledPackage.AtlasFile(PackageName(e), page));
        w.Int(x);
        w.Int(y);
        w.Bool(grid.HasValue);
        if (grid is { } r)
        {
            w.Int((int)r.X);
            w.Int((int)r.Y);
            w.Int((int)r.Width);
            w.Int((int)r.Height);
        }
        w.Bool(e.GetAttributeBool("tile"));
    }

    static string PackageName(XML e)
    {
        var p = e;
        while (p.parent != null) p = p.parent;
        return p.GetAttribute("name") ?? "";
    }

    void Sound(ByteBufferWriter w, XML e)
    {
        CheckAttributes(e, "name", "file", "volume");
        var file = e.GetAttribute("file");
        if (string.IsNullOrEmpty(file)) Problem(e, "a sound needs file=<name of the sound in the package resources>.");
        int record = w.BeginRecord(1);
        w.BeginBlock(record, 0);
        w.Byte((byte)PackageItemType.Sound);
        w.S(e.GetAttribute("name"));
        w.Int(0);
        w.Int(0);
        w.S(file);
        w.Float(Math.Clamp(Number(e, "volume", 1), 0, 1));
    }

    /// <summary>The address of the item <paramref name="value"/> names: its own when it is one, else this package's item.</summary>
    static string ItemURL(XML e, string value) =>
        UIPackage.TrySplitURL(value, out _, out _) ? value : UIPackage.GetItemURL(PackageName(e), value);

    /// <summary>The other packages whose items an element and what it holds name by address, in the order first named.</summary>
    static List<string>? Dependencies(XML e, string own, List<string>? found = null)
    {
        foreach (var a in e.AttributeArray)
            if (a.Value.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal) && UIPackage.TrySplitURL(a.Value, out var package, out _)
                && package != own && !(found ??= []).Contains(package))
                found.Add(package);
        foreach (var c in e.ElementList) found = Dependencies(c, own, found);
        return found;
    }

    void Problem(XML e, string message) => _problems.Add($"{e.location}: {e.name}{(e.GetAttribute("name") is { } n ? $" '{n}'" : "")}: {message}");

    static bool IsName(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    void CheckAttributes(XML e, params ReadOnlySpan<string> allowed)
    {
        foreach (var a in e.AttributeArray)
        {
            if (Allows(allowed, a.Key) || a.Key.StartsWith("page.", StringComparison.Ordinal) && Allows(allowed, "page.")) continue;
            Problem(e, $"unknown attribute '{a.Key}'; a {e.name} takes {string.Join(", ", allowed)}.");
        }
    }

    static bool Allows(ReadOnlySpan<string> allowed, string key)
    {
        // The layout's words and these lists are the same shared strings, so most keys match by reference.
        foreach (var s in allowed)
            if ((object)s == key) return true;
        foreach (var s in allowed)
            if (s == key) return true;
        return false;
    }

    // Values.

    static bool TryNumber(ReadOnlySpan<char> s, out float v) =>
        TryWholeNumber(s, out v) || float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// The quick path for what layouts mostly hold, whole numbers of up to seven digits: exact as floats, so
    /// the value is the one the full parse gives. Anything else is left to the full parse.
    /// </summary>
    static bool TryWholeNumber(ReadOnlySpan<char> s, out float v)
    {
        v = 0;
        int i = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length == i || s.Length - i > 7) return false;
        int n = 0;
        for (; i < s.Length; i++)
        {
            int d = s[i] - '0';
            if ((uint)d > 9) return false;
            n = n * 10 + d;
        }
        // "-0" is negative zero, as the full parse gives.
        v = s[0] == '-' ? -(float)n : n;
        return true;
    }

    static bool TryColour(string s, out Color c)
    {
        try
        {
            c = Color.FromHex(s);
            return true;
        }
        catch (FormatException)
        {
            c = default;
            return false;
        }
    }

    float Number(XML e, string key, float defaultValue)
    {
        var s = e.GetAttribute(key);
        if (s is null) return defaultValue;
        if (TryNumber(s, out float v)) return v;
        Problem(e, $"{key} is a number, not '{s}'.");
        return defaultValue;
    }

    int Integer(XML e, string key, int defaultValue)
    {
        var s = e.GetAttribute(key);
        if (s is null) return defaultValue;
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Problem(e, $"{key} is a whole number, not '{s}'.");
        return defaultValue;
    }

    bool Flag(XML e, string key, bool defaultValue)
    {
        var s = e.GetAttribute(key);
        switch (s)
        {
            case null: return defaultValue;
            case "true" or "yes": return true;
            case "false" or "no": return false;
            default:
                Problem(e, $"{key} is true or false, not '{s}'.");
                return defaultValue;
        }
    }

    Color Colour(XML e, string key, Color defaultValue)
    {
        var s = e.GetAttribute(key);
        if (s is null) return defaultValue;
        if (TryColour(s, out var c)) return c;
        Problem(e, $"{key} is a colour #RRGGBB or #RRGGBBAA, not '{s}'.");
        return defaultValue;
    }

    float[]? Floats(XML e, string key, int count, int minimum = -1)
    {
        var s = e.GetAttribute(key);
        if (s is null) return null;
        if (minimum < 0) minimum = count;
        Span<float> values = stackalloc float[8];
        int n = ParseNumbers(s, values);
        if (n >= minimum && n <= count) return values[..n].ToArray();
        Problem(e, $"{key} is {count} numbers separated by commas, not '{s}'.");
        return null;
    }

    Vector2? Float2(XML e, string key)
    {
        var s = e.GetAttribute(key);
        if (s is null) return null;
        Span<float> values = stackalloc float[8];
        if (ParseNumbers(s, values) == 2) return new Vector2(values[0], values[1]);
        Problem(e, $"{key} is 2 numbers separated by commas, not '{s}'.");
        return null;
    }

    /// <summary>Reads numbers separated by commas; -1 when one is not a number or there are too many.</summary>
    static int ParseNumbers(string s, Span<float> into)
    {
        int n = 0;
        var rest = s.AsSpan();
        while (true)
        {
            int comma = rest.IndexOf(',');
            var part = (comma < 0 ? rest : rest[..comma]).Trim();
            if (n == into.Length || !TryNumber(part, out into[n])) return -1;
            n++;
            if (comma < 0) return n;
            rest = rest[(comma + 1)..];
        }
    }

    (int X, int Y)? Int2(XML e, string key, (int, int)? defaultValue)
    {
        var v = Float2(e, key);
        return v is { } p ? ((int)p.X, (int)p.Y) : defaultValue;
    }

    T Word<T>(XML e, string key, Dictionary<string, T> words, T defaultValue)
    {
        var s = e.GetAttribute(key);
        if (s is null) return defaultValue;
        if (words.TryGetValue(s, out var v)) return v;
        Problem(e, $"{key} is one of {LayoutNames.Words(words)}, not '{s}'.");
        return defaultValue;
    }
}
