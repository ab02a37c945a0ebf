/*
 * Builds one white disc texture on first use and draws rounded rectangles from it. Shape lives
 * only in the disc's alpha, so the vertex colour supplies the visible colour. RoundRect cuts the
 * target into a 3x3 grid and maps the disc onto it, falling back to a plain fill when the radius
 * is tiny.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A smooth white disc drawn once; ellipses stretch it and rounded corners use its quarters.</summary>
internal static class ShapeTextures
{
    public const int DiscSize = 128;
    static readonly Lazy<Texture2D> DiscTexture = new(CreateDisc);

    public static Texture2D Disc => DiscTexture.Value;

    static Texture2D CreateDisc()
    {
        var tex = new Texture2D(DiscSize, DiscSize, "ui disc");
        var pixels = new byte[DiscSize * DiscSize * 4];
        float r = DiscSize / 2f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                // Alpha drops from 1 to 0 across the last pixel inside the radius, which smooths
                // the edge: at distance 63.5 of 64 it is 0.5.
                float a = Math.Clamp(r - d, 0f, 1f);
                int i = (y * DiscSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255 + 0.5f);
            }
        tex.SetPixelData(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A rounded rectangle as nine quads: the disc's quarters at the corners, its middle stretched between.</summary>
    public static void RoundRect(UIPainter painter, float x0, float y0, float x1, float y1, float radius, Color color)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        // Capping at half the shorter side stops corners overlapping: a 100x20 box asked for 30
        // gets 10, leaving a middle row of no height that the loop skips.
        radius = MathF.Min(radius, MathF.Min(w, h) / 2);
        if (radius <= 0.5f)
        {
            painter.Fill(x0, y0, x1, y1, color);
            return;
        }
        var disc = Disc;
        // Tinted once here because TextureTinted applies no alpha, grey or filter itself.
        var c = painter.Tint(color);
        float xa = x0 + radius, xb = x1 - radius, ya = y0 + radius, yb = y1 - radius;
        Span<float> xs = [x0, xa, xb, x1];
        Span<float> ys = [y0, ya, yb, y1];
        // The repeated 0.5 makes middle cells stretch the disc's centre line. The same values
        // serve as v.
        Span<float> us = [0, 0.5f, 0.5f, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                painter.TextureTinted(disc, new Vector4(us[col], us[row], us[col + 1], us[row + 1]), xs[col], ys[row], xs[col + 1], ys[row + 1], c);
            }
    }
}
