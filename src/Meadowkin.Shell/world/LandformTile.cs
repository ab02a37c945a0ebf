using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A landform (water, a field) that spills over its border: whenever one of its cells is painted or
/// erased, the eight neighbours receive <see cref="PartTile"/> pieces showing the right edge or corner.
/// A layer holds one landform and its part tiles only; a neighbour holding any other tile is left alone.
/// </summary>
public sealed partial class LandformTile : SpriteTile
{
    // Foreign tiles already reported, so painting next to one warns once.
    readonly HashSet<TileBase> _reportedForeign = new(ReferenceEqualityComparer.Instance);

    public LandformTile()
    {
        flags = TileFlags.LockAll;
        colliderType = TileColliderType.Sprite;
    }

    /// <summary>Whether the cell holds this very asset; <paramref name="tile"/> receives whatever it holds.</summary>
    public bool TileValue(TileMap tileMap, CellPosition position, out TileBase? tile)
    {
        tile = tileMap.GetTile(position);
        return ReferenceEquals(tile, this);
    }

    /// <summary>The form a neighbour at (offsetX, offsetY) from a cell of this landform receives.</summary>
    public int GetFormBy(int offsetX, int offsetY) => TileForms.DirectionForm(offsetX, offsetY);

    /// <summary>A random sprite of the form's list; none for a form without a list or an empty one.</summary>
    public Sprite? GetSpriteBy(int form) => RandomSprite(SpritesFor(form));

    public static Sprite? RandomSprite(List<Sprite>? list)
    {
        if (list is null || list.Count == 0) return null;
        return list.Count == 1 ? list[0] : list[SharedRandom.Range(0, list.Count)];
    }

    public override void GetTileData(CellPosition position, TileMap tileMap, ref TileData tileData)
    {
        tileData.Sprite = RandomSprite(m_Center);
        tileData.Transform = Matrix4x4.Identity;
        tileData.Color = Color.White;
        tileData.Flags = TileFlags.LockAll;
        tileData.ColliderType = TileColliderType.Sprite;
    }

    public override void RefreshTile(CellPosition position, TileMap tileMap)
    {
        if (TileValue(tileMap, position, out _)) Paint(position, tileMap);
        else Erase(position, tileMap);
    }

    void Paint(CellPosition center, TileMap map)
    {
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            var p = new CellPosition(center.X + dx, center.Y + dy, center.Z);
            if (dx == 0 && dy == 0)
            {
                map.RefreshTile(p);
                continue;
            }
            var tile = map.GetTile(p);
            if (ReferenceEquals(tile, this)) continue;
            int d = TileForms.DirectionForm(dx, dy);
            if (tile is null)
            {
                map.SetTile(p, new PartTile(d, 0, GetSpriteBy(d)));
            }
            else if (tile is PartTile part)
            {
                int f = part.form;
                int r = f | d;
                int n = TileForms.NormaliseListed(r);
                if (n == f) continue;
                var sprite = GetSpriteBy(n);
                if (sprite != null) map.SetTile(p, new PartTile(n, TileForms.IsRaw(r) ? r : 0, sprite));
            }
            else
            {
                ReportForeign(map, p, tile);
            }
        }
    }

    /// <summary>
    /// After a cell of this landform was taken out, each part tile around it, and the cell itself when it is
    /// now empty, shows what its own eight neighbours give. Working back from a piece's stored mask cannot
    /// do that: a mask does not record every landform cell that touches it.
    /// </summary>
    void Erase(CellPosition center, TileMap map)
    {
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            var p = new CellPosition(center.X + dx, center.Y + dy, center.Z);
            var tile = map.GetTile(p);
            if (dx == 0 && dy == 0)
            {
                // Painted over with something else, the cell is that tile's; emptied, it may border the rest.
                if (tile is null) Recompute(map, p, null);
                continue;
            }
            if (tile is null || ReferenceEquals(tile, this)) continue;
            if (tile is PartTile part) Recompute(map, p, part);
            else ReportForeign(map, p, tile);
        }
    }

    /// <summary>
    /// Puts the piece the landform cells around <paramref name="p"/> call for: the normalised mask of their
    /// directions (0 clears the cell). The piece is made even when its list is empty, so its form stays true
    /// for later painting; it then draws nothing.
    /// </summary>
    void Recompute(TileMap map, CellPosition p, PartTile? part)
    {
        int raw = 0;
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
            if ((dx | dy) != 0 && ReferenceEquals(map.GetTile(new CellPosition(p.X + dx, p.Y + dy, p.Z)), this))
                raw |= TileForms.DirectionForm(-dx, -dy);
        int n = TileForms.Normalise(raw);
        if (n == (part?.form ?? 0)) return;
        map.SetTile(p, n == 0 ? null : new PartTile(n, TileForms.IsRaw(raw) ? raw : 0, GetSpriteBy(n)));
    }

    void ReportForeign(TileMap map, CellPosition p, TileBase tile)
    {
        if (_reportedForeign.Add(tile))
            Meadowkin.Engine.Log.Warning($"{this}: cell {p} of '{map.Name}' holds {tile}, which is neither this landform nor one of its part tiles; the cell is left as it is (keep one landform per tile map layer).");
    }
}
