/*
 * Builds one local-space quad from a sprite, a tint and two flip flags whenever TryGetQuad is
 * called, as RenderCollector does while culling.
 */
using System.Numerics;

namespace Meadowkin.Engine;

public enum SpriteDrawMode { Simple }

/// <summary>Draws a sprite at its pivot, tinted, optionally mirrored about the pivot.</summary>
public sealed class SpriteRenderer : QuadRenderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    internal override bool TryGetQuad(out LocalQuad quad)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed)
        {
            quad = default;
            return false;
        }
        var size = sprite.Size;
        // Puts the pivot at the local origin: size (2, 1) with pivot (0.25, 0.5) spans (-0.5,
        // -0.5) to (1.5, 0.5), and FlipX then makes X run from -1.5 to 0.5.
        var min = -sprite.Pivot * size;
        var max = min + size;
        var uv = sprite.Uv;
        // Mirroring happens about the pivot, the local origin.
        if (FlipX)
        {
            (min.X, max.X) = (-max.X, -min.X);
            (uv.X, uv.Z) = (uv.Z, uv.X);
        }
        // Negating and swapping keeps min below max; the exchanged texture coordinates do the
        // mirroring.
        if (FlipY)
        {
            (min.Y, max.Y) = (-max.Y, -min.Y);
            (uv.Y, uv.W) = (uv.W, uv.Y);
        }
        quad = new LocalQuad { Texture = sprite.Texture, Uv = uv, Min = min, Max = max, Color = Color };
        return true;
    }
}
