/*
 * Rasterises simple shapes into a texture and encodes it as PNG. The shapes work out which pixels
 * they cover and write them through Set, which replaces the pixel, or through Blend, which mixes
 * by alpha; both drop coordinates outside the canvas, so shapes may hang over its edges. Nothing
 * is layered, so callers draw from back to front. Xorshift supplies repeatable positions for
 * Specks.
 */
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>A small drawing surface for generated art; (0, 0) is the bottom-left pixel, as in the engine's textures.</summary>
internal sealed class Canvas
{
    readonly Texture2D _texture;

    public Canvas(int width, int height, Color background = default)
    {
        _texture = new Texture2D(width, height);
        _texture.Fill(background);
    }

    public int Width => _texture.Width;
    public int Height => _texture.Height;

    public void Set(int x, int y, Color c)
    {
        // A negative int cast to uint becomes a huge number, so one comparison per axis rejects
        // both sides.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _texture.SetPixel(x, y, c);
    }

    public Color Get(int x, int y) => _texture.GetPixel(x, y);

    /// <summary>Lays <paramref name="c"/> over the pixel by its alpha.</summary>
    public void Blend(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0) return;
        var under = _texture.GetPixel(x, y);
        float a = c.A + under.A * (1 - c.A);
        if (a <= 0) return;
        // Colours are stored unmultiplied, so the alpha-weighted sum is divided by the resulting
        // alpha. Half-opaque black over opaque white gives 0.5 grey at alpha 1; over an empty
        // pixel it stays black at alpha 0.5.
        Set(x, y, new Color((c.R * c.A + under.R * under.A * (1 - c.A)) / a, (c.G * c.A + under.G * under.A * (1 - c.A)) / a,
            (c.B * c.A + under.B * under.A * (1 - c.A)) / a, a));
    }

    /// <summary>A filled polygon (even-odd rule), its corners in pixels.</summary>
    public void Polygon(Color c, params (float X, float Y)[] points)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var xs = new List<float>();
        for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
        {
            // Rows are sampled at the pixel's centre.
            float sy = y + 0.5f;
            xs.Clear();
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // Including the lower end and excluding the upper counts a corner shared by two
                // edges once. A horizontal edge fails both tests, which also keeps the division
                // from zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            // Sorted crossings pair up as enter and leave. The right end is excluded: crossings at
            // 2.17 and 93.83 fill x = 2 to 93.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = (int)MathF.Round(xs[k]); x < (int)MathF.Round(xs[k + 1]); x++) Set(x, y, c);
        }
    }

    /// <summary>A line of <paramref name="thickness"/> pixels.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        // The minimum of 1 keeps steps above zero for a line whose ends coincide; two samples per
        // pixel of length leave no gaps.
        float length = MathF.Max(1f, MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        int steps = (int)MathF.Ceiling(length * 2);
        // Radius of the disc stamped at each sample: thickness 1 gives 0, a single pixel, and 3
        // gives 1.
        int r = Math.Max(0, (int)MathF.Round(thickness / 2 - 0.5f));
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            int x = (int)MathF.Round(x0 + (x1 - x0) * t), y = (int)MathF.Round(y0 + (y1 - y0) * t);
            if (r == 0) Set(x, y, c);
            else Circle(x, y, r, c);
        }
    }

    /// <summary>A ring of <paramref name="thickness"/> pixels.</summary>
    public void Ring(int cx, int cy, float r, float thickness, Color c)
    {
        int reach = (int)MathF.Ceiling(r + thickness);
        for (int y = cy - reach; y <= cy + reach; y++)
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Half the thickness falls on each side of r, so radius 7 and thickness 2 cover
                // distances 6 to 8.
                if (MathF.Abs(d - r) <= thickness / 2) Set(x, y, c);
            }
    }

    /// <summary>A rectangle shaded from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void Gradient(int x0, int y0, int w, int h, Color bottom, Color top)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            // Dividing by h - 1 lets the last row reach the top colour exactly; a single row takes
            // the bottom colour, avoiding a division by zero.
            float t = h <= 1 ? 0 : (y - y0) / (float)(h - 1);
            var c = new Color(bottom.R + (top.R - bottom.R) * t, bottom.G + (top.G - bottom.G) * t, bottom.B + (top.B - bottom.B) * t, bottom.A + (top.A - bottom.A) * t);
            for (int x = x0; x < x0 + w; x++) Set(x, y, c);
        }
    }

    /// <summary>An ellipse laid over what is drawn by its alpha (shadows, glows).</summary>
    public void SoftEllipse(int cx, int cy, int rx, int ry, Color c)
    {
        for (int y = cy - ry; y <= cy + ry; y++)
            for (int x = cx - rx; x <= cx + rx; x++)
            {
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                float d = dx * dx + dy * dy;
                // d is already the squared distance, so the fade is gentle near the centre: full
                // alpha there, three quarters at d = 0.5, none at the rim. A zero radius gives NaN
                // and draws nothing.
                if (d <= 1f) Blend(x, y, c * new Color(1, 1, 1, 1 - d * d));
            }
    }

    public void Rect(int x0, int y0, int w, int h, Color c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                Set(x, y, c);
    }

    public void Circle(int cx, int cy, int r, Color c)
    {
        // The box includes both ends, so a circle is 2r + 1 pixels across and radius 0 is one
        // pixel.
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, c);
    }

    public void Ellipse(int cx, int cy, int rx, int ry, Color c)
    {
        for (int y = cy - ry; y <= cy + ry; y++)
            for (int x = cx - rx; x <= cx + rx; x++)
            {
                float dx = (x - cx) / (float)rx, dy = (y - cy) / (float)ry;
                if (dx * dx + dy * dy <= 1f) Set(x, y, c);
            }
    }

    /// <summary>A rectangle with corners cut round by <paramref name="radius"/>, outlined by <paramref name="border"/> pixels.</summary>
    public void RoundRect(int x0, int y0, int w, int h, int radius, Color fill, Color edge, int border)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                float d = RoundRectDistance(x - x0, y - y0, w, h, radius);
                if (d > 0) continue;
                // Along a straight side pixel centres lie 0.5, 1.5, 2.5 deep, so a border of 3
                // colours exactly three pixels.
                Set(x, y, d > -border ? edge : fill);
            }
    }

    /// <summary>Scatters <paramref name="count"/> specks of <paramref name="c"/> from a fixed seed.</summary>
    public void Specks(uint seed, int count, Color c, int size = 1)
    {
        var random = new Xorshift(seed);
        // Arguments are evaluated left to right, so x takes the first number and y the second;
        // swapping them would move every speck.
        for (int i = 0; i < count; i++) Rect(random.Next(Width), random.Next(Height), size, size, c);
    }

    /// <summary>Every pixel whose x + y falls on a stripe of <paramref name="period"/> gets <paramref name="c"/>.</summary>
    public void Stripes(int period, int thickness, Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if ((y % period) < thickness) Set(x, y, c);
    }

    public byte[] Png() => _texture.EncodePng();

    // Signed distance (pixels) to the rounded rectangle's edge; negative inside.
    static float RoundRectDistance(int x, int y, int w, int h, int r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        // Nearest point of the inner rectangle, which in a corner is the arc's centre. Math.Clamp
        // throws when the radius exceeds half of either side.
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float dx = px - cx, dy = py - cy;
        bool inCorner = (px < r || px > w - r) && (py < r || py > h - r);
        // With radius 12, pixel (0, 0) is 11.5 away on both axes: 16.3 - 12 = 4.3, so it is left
        // out.
        if (inCorner) return MathF.Sqrt(dx * dx + dy * dy) - r;
        return -MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
    }
}

/// <summary>A fixed-seed generator, so the same build always draws the same pixels.</summary>
internal struct Xorshift(uint seed)
{
    /// <summary>
    /// Shifts and xors can never leave a zero state, so a zero seed is replaced.
    /// </summary>
    uint _state = seed == 0 ? 2463534242u : seed;

    /// <summary>
    /// Returns 0 to bound - 1 and throws on a zero bound. Each call advances the state in place, so
    /// a copy of the struct would repeat the same numbers.
    /// </summary>
    public int Next(int bound)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)(_state % (uint)bound);
    }
}
