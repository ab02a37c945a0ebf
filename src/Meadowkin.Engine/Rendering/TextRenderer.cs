using System.Numerics;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine;

/// <summary>
/// Text in the world: laid out in pixels of <see cref="FontSize"/>, <see cref="PixelsPerUnit"/> of them to a
/// world unit, its box placed so that <see cref="Pivot"/> (fractions of the box, origin bottom-left) sits at the
/// transform's position. The layout is kept until the text or its settings change.
/// </summary>
public sealed class TextRenderer : Renderer
{
    [ThreadStatic] static TextLayout? _layout;

    readonly List<PlacedGlyph> _glyphs = [];
    TextLayoutResult _size;
    bool _dirty = true;
    bool _fontFailed;

    string _text = "";
    Font? _font;
    GlyphAtlas? _atlas;
    float _fontSize = 32f;
    float _maxWidth;
    float _lineSpacing;
    HorizontalAlignment _alignment;
    float _pixelsPerUnit = Sprite.DefaultPixelsPerUnit;
    Vector2 _pivot = new(0.5f, 0.5f);

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font; null uses <see cref="Fonts.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            _fontFailed = false;
            _dirty = true;
        }
    }

    /// <summary>Where glyphs are rasterised; null uses <see cref="Fonts.Atlas"/>.</summary>
    public GlyphAtlas? Atlas
    {
        get => _atlas;
        set
        {
            if (ReferenceEquals(_atlas, value)) return;
            _atlas = value;
            _dirty = true;
        }
    }

    /// <summary>Font size in pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the font size must be a positive number."));
    }

    /// <summary>Lines wrap to this width in pixels; 0 breaks only at newlines.</summary>
    public float MaxWidth
    {
        get => _maxWidth;
        set => Set(ref _maxWidth, value >= 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the maximum width must be 0 or more."));
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public HorizontalAlignment Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            _dirty = true;
        }
    }

    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: pixels per unit must be a positive number.");
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The laid-out size in pixels (the wrap width when one is set).</summary>
    public Vector2 PixelSize
    {
        get
        {
            Refresh();
            return new Vector2(_maxWidth > 0 ? _maxWidth : _size.Width, _size.Height);
        }
    }

    public int LineCount
    {
        get
        {
            Refresh();
            return _size.LineCount;
        }
    }

    protected internal override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        if (!Refresh() || _glyphs.Count == 0)
        {
            min = max = default;
            return false;
        }
        var size = PixelSize / _pixelsPerUnit;
        min = -_pivot * size;
        max = min + size;
        return true;
    }

    protected internal override void Draw(RenderSink sink)
    {
        if (!TryGetLocalBounds(out var boxMin, out var boxMax)) return;
        var pages = (_atlas ?? Fonts.Atlas).Pages;
        float unit = 1f / _pixelsPerUnit;
        float left = boxMin.X, top = boxMax.Y;
        var color = Color;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            var page = pages[g.Page];
            float pw = page.Width, ph = page.Height;
            var uv = new Vector4(g.SrcX / pw, g.SrcY / ph, (g.SrcX + g.SrcW) / pw, (g.SrcY + g.SrcH) / ph);
            var min = new Vector2(left + g.X * unit, top - (g.Y + g.H) * unit);
            var max = new Vector2(left + (g.X + g.W) * unit, top - g.Y * unit);
            sink.Glyph(page, uv, min, max, color);
        }
    }

    /// <summary>Lays the text out again when something changed; false when there is no font to lay it out with.</summary>
    bool Refresh()
    {
        if (!_dirty) return true;
        if (_fontFailed) return false;
        Font font;
        try
        {
            font = _font ?? Fonts.Default;
        }
        catch (Exception e) when (e is FontNotFoundException or FontLoadException)
        {
            // Once per renderer: the lookup is costly and the message is the same every frame.
            _fontFailed = true;
            Log.Error($"{this}: no font to draw '{_text}': {e.Message}");
            return false;
        }
        var atlas = _atlas ?? Fonts.Atlas;
        var layout = _layout;
        if (layout is null || !ReferenceEquals(layout.Atlas, atlas)) _layout = layout = new TextLayout(atlas);
        var options = new TextLayoutOptions { MaxWidth = _maxWidth, LineSpacing = _lineSpacing, Alignment = _alignment };
        _size = layout.Layout(_text, font, _fontSize, options, _glyphs);
        _dirty = false;
        return true;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }
}
