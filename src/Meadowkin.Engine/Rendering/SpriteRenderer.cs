using System.Numerics;

namespace Meadowkin.Engine;

public enum SpriteDrawMode { Simple }

/// <summary>Draws a sprite at its pivot, tinted, optionally mirrored about the pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    protected internal override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed)
        {
            min = max = default;
            return false;
        }
        var size = sprite.Size;
        min = -sprite.Pivot * size;
        max = min + size;
        // Mirroring happens about the pivot, the local origin.
        if (FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        return true;
    }

    protected internal override void Draw(RenderSink sink)
    {
        if (!TryGetLocalBounds(out var min, out var max)) return;
        var sprite = Sprite!;
        var uv = sprite.Uv;
        if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (FlipY) (uv.Y, uv.W) = (uv.W, uv.Y);
        sink.Quad(sprite.Texture, uv, min, max, Color);
    }
}
