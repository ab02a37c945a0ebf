using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

/// <summary>How text looks: font, size in design pixels, colour, spacing, alignment and style.</summary>
public sealed class TextFormat
{
    public string font = "";
    public int size = 24;
    public Color color = Color.Black;
    public AlignType align = AlignType.Left;
    /// <summary>Extra design pixels between lines.</summary>
    public float lineSpacing = 3;
    public float letterSpacing;
    public bool bold;
    public bool italic;
    public bool underline;
    /// <summary>An outline of <see cref="outline"/> design pixels in <see cref="outlineColor"/>; 0 draws none.</summary>
    public float outline;
    public Color outlineColor = Color.Black;
    /// <summary>A shadow moved by this many design pixels; zero draws none.</summary>
    public System.Numerics.Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.6f);

    public TextFormat Clone() => (TextFormat)MemberwiseClone();

    public void CopyFrom(TextFormat other)
    {
        font = other.font;
        size = other.size;
        color = other.color;
        align = other.align;
        lineSpacing = other.lineSpacing;
        letterSpacing = other.letterSpacing;
        bold = other.bold;
        italic = other.italic;
        underline = other.underline;
        outline = other.outline;
        outlineColor = other.outlineColor;
        shadowOffset = other.shadowOffset;
        shadowColor = other.shadowColor;
    }

    public bool EqualStyle(TextFormat other) =>
        font == other.font && size == other.size && color == other.color && bold == other.bold && italic == other.italic
        && underline == other.underline && letterSpacing == other.letterSpacing && outline == other.outline
        && outlineColor == other.outlineColor && shadowOffset == other.shadowOffset && shadowColor == other.shadowColor;

    /// <summary>The font this format draws with: a registered font by name, else the default.</summary>
    internal Font ResolveFont() => UIFonts.Find(font) ?? UIRuntime.DefaultFont;
}

/// <summary>Fonts text formats can name.</summary>
public static class UIFonts
{
    static readonly Dictionary<string, Font> Registered = new(StringComparer.OrdinalIgnoreCase);
    static readonly object Gate = new();

    public static void Register(string name, Font font)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(font);
        lock (Gate) Registered[name] = font;
    }

    public static Font? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return Registered.TryGetValue(name, out var f) ? f : null;
    }
}
