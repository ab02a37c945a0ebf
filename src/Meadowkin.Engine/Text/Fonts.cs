namespace Meadowkin.Engine.Text;

/// <summary>
/// The process-wide default font and glyph atlas. The font is found through <see cref="Locator"/> on first
/// use unless the application sets one; the application sets <see cref="Locator"/> from its settings first.
/// </summary>
public static class Fonts
{
    static readonly object Gate = new();
    static Font? _default;
    static GlyphAtlas? _atlas;
    static FontLocator _locator = new();

    public static FontLocator Locator
    {
        get { lock (Gate) return _locator; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _locator = value;
        }
    }

    /// <summary>The default font; throws <see cref="FontNotFoundException"/> when the machine has none usable.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate) return _default ??= _locator.Locate();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _default = value;
        }
    }

    public static GlyphAtlas Atlas
    {
        get
        {
            lock (Gate) return _atlas ??= new GlyphAtlas();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _atlas = value;
        }
    }

    /// <summary>Whether a default font has been resolved or set.</summary>
    public static bool HasDefault
    {
        get { lock (Gate) return _default != null; }
    }
}
