using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// A textured quad of <see cref="Size"/> world units around <see cref="Pivot"/>. The texture is
/// <see cref="Texture"/>, else the material's main texture; with neither it is a solid colour.
/// </summary>
public sealed class MeshRenderer : QuadRenderer
{
    Vector2 _size = Vector2.One;

    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0) || !(value.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: quad size must not be negative.");
            _size = value;
        }
    }

    /// <summary>Fraction of the quad at the transform's position; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The part of the texture shown, in texture fractions, origin bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override bool TryGetQuad(out LocalQuad quad)
    {
        var min = -Pivot * _size;
        var texture = EngineObject.IsAlive(Texture) ? Texture : Material?.MainTexture;
        if (EngineObject.IsNull(texture)) texture = null;
        var r = UvRect;
        quad = new LocalQuad
        {
            Texture = texture,
            Uv = new Vector4(r.X, 1f - r.YMax, r.XMax, 1f - r.Y),
            Min = min,
            Max = min + _size,
            Color = Color,
        };
        return _size.X > 0 && _size.Y > 0;
    }
}
