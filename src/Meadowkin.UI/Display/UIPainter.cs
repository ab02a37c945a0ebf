using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

/// <summary>What applies to everything drawn inside one object: its transform to the screen, alpha, grey, filter, blend and clip.</summary>
internal struct PaintState
{
    /// <summary>Local UI coordinates (y down) to screen pixels (y up).</summary>
    public Matrix3x2 Matrix;
    public float Alpha;
    public bool Grayed;
    public ColorFilter? Filter;
    public DrawBlend Blend;
    /// <summary>Screen pixels outside which nothing is drawn, when <see cref="HasClip"/>.</summary>
    public Rect Clip;
    public bool HasClip;
}

/// <summary>
/// Turns UI drawing (rectangles in an object's local space) into overlay quads in screen pixels: applies the
/// state's transform, alpha and filters, and clips axis-aligned quads exactly (texture coordinates included)
/// so clipped lists cost no extra draw calls.
/// </summary>
internal sealed class UIPainter
{
    const float Epsilon = 1e-5f;

    OverlaySink? _sink;
    RenderSink? _worldSink;
    public PaintState State;
    public IOverlayItem? Owner;

    public UIPainter() => Context = new UpdateContext(this);

    /// <summary>What objects' per-frame drawing callbacks get.</summary>
    public UpdateContext Context { get; }

    /// <summary>Screen pixels per UI unit at the root (the content scale).</summary>
    public float RootScale { get; private set; } = 1f;

    public void Begin(OverlaySink sink, float rootScale)
    {
        _sink = sink;
        _worldSink = null;
        RootScale = rootScale;
        State = new PaintState
        {
            Matrix = new Matrix3x2(rootScale, 0, 0, -rootScale, 0, sink.ScreenHeight),
            Alpha = 1f,
            Blend = DrawBlend.Alpha,
        };
        Owner = null;
    }

    /// <summary>Starts drawing into a world renderer's local space: <paramref name="uiToLocal"/> maps UI pixels to its units.</summary>
    public void BeginWorld(RenderSink sink, Matrix3x2 uiToLocal, float textScale)
    {
        _sink = null;
        _worldSink = sink;
        RootScale = textScale;
        State = new PaintState { Matrix = uiToLocal, Alpha = 1f, Blend = DrawBlend.Alpha };
        Owner = null;
    }

    bool AxisAligned => MathF.Abs(State.Matrix.M12) < Epsilon && MathF.Abs(State.Matrix.M21) < Epsilon;

    /// <summary>Narrows the clip to a local rectangle (its screen bounding box when rotated).</summary>
    public void ClipTo(float x0, float y0, float x1, float y1)
    {
        var m = State.Matrix;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var d = Vector2.Transform(new Vector2(x0, y1), m);
        var rect = Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        if (State.HasClip) rect = Intersect(rect, State.Clip);
        State.Clip = rect;
        State.HasClip = true;
    }

    /// <summary>True when nothing can be drawn any more (an empty clip or no alpha).</summary>
    public bool IsCulled => State.Alpha <= 0.001f || (State.HasClip && (State.Clip.Width <= 0 || State.Clip.Height <= 0));

    /// <summary>Whether a local rectangle can show at all under the current clip.</summary>
    public bool Overlaps(float x0, float y0, float x1, float y1)
    {
        if (!State.HasClip) return true;
        var m = State.Matrix;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        if (AxisAligned) return Rect.FromMinMax(Vector2.Min(a, c), Vector2.Max(a, c)).Overlaps(State.Clip);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var d = Vector2.Transform(new Vector2(x0, y1), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d))).Overlaps(State.Clip);
    }

    public Color Tint(Color c)
    {
        c = c.WithAlpha(c.A * State.Alpha);
        if (State.Grayed)
        {
            float g = c.Grayscale;
            return new Color(g, g, g, c.A);
        }
        return State.Filter is null ? c : State.Filter.Apply(c);
    }

    /// <summary>A solid rectangle.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Color color) =>
        Emit(null, null, new Vector4(0, 0, 1, 1), x0, y0, x1, y1, Tint(color), 0, default);

    /// <summary>A textured rectangle; <paramref name="uv"/> is (left, top, right, bottom).</summary>
    public void Texture(Texture2D? texture, Vector4 uv, float x0, float y0, float x1, float y1, Color color)
    {
        if (texture is null || texture.IsDestroyed) return;
        if (State.Grayed) texture = FilteredTextures.Gray(texture);
        else if (State.Filter is not null) texture = FilteredTextures.Filtered(texture, State.Filter);
        var c = color.WithAlpha(color.A * State.Alpha);
        if (State.Grayed) c = new Color(c.Grayscale, c.Grayscale, c.Grayscale, c.A);
        Emit(texture, null, uv, x0, y0, x1, y1, c, 0, default);
    }

    /// <summary>A white-textured shape in a colour already tinted by <see cref="Tint"/> (no texture filter needed).</summary>
    public void TextureTinted(Texture2D texture, Vector4 uv, float x0, float y0, float x1, float y1, Color tinted) =>
        Emit(texture, null, uv, x0, y0, x1, y1, tinted, 0, default);

    /// <summary>A glyph; <paramref name="shear"/> leans its top to the right (italic); <paramref name="snap"/> moves it in screen pixels.</summary>
    public void Glyph(AtlasPage page, Vector4 uv, float x0, float y0, float x1, float y1, Color color, float shear, Vector2 snap) =>
        Emit(null, page, uv, x0, y0, x1, y1, Tint(color), shear, snap);

    /// <summary>Screen-pixel offset that puts a local point on a whole pixel (text stays crisp).</summary>
    public Vector2 SnapOffset(float x, float y)
    {
        if (!AxisAligned) return default;
        var p = Vector2.Transform(new Vector2(x, y), State.Matrix);
        return new Vector2(MathF.Round(p.X) - p.X, MathF.Round(p.Y) - p.Y);
    }

    void Emit(Texture2D? texture, AtlasPage? page, Vector4 uv, float x0, float y0, float x1, float y1, Color color, float shear, Vector2 snap)
    {
        if (color.A <= 0.001f && State.Blend == DrawBlend.Alpha) return;
        var m = State.Matrix;
        var tl = Vector2.Transform(new Vector2(x0 + shear, y0), m) + snap;
        var tr = Vector2.Transform(new Vector2(x1 + shear, y0), m) + snap;
        var br = Vector2.Transform(new Vector2(x1, y1), m) + snap;
        var bl = Vector2.Transform(new Vector2(x0, y1), m) + snap;

        if (State.HasClip)
        {
            var clip = State.Clip;
            if (shear == 0 && AxisAligned)
            {
                if (!ClipAxisAligned(ref tl, ref tr, ref br, ref bl, ref uv, clip)) return;
            }
            else
            {
                var box = Rect.FromMinMax(Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl)), Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl)));
                if (!box.Overlaps(clip)) return;
            }
        }

        if (_worldSink is not null)
        {
            // World renderers take axis-aligned rectangles in their local space.
            var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
            var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
            if (page is not null) _worldSink.Glyph(page, uv, min, max, color);
            else _worldSink.Quad(texture, uv, min, max, color);
            return;
        }
        var quad = new ScreenQuad { TopLeft = tl, TopRight = tr, BottomRight = br, BottomLeft = bl };
        if (page is not null) _sink!.Glyph(page, uv, quad, color, State.Blend, Owner);
        else _sink!.Quad(texture, uv, quad, color, State.Blend, Owner);
    }

    /// <summary>Cuts an axis-aligned quad to the clip, moving its texture coordinates with its edges; false when nothing is left.</summary>
    static bool ClipAxisAligned(ref Vector2 tl, ref Vector2 tr, ref Vector2 br, ref Vector2 bl, ref Vector4 uv, Rect clip)
    {
        // x runs from tl to tr with u, y from tl to bl with v; either may run backwards (flips, the screen's y).
        if (!ClipSpan(tl.X, tr.X, clip.XMin, clip.XMax, out float t0, out float t1)) return false;
        if (!ClipSpan(tl.Y, bl.Y, clip.YMin, clip.YMax, out float s0, out float s1)) return false;
        float left = tl.X + (tr.X - tl.X) * t0, right = tl.X + (tr.X - tl.X) * t1;
        float top = tl.Y + (bl.Y - tl.Y) * s0, bottom = tl.Y + (bl.Y - tl.Y) * s1;
        float u0 = uv.X + (uv.Z - uv.X) * t0, u1 = uv.X + (uv.Z - uv.X) * t1;
        float v0 = uv.Y + (uv.W - uv.Y) * s0, v1 = uv.Y + (uv.W - uv.Y) * s1;
        tl = new Vector2(left, top);
        tr = new Vector2(right, top);
        br = new Vector2(right, bottom);
        bl = new Vector2(left, bottom);
        uv = new Vector4(u0, v0, u1, v1);
        return true;
    }

    /// <summary>The part of the span a..b inside min..max as fractions of the span.</summary>
    static bool ClipSpan(float a, float b, float min, float max, out float t0, out float t1)
    {
        t0 = 0;
        t1 = 1;
        float length = b - a;
        if (MathF.Abs(length) < Epsilon) return a >= min && a <= max;
        float ta = (min - a) / length, tb = (max - a) / length;
        float lo = MathF.Min(ta, tb), hi = MathF.Max(ta, tb);
        t0 = MathF.Max(0, lo);
        t1 = MathF.Min(1, hi);
        return t1 - t0 > Epsilon;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
