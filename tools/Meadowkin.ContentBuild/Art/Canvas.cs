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
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _texture.SetPixel(x, y, c);
    }

    public Color Get(int x, int y) => _texture.GetPixel(x, y);

    public void Rect(int x0, int y0, int w, int h, Color c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                Set(x, y, c);
    }

    public void Circle(int cx, int cy, int r, Color c)
    {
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
                Set(x, y, d > -border ? edge : fill);
            }
    }

    /// <summary>Scatters <paramref name="count"/> specks of <paramref name="c"/> from a fixed seed.</summary>
    public void Specks(uint seed, int count, Color c, int size = 1)
    {
        var random = new Xorshift(seed);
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
        float cx = Math.Clamp(px, r, w - r), cy = Math.Clamp(py, r, h - r);
        float dx = px - cx, dy = py - cy;
        bool inCorner = (px < r || px > w - r) && (py < r || py > h - r);
        if (inCorner) return MathF.Sqrt(dx * dx + dy * dy) - r;
        return -MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
    }
}

/// <summary>A fixed-seed generator, so the same build always draws the same pixels.</summary>
internal struct Xorshift(uint seed)
{
    uint _state = seed == 0 ? 2463534242u : seed;

    public int Next(int bound)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)(_state % (uint)bound);
    }
}
