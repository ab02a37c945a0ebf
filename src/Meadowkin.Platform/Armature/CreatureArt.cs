/*
 * Paints sprites from small functions that answer, for a point in the unit square, which colour is
 * there, or null for nothing. AddTo pairs each sprite name with its function; Paint samples the
 * function into a texture, and Tool does so at the size shared by the tools. Shapes stay free of
 * pixel sizes, so a texture's resolution can change without touching them. AddTo paints new
 * textures on each call.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// The pictures of the generated creatures, painted in code: white shapes that slots tint (ellipse, rounded
/// box, triangle) and coloured tools. Every sprite is named as the armatures' attachments name it.
/// </summary>
public static class CreatureArt
{
    public const string Ellipse = "ellipse";
    public const string Box = "box";
    public const string Triangle = "triangle";
    /// <summary>
    /// Person gives the tool slot an attachment for each name here, so a new name also needs a
    /// sprite in AddTo.
    /// </summary>
    public static readonly string[] Tools = ["axe", "hoe", "pick", "hammer", "sword", "spear", "bow", "basket"];

    static readonly Color Wood = new(0.55f, 0.36f, 0.2f);
    static readonly Color Iron = new(0.72f, 0.75f, 0.8f);
    static readonly Color Straw = new(0.85f, 0.7f, 0.35f);

    /// <summary>Gives <paramref name="data"/> every sprite the generated creatures use.</summary>
    public static void AddTo(ArmatureData data)
    {
        data.SetSprite(Ellipse, Paint(Ellipse, 64, 64, (x, y) => Inside(x, y, 0.5f, 0.5f, 0.5f, 0.5f) ? Color.White : null));
        data.SetSprite(Box, Paint(Box, 32, 32, (x, y) => RoundedBox(x, y, 0.25f) ? Color.White : null));
        // The base lies at y = 0 and the tip at y = 1; halfway up, x from 0.25 to 0.75 is filled.
        data.SetSprite(Triangle, Paint(Triangle, 32, 32, (x, y) => y <= 1 - MathF.Abs(x - 0.5f) * 2 ? Color.White : null));
        // Tools lie along x with the grip at the left. The head is tested before the handle, so
        // iron wins where they overlap.
        data.SetSprite("axe", Tool("axe", (x, y) =>
            x > 0.62f && x < 0.95f && MathF.Abs(y - 0.62f) < 0.3f - (x - 0.62f) * 0.3f ? Iron : Handle(x, y, 0.9f)));
        data.SetSprite("hoe", Tool("hoe", (x, y) =>
            x > 0.86f && x < 0.97f && y > 0.15f && y < 0.6f ? Iron : Handle(x, y, 0.9f)));
        data.SetSprite("pick", Tool("pick", (x, y) =>
            x > 0.8f && x < 0.92f && MathF.Abs(y - 0.5f) < 0.45f - MathF.Abs(x - 0.86f) ? Iron : Handle(x, y, 0.86f)));
        data.SetSprite("hammer", Tool("hammer", (x, y) =>
            x > 0.78f && x < 0.98f && MathF.Abs(y - 0.5f) < 0.3f ? Iron : Handle(x, y, 0.8f)));
        // The crossguard comes first, then a blade whose end tapers with distance from the middle
        // line, which makes the point.
        data.SetSprite("sword", Tool("sword", (x, y) =>
            x > 0.2f && x < 0.26f && MathF.Abs(y - 0.5f) < 0.3f ? Wood
            : x >= 0.26f && x < 0.98f - MathF.Abs(y - 0.5f) && MathF.Abs(y - 0.5f) < 0.1f ? Iron : Handle(x, y, 0.2f)));
        data.SetSprite("spear", Tool("spear", (x, y) =>
            x > 0.8f && MathF.Abs(y - 0.5f) < (1 - x) * 1.2f ? Iron : Handle(x, y, 0.8f)));
        data.SetSprite("bow", Tool("bow", (x, y) =>
        {
            // A parabola: 0.35 at mid-height and 0 at both ends, so the stave runs from x = 0.3
            // out to 0.65 and back, meeting the straight string at 0.3.
            float bend = 0.35f * (1 - (2 * y - 1) * (2 * y - 1));
            if (MathF.Abs(x - 0.3f - bend) < 0.06f) return Wood;
            return MathF.Abs(x - 0.3f) < 0.015f ? Color.White : null;
        }));
        // Below, 14 column steps across the unit width alternate two shades as a weave; above, the
        // upper part of a ring forms the handle.
        data.SetSprite("basket", Tool("basket", (x, y) =>
            y < 0.55f && x > 0.15f && x < 0.85f ? ((int)(x * 14) % 2 == 0 ? Straw : Straw * 0.8f)
            : MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f)) - 0.3f) < 0.04f && y > 0.5f ? Straw * 0.8f : null));
    }

    static Color? Handle(float x, float y, float end) => x < end && MathF.Abs(y - 0.5f) < 0.06f ? Wood : null;

    static Sprite Tool(string name, Func<float, float, Color?> shape) => Paint(name, 64, 32, shape);

    static bool Inside(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    }

    /// <summary>
    /// dx and dy measure how far the point lies outside the inner square, 0 within it. With r =
    /// 0.25, (0.05, 0.05) gives 0.04 + 0.04 = 0.08, more than 0.0625, so the corner is cut.
    /// </summary>
    static bool RoundedBox(float x, float y, float r)
    {
        float dx = MathF.Max(MathF.Max(r - x, x - (1 - r)), 0), dy = MathF.Max(MathF.Max(r - y, y - (1 - r)), 0);
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Paints a texture by asking the shape for 4 × 4 samples per pixel (soft edges).</summary>
    static Sprite Paint(string name, int width, int height, Func<float, float, Color?> shape)
    {
        var texture = new Texture2D(width, height, name);
        var pixels = new Color[width * height];
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                Vector4 sum = Vector4.Zero;
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at the centres of a 4 by 4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 of the pixel.
                        var c = shape((px + (sx + 0.5f) / 4) / width, (py + (sy + 0.5f) / 4) / height);
                        if (c is null) continue;
                        sum += (Vector4)c.Value;
                        hits++;
                    }
                // Colour is averaged over the hits alone and coverage goes into alpha: 8 white
                // hits give white at alpha 0.5. Dividing the colour by 16 would darken the edges.
                // The check for 0 hits avoids dividing by zero.
                pixels[py * width + px] = hits == 0 ? Color.Clear : new Color(sum.X / hits, sum.Y / hits, sum.Z / hits, hits / 16f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, name);
    }
}
