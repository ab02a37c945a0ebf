using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>How a generated skin image looks (the attributes of an <c>image</c> item with <c>skin=</c>).</summary>
internal sealed class SkinLook
{
    public string Kind = "rect";
    public int Width, Height;
    public Color Fill = Color.White;
    /// <summary>Bottom colour of a top-to-bottom gradient; null for a flat fill.</summary>
    public Color? Fill2;
    public float BorderWidth;
    public Color BorderColor = Color.Black;
    public float Radius;
    /// <summary>A light line along the inside of the top edge.</summary>
    public Color? Highlight;
    public float Stroke = 4;
    public string Direction = "down";
}

/// <summary>
/// Draws the UI skins from code: rounded rectangles with gradients, borders and a top highlight; circles;
/// triangles (roofs, trees, hills); check marks, crosses and arrows. Edges are anti-aliased from signed distances, so skins look smooth when
/// nine-sliced and scaled.
/// </summary>
internal static class SkinPainter
{
    public static readonly string[] Kinds = ["rect", "circle", "check", "cross", "arrow", "triangle"];

    /// <summary>Paints the skin's RGBA pixels into <paramref name="target"/>, its top-left pixel at <paramref name="offset"/>, rows <paramref name="stride"/> bytes apart.</summary>
    public static void Paint(SkinLook s, byte[] target, int offset, int stride)
    {
        int w = s.Width, h = s.Height;
        int kind = Array.IndexOf(Kinds, s.Kind);
        // Boxes and circles are the same mirrored left to right (their distances depend on |x - centre|, exact
        // in floats at half-pixel centres), so only the left half is worked out.
        bool mirrored = kind is 0 or 1 or -1;
        int columns = mirrored ? (w + 1) / 2 : w;
        for (int y = 0; y < h; y++)
        {
            var fill = RowFill(s, y);
            int row = offset + y * stride;
            for (int x = 0; x < columns; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = kind switch
                {
                    1 => Shape(s, p, Circle(p, w, h), fill),
                    2 => Mark(s, Check(p, w, h, s.Stroke)),
                    3 => Mark(s, Cross(p, w, h, s.Stroke)),
                    4 => Mark(s, Arrow(p, w, h, s.Direction)),
                    5 => Shape(s, p, Triangle(p, w, h, s.Direction), fill),
                    _ => Shape(s, p, RoundRect(p, w, h, s.Radius), fill),
                };
                // Stored unpremultiplied; transparent pixels keep the edge colour so filtering does not darken edges.
                byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
                int i = row + x * 4;
                target[i] = r;
                target[i + 1] = g;
                target[i + 2] = b;
                target[i + 3] = a;
                if (!mirrored) continue;
                int m = row + (w - 1 - x) * 4;
                target[m] = r;
                target[m + 1] = g;
                target[m + 2] = b;
                target[m + 3] = a;
            }
        }
    }

    /// <summary>Whether two looks paint the same pixels (numbers compared bit for bit).</summary>
    public static bool SameLook(SkinLook a, SkinLook b) =>
        a.Kind == b.Kind && a.Width == b.Width && a.Height == b.Height && a.Fill == b.Fill && a.Fill2 == b.Fill2
        && Same(a.BorderWidth, b.BorderWidth) && a.BorderColor == b.BorderColor && Same(a.Radius, b.Radius)
        && a.Highlight == b.Highlight && Same(a.Stroke, b.Stroke) && a.Direction == b.Direction;

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255 + 0.5f));

    /// <summary>The fill of a row: the gradient's colour there, or the flat fill.</summary>
    static Color RowFill(SkinLook s, int row)
    {
        float t = s.Height > 1 ? row / (float)(s.Height - 1) : 0;
        return s.Fill2 is { } bottom ? Color.LerpUnclamped(s.Fill, bottom, t) : s.Fill;
    }

    static Color Shape(SkinLook s, Vector2 p, float distance, Color fill)
    {
        float coverage = Math.Clamp(0.5f - distance, 0f, 1f);
        if (coverage <= 0 && s.BorderWidth <= 0) return s.Fill.WithAlpha(0);
        if (s.Highlight is { } light)
        {
            // One pixel of light just inside the top border.
            float edge = -distance - s.BorderWidth;
            if (p.Y < s.Height / 2f && edge >= 0 && edge < 1.5f && p.Y < s.BorderWidth + s.Radius + 2)
                fill = Color.Lerp(fill, light, light.A * Math.Clamp(1.5f - edge, 0, 1));
        }
        var color = fill;
        if (s.BorderWidth > 0)
        {
            float inner = Math.Clamp(-distance - s.BorderWidth + 0.5f, 0f, 1f);
            color = Color.Lerp(s.BorderColor, fill, inner);
            color = color.WithAlpha(s.BorderColor.A + (fill.A - s.BorderColor.A) * inner);
        }
        return color.WithAlpha(color.A * coverage);
    }

    static Color Mark(SkinLook s, float distance) => s.Fill.WithAlpha(s.Fill.A * Math.Clamp(0.5f - distance, 0f, 1f));

    /// <summary>Signed distance to a rounded rectangle filling the image (negative inside).</summary>
    static float RoundRect(Vector2 p, int w, int h, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        var half = new Vector2(w / 2f, h / 2f);
        var q = Vector2.Abs(p - half) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static float Circle(Vector2 p, int w, int h)
    {
        var center = new Vector2(w / 2f, h / 2f);
        float r = MathF.Min(w, h) / 2f;
        return Vector2.Distance(p, center) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    static float Check(Vector2 p, int w, int h, float stroke)
    {
        var a = new Vector2(w * 0.2f, h * 0.52f);
        var b = new Vector2(w * 0.42f, h * 0.74f);
        var c = new Vector2(w * 0.8f, h * 0.28f);
        return MathF.Min(Segment(p, a, b, stroke / 2), Segment(p, b, c, stroke / 2));
    }

    static float Cross(Vector2 p, int w, int h, float stroke)
    {
        float m = MathF.Min(w, h) * 0.25f;
        return MathF.Min(Segment(p, new Vector2(m, m), new Vector2(w - m, h - m), stroke / 2),
            Segment(p, new Vector2(w - m, m), new Vector2(m, h - m), stroke / 2));
    }

    /// <summary>A triangle pointing the given way, inset by a quarter of the size.</summary>
    static float Arrow(Vector2 p, int w, int h, string direction)
    {
        float mx = w * 0.25f, my = h * 0.3f;
        Vector2 a, b, c;
        switch (direction)
        {
            case "up": a = new(mx, h - my); b = new(w - mx, h - my); c = new(w / 2f, my); break;
            case "left": a = new(w - my, mx); b = new(w - my, h - mx); c = new(my, h / 2f); break;
            case "right": a = new(my, mx); b = new(my, h - mx); c = new(w - my, h / 2f); break;
            default: a = new(mx, my); b = new(w - mx, my); c = new(w / 2f, h - my); break;
        }
        // Distance to a triangle: negative inside (all edges on the same side).
        float d1 = EdgeSide(p, a, b), d2 = EdgeSide(p, b, c), d3 = EdgeSide(p, c, a);
        bool inside = (d1 < 0 && d2 < 0 && d3 < 0) || (d1 > 0 && d2 > 0 && d3 > 0);
        float edge = MathF.Min(Segment(p, a, b, 0), MathF.Min(Segment(p, b, c, 0), Segment(p, c, a, 0)));
        return inside ? -edge : edge;
    }

    /// <summary>Signed distance to the triangle filling the image with its tip the given way (up: top middle).</summary>
    static float Triangle(Vector2 p, int w, int h, string direction)
    {
        Vector2 a, b, c;
        switch (direction)
        {
            case "up": a = new(0, h); b = new(w, h); c = new(w / 2f, 0); break;
            case "left": a = new(w, 0); b = new(w, h); c = new(0, h / 2f); break;
            case "right": a = new(0, 0); b = new(0, h); c = new(w, h / 2f); break;
            default: a = new(0, 0); b = new(w, 0); c = new(w / 2f, h); break;
        }
        float d1 = EdgeSide(p, a, b), d2 = EdgeSide(p, b, c), d3 = EdgeSide(p, c, a);
        bool inside = (d1 < 0 && d2 < 0 && d3 < 0) || (d1 > 0 && d2 > 0 && d3 > 0);
        float edge = MathF.Min(Segment(p, a, b, 0), MathF.Min(Segment(p, b, c, 0), Segment(p, c, a, 0)));
        return inside ? -edge : edge;
    }

    static float EdgeSide(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
