using System.Globalization;
using System.Numerics;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine;

/// <summary>
/// A developer's panel over the game, shown and hidden with <see cref="ToggleKey"/>: frame time (mean and 95th
/// percentile of the last frames), draw calls, scene objects, creatures, bytes allocated by the last frame and
/// collections since the measure began, from <see cref="Engine.Statistics"/>. Its lines are written into a
/// buffer of its own a few times a second and drawn glyph by glyph, so showing it allocates nothing once its
/// characters are in the glyph atlas.
/// </summary>
public sealed class PerformanceOverlay : IScreenOverlay, IOverlayItem
{
    public const Key ToggleKey = Key.F3;
    const int RefreshFrames = 15;
    const float PixelSize = 16, Margin = 8, LineGap = 4;
    static readonly Color Panel = new(0f, 0f, 0f, 0.6f), Ink = new(0.85f, 1f, 0.85f);

    readonly Engine _engine;
    readonly char[][] _lines = [new char[96], new char[96], new char[96]];
    readonly int[] _lengths = new int[3];
    readonly LineWriter _writer = new();

    /// <summary>The font of its figures; the default font when none is given.</summary>
    public Font? Font { get; set; }
    int _sinceRefresh = RefreshFrames;

    PerformanceOverlay(Engine engine) => _engine = engine;

    /// <summary>Puts the panel on the engine (hidden until the key is pressed) and starts the measure it shows.</summary>
    public static PerformanceOverlay Attach(Engine engine)
    {
        var overlay = new PerformanceOverlay(engine);
        engine.Statistics.Enabled = true;
        engine.Rendering.AddOverlay(overlay);
        engine.BeforeDraw += overlay.Update;
        return overlay;
    }

    /// <summary>Whether the panel shows; it cannot without a font.</summary>
    public bool Visible
    {
        get => _visible;
        set => _visible = value && FontFound();
    }

    bool _visible;

    /// <summary>The panel's lines as last written.</summary>
    public IEnumerable<string> Lines => Enumerable.Range(0, _lines.Length).Select(i => new string(_lines[i], 0, _lengths[i]));

    public int OverlayOrder => 5000;

    public string Name => "performance overlay";

    public string? Text => string.Join('\n', Lines);

    void Update()
    {
        if (_engine.Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            _sinceRefresh = RefreshFrames;
        }
        if (!Visible || ++_sinceRefresh < RefreshFrames) return;
        _sinceRefresh = 0;
        Write();
    }

    bool FontFound()
    {
        if (Font != null) return true;
        try
        {
            Font = Fonts.Default;
            return true;
        }
        catch (FontNotFoundException e)
        {
            Log.Warning($"The performance overlay has no font to show its figures: {e.Message}");
            return false;
        }
    }

    void Write()
    {
        var s = _engine.Statistics;
        var (mean, p95) = s.Recent();
        var w = _writer.Start(_lines[0]).Add("frame ").Add(mean, "0.00").Add(" ms  p95 ").Add(p95, "0.00").Add(" ms");
        _lengths[0] = w.Length;
        w = _writer.Start(_lines[1]).Add("draw calls ");
        if (s.LastDrawCalls < 0) w.Add("-"); else w.Add(s.LastDrawCalls);
        w.Add("  objects ").Add(s.SceneObjects()).Add("  creatures ").Add(s.Creatures());
        _lengths[1] = w.Length;
        w = _writer.Start(_lines[2]).Add("alloc ").Add(s.LastAllocatedBytes).Add(" B/frame  GC ")
            .Add(s.Collections(0)).Add('/').Add(s.Collections(1)).Add('/').Add(s.Collections(2));
        _lengths[2] = w.Length;
    }

    public void DrawOverlay(OverlaySink sink)
    {
        if (!Visible || Font is not { } font) return;
        var atlas = Fonts.Atlas;
        float lineHeight = font.GetMetrics((int)PixelSize).LineHeight + LineGap;
        float width = 0;
        for (int l = 0; l < _lines.Length; l++) width = MathF.Max(width, Advance(font, atlas, l));
        float top = sink.ScreenHeight - Margin;
        float height = lineHeight * _lines.Length + 2 * Margin;
        sink.Quad(null, Vector4.Zero, Box(Margin, top - height, Margin + width + 2 * Margin, top), Panel, DrawBlend.Alpha, this);

        float ascent = font.GetMetrics((int)PixelSize).Ascent;
        for (int l = 0; l < _lines.Length; l++)
        {
            float pen = 2 * Margin, baseline = top - Margin - ascent - l * lineHeight;
            var line = _lines[l];
            for (int i = 0; i < _lengths[l]; i++)
            {
                atlas.TryGetGlyph(font, line[i], PixelSize, out var g);
                if (!g.IsEmpty)
                {
                    var page = atlas.Pages[g.Page];
                    float pw = page.Width, ph = page.Height;
                    // The bitmap's top-left corner is the offset from the pen, y down; the screen's y runs up.
                    float x0 = pen + g.OffsetX, y1 = baseline - g.OffsetY;
                    var uv = new Vector4(g.X / pw, g.Y / ph, (g.X + g.Width) / pw, (g.Y + g.Height) / ph);
                    sink.Glyph(page, uv, Box(x0, y1 - g.Height, x0 + g.Width, y1), Ink, DrawBlend.Alpha, this);
                }
                pen += g.Advance;
            }
        }
    }

    float Advance(Font font, GlyphAtlas atlas, int line)
    {
        float pen = 0;
        for (int i = 0; i < _lengths[line]; i++)
        {
            atlas.TryGetGlyph(font, _lines[line][i], PixelSize, out var g);
            pen += g.Advance;
        }
        return pen;
    }

    static ScreenQuad Box(float x0, float y0, float x1, float y1) => new()
    {
        BottomLeft = new Vector2(x0, y0), BottomRight = new Vector2(x1, y0), TopRight = new Vector2(x1, y1), TopLeft = new Vector2(x0, y1),
    };

    /// <summary>Appends text and numbers to a fixed buffer without making strings.</summary>
    sealed class LineWriter
    {
        char[] buffer = [];
        public int Length;

        public LineWriter Start(char[] into)
        {
            buffer = into;
            Length = 0;
            return this;
        }

        public LineWriter Add(string text)
        {
            int n = Math.Min(text.Length, buffer.Length - Length);
            text.AsSpan(0, n).CopyTo(buffer.AsSpan(Length));
            Length += n;
            return this;
        }

        public LineWriter Add(char c)
        {
            if (Length < buffer.Length) buffer[Length++] = c;
            return this;
        }

        public LineWriter Add(long value)
        {
            if (value.TryFormat(buffer.AsSpan(Length), out int n, default, CultureInfo.InvariantCulture)) Length += n;
            return this;
        }

        public LineWriter Add(double value, string format)
        {
            if (value.TryFormat(buffer.AsSpan(Length), out int n, format, CultureInfo.InvariantCulture)) Length += n;
            return this;
        }
    }
}
