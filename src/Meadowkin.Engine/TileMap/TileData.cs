using System.Numerics;

namespace Meadowkin.Engine;

[Flags]
public enum TileFlags
{
    None = 0,
    /// <summary>The map's per-cell colour changes do not apply; the tile's colour wins.</summary>
    LockColor = 1,
    /// <summary>The map's per-cell transform changes do not apply.</summary>
    LockTransform = 2,
    LockAll = LockColor | LockTransform,
}

/// <summary>How a cell collides: not at all, with its sprite's rectangle, or with the whole cell.</summary>
public enum TileColliderType { None, Sprite, Grid }

/// <summary>What a cell shows and how it collides, filled in by its tile asset.</summary>
public struct TileData
{
    public Sprite? Sprite;
    public Color Color;
    /// <summary>Offset and scale of the sprite inside its cell (rotation is not drawn).</summary>
    public Matrix4x4 Transform;
    public TileFlags Flags;
    public TileColliderType ColliderType;

    public static TileData Default => new() { Color = Color.White, Transform = Matrix4x4.Identity };
}
