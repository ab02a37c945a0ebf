namespace Meadowkin.Engine;

/// <summary>
/// A tile asset: one asset may fill many cells. The map asks it to refresh a cell when it is put into
/// the cell and again when it is taken out (then the cell no longer holds it), and to fill a cell's tile
/// data whenever the map needs what the cell shows.
/// </summary>
public abstract class TileBase : EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>By default only the cell itself is refreshed; tiles that depend on neighbours refresh those too.</summary>
    public virtual void RefreshTile(CellPosition position, TileMap tileMap) => tileMap.RefreshTile(position);

    public virtual void GetTileData(CellPosition position, TileMap tileMap, ref TileData tileData) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>A tile that shows one sprite with a colour and collides with the sprite's shape.</summary>
public class SpriteTile : TileBase
{
    // Most tiles never move their sprite; the matrix is kept only for those that do, so the many small
    // tiles a landform makes stay small.
    sealed class Placement(System.Numerics.Matrix4x4 value)
    {
        public readonly System.Numerics.Matrix4x4 Value = value;
    }

    Placement? _placement;

    public Sprite? sprite;
    public Color color = Color.White;
    public TileFlags flags = TileFlags.LockColor;
    public TileColliderType colliderType = TileColliderType.Sprite;

    /// <summary>Offset and scale of the sprite in its cell; the identity unless set.</summary>
    public System.Numerics.Matrix4x4 transform
    {
        get => _placement?.Value ?? System.Numerics.Matrix4x4.Identity;
        set => _placement = value.IsIdentity ? null : new Placement(value);
    }

    public override void GetTileData(CellPosition position, TileMap tileMap, ref TileData tileData)
    {
        tileData.Sprite = sprite;
        tileData.Color = color;
        tileData.Transform = transform;
        tileData.Flags = flags;
        tileData.ColliderType = colliderType;
    }
}
