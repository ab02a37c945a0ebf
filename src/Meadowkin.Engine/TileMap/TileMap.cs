using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Meadowkin.Engine;

/// <summary>
/// A sparse grid of tile assets in chunks of 16 × 16 cells. Writing a cell tells the old and the new
/// tile asset (which may refresh neighbours); what a cell shows is fetched from its tile lazily, once
/// per refresh, so painting many cells costs no tile-data fills until something reads or draws them.
/// Cell (x, y) spans local [x, x+1) × [y, y+1) times <see cref="CellSize"/>.
/// </summary>
public sealed class TileMap : Behaviour
{
    internal const int ChunkBits = 4;
    internal const int ChunkSize = 1 << ChunkBits;
    const int ChunkMask = ChunkSize - 1;

    internal sealed class Chunk(int cx, int cy, int z)
    {
        public readonly int Cx = cx, Cy = cy, Z = z;
        public readonly TileBase?[] Tiles = new TileBase?[ChunkSize * ChunkSize];
        public readonly TileData[] Data = new TileData[ChunkSize * ChunkSize];
        public readonly bool[] Stale = new bool[ChunkSize * ChunkSize];
        public int Count;
    }

    readonly Dictionary<long, Chunk> _chunks = [];
    readonly List<int> _layers = [];
    // Recently used chunks by the low bits of their coordinates, so work on a neighbourhood that
    // straddles chunk borders does not go back to the dictionary for every cell.
    readonly Chunk?[] _recent = new Chunk?[4];
    // The chunk of the last lookup, with its coordinates beside it: a tile's work on one cell and its
    // neighbours asks for the same chunk many times in a row, and this answers without a dependent load.
    Chunk? _last;
    int _lastCx, _lastCy, _lastZ;
    CellBounds _bounds = CellBounds.Empty;
    bool _boundsShrunk;
    Vector2 _cellSize = Vector2.One;

    /// <summary>Size of one cell in local units.</summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: cell sizes must be positive.");
            _cellSize = value;
        }
    }

    /// <summary>Where in its cell a sprite's pivot sits, as a fraction of the cell.</summary>
    public Vector2 TileAnchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Tint of the whole map, multiplied with each cell's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Cells holding a tile.</summary>
    public int TileCount { get; private set; }

    /// <summary>Bumped by every change of a cell's tile or data; drawing caches can compare it.</summary>
    public long Version { get; private set; }

    static long Key(int cx, int cy, int z) => ((long)z << 48) ^ ((long)(cy & 0xFFFFFF) << 24) ^ (cx & 0xFFFFFF);

    Chunk? FindChunk(int x, int y, int z, bool create)
    {
        int cx = x >> ChunkBits, cy = y >> ChunkBits;
        if (cx == _lastCx && cy == _lastCy && z == _lastZ && _last != null) return _last;
        int slot = (cx & 1) | ((cy & 1) << 1);
        var recent = _recent[slot];
        if (recent != null && recent.Cx == cx && recent.Cy == cy && recent.Z == z) return Remember(recent);
        long key = Key(cx, cy, z);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            if (!create) return null;
            chunk = new Chunk(cx, cy, z);
            _chunks.Add(key, chunk);
            int at = _layers.BinarySearch(z);
            if (at < 0) _layers.Insert(~at, z);
        }
        _recent[slot] = chunk;
        return Remember(chunk);
    }

    Chunk Remember(Chunk chunk)
    {
        _last = chunk;
        (_lastCx, _lastCy, _lastZ) = (chunk.Cx, chunk.Cy, chunk.Z);
        return chunk;
    }

    static int Index(int x, int y) => ((y & ChunkMask) << ChunkBits) | (x & ChunkMask);

    public TileBase? GetTile(CellPosition position)
    {
        var chunk = FindChunk(position.X, position.Y, position.Z, create: false);
        return chunk?.Tiles[Index(position.X, position.Y)];
    }

    public T? GetTile<T>(CellPosition position) where T : TileBase => GetTile(position) as T;

    public bool HasTile(CellPosition position) => GetTile(position) != null;

    /// <summary>
    /// Puts <paramref name="tile"/> into the cell (null clears it). The tile that was there is asked to
    /// refresh first, with the cell already holding the new tile; then the new tile is asked.
    /// </summary>
    public void SetTile(CellPosition position, TileBase? tile)
    {
        if (tile != null && tile.IsDestroyed) throw new ArgumentException($"{this}: cannot put destroyed {tile} into cell {position}.", nameof(tile));
        var chunk = FindChunk(position.X, position.Y, position.Z, create: tile != null);
        if (chunk is null) return; // clearing a cell of a chunk that never existed
        int i = Index(position.X, position.Y);
        var old = chunk.Tiles[i];
        if (ReferenceEquals(old, tile)) return;
        // Written through a reference: an array store of a tile checks the array's element type against
        // the tile's class chain, and a landform's part tiles are three classes down.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.Tiles), i) = tile;
        if (old is null)
        {
            chunk.Count++;
            TileCount++;
            Grow(position);
        }
        else if (tile is null)
        {
            chunk.Count--;
            TileCount--;
            chunk.Data[i] = default;
            chunk.Stale[i] = false;
            _boundsShrunk = true;
        }
        chunk.Stale[i] = tile != null;
        Version++;
        old?.RefreshTile(position, this);
        tile?.RefreshTile(position, this);
    }

    /// <summary>Clears the cell; the same as putting no tile into it.</summary>
    public void ClearTile(CellPosition position) => SetTile(position, null);

    /// <summary>Has the cell's tile fill its data again before it is next read or drawn.</summary>
    public void RefreshTile(CellPosition position)
    {
        var chunk = FindChunk(position.X, position.Y, position.Z, create: false);
        if (chunk is null) return;
        int i = Index(position.X, position.Y);
        // A cell just written is stale already: the old and the new tile both ask for it again.
        if (chunk.Tiles[i] is null || chunk.Stale[i]) return;
        chunk.Stale[i] = true;
        Version++;
    }

    public void RefreshAllTiles()
    {
        foreach (var chunk in _chunks.Values)
            for (int i = 0; i < chunk.Tiles.Length; i++)
                chunk.Stale[i] = chunk.Tiles[i] != null;
        Version++;
    }

    /// <summary>Empties every cell without asking the tiles (nothing is left to refresh).</summary>
    public void ClearAllTiles()
    {
        _chunks.Clear();
        _layers.Clear();
        Array.Clear(_recent);
        _last = null;
        TileCount = 0;
        _bounds = CellBounds.Empty;
        _boundsShrunk = false;
        Version++;
    }

    /// <summary>What the cell shows; the default data for an empty cell.</summary>
    public TileData GetTileData(CellPosition position)
    {
        var chunk = FindChunk(position.X, position.Y, position.Z, create: false);
        if (chunk is null) return default;
        int i = Index(position.X, position.Y);
        return chunk.Tiles[i] is null ? default : Fresh(chunk, i, position);
    }

    public Sprite? GetSprite(CellPosition position) => GetTileData(position).Sprite;

    public Color GetColor(CellPosition position) => GetTileData(position).Color;

    public TileColliderType GetColliderType(CellPosition position) => GetTileData(position).ColliderType;

    /// <summary>Tints one cell until its next refresh, unless its tile locks the colour.</summary>
    public void SetColor(CellPosition position, Color color)
    {
        var chunk = FindChunk(position.X, position.Y, position.Z, create: false);
        if (chunk is null) return;
        int i = Index(position.X, position.Y);
        if (chunk.Tiles[i] is null) return;
        ref var data = ref Fresh(chunk, i, position);
        if ((data.Flags & TileFlags.LockColor) != 0) return;
        data.Color = color;
        Version++;
    }

    internal ref TileData Fresh(Chunk chunk, int i, CellPosition position)
    {
        ref var data = ref chunk.Data[i];
        if (chunk.Stale[i])
        {
            chunk.Stale[i] = false;
            data = TileData.Default;
            chunk.Tiles[i]!.GetTileData(position, this, ref data);
        }
        return ref data;
    }

    void Grow(CellPosition p)
    {
        if (_boundsShrunk) return; // recomputed on the next read anyway
        _bounds = TileCount == 1 || _bounds.IsEmpty
            ? new CellBounds(p.X, p.Y, p.Z, p.X, p.Y, p.Z)
            : new CellBounds(Math.Min(_bounds.XMin, p.X), Math.Min(_bounds.YMin, p.Y), Math.Min(_bounds.ZMin, p.Z),
                Math.Max(_bounds.XMax, p.X), Math.Max(_bounds.YMax, p.Y), Math.Max(_bounds.ZMax, p.Z));
    }

    /// <summary>The smallest box holding every cell with a tile.</summary>
    public CellBounds CellBounds
    {
        get
        {
            if (_boundsShrunk) RecomputeBounds();
            return _bounds;
        }
    }

    void RecomputeBounds()
    {
        _boundsShrunk = false;
        int xMin = int.MaxValue, yMin = int.MaxValue, zMin = int.MaxValue, xMax = int.MinValue, yMax = int.MinValue, zMax = int.MinValue;
        foreach (var chunk in _chunks.Values)
        {
            if (chunk.Count == 0) continue;
            for (int i = 0; i < chunk.Tiles.Length; i++)
            {
                if (chunk.Tiles[i] is null) continue;
                int x = (chunk.Cx << ChunkBits) + (i & ChunkMask), y = (chunk.Cy << ChunkBits) + (i >> ChunkBits);
                xMin = Math.Min(xMin, x); xMax = Math.Max(xMax, x);
                yMin = Math.Min(yMin, y); yMax = Math.Max(yMax, y);
                zMin = Math.Min(zMin, chunk.Z); zMax = Math.Max(zMax, chunk.Z);
            }
        }
        _bounds = xMin == int.MaxValue ? CellBounds.Empty : new CellBounds(xMin, yMin, zMin, xMax, yMax, zMax);
    }

    // Positions.

    /// <summary>Local position of the cell's lower-left corner.</summary>
    public Vector3 CellToLocal(CellPosition cell) => new(cell.X * _cellSize.X, cell.Y * _cellSize.Y, 0);

    /// <summary>World position of the cell's lower-left corner.</summary>
    public Vector3 CellToWorld(CellPosition cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(CellPosition cell) =>
        Transform.TransformPoint(CellToLocal(cell) + new Vector3(_cellSize.X * 0.5f, _cellSize.Y * 0.5f, 0));

    /// <summary>The cell (layer 0) under a world point.</summary>
    public CellPosition WorldToCell(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return new CellPosition((int)MathF.Floor(local.X / _cellSize.X), (int)MathF.Floor(local.Y / _cellSize.Y));
    }

    /// <summary>The local rectangle a cell's sprite covers; false without a sprite.</summary>
    public bool TryGetSpriteRect(CellPosition cell, out Vector2 min, out Vector2 max)
    {
        var data = GetTileData(cell);
        return TryGetSpriteRect(cell, in data, out min, out max);
    }

    internal bool TryGetSpriteRect(CellPosition cell, in TileData data, out Vector2 min, out Vector2 max)
    {
        var sprite = data.Sprite;
        if (sprite is null || sprite.IsDestroyed)
        {
            min = max = default;
            return false;
        }
        var anchor = new Vector2((cell.X + TileAnchor.X) * _cellSize.X, (cell.Y + TileAnchor.Y) * _cellSize.Y);
        var size = sprite.Size;
        var scale = new Vector2(data.Transform.M11, data.Transform.M22);
        var offset = new Vector2(data.Transform.M41, data.Transform.M42);
        min = anchor + offset - sprite.Pivot * size * scale;
        max = min + size * scale;
        if (min.X > max.X) (min.X, max.X) = (max.X, min.X);
        if (min.Y > max.Y) (min.Y, max.Y) = (max.Y, min.Y);
        return true;
    }

    /// <summary>
    /// The local collision rectangle of a cell: its sprite's rectangle for <see cref="TileColliderType.Sprite"/>,
    /// the whole cell for <see cref="TileColliderType.Grid"/>; false when the cell does not collide.
    /// </summary>
    public bool TryGetCollider(CellPosition cell, out Vector2 min, out Vector2 max)
    {
        var data = GetTileData(cell);
        switch (data.ColliderType)
        {
            case TileColliderType.Sprite:
                return TryGetSpriteRect(cell, in data, out min, out max);
            case TileColliderType.Grid:
                min = new Vector2(cell.X * _cellSize.X, cell.Y * _cellSize.Y);
                max = min + _cellSize;
                return true;
            default:
                min = max = default;
                return false;
        }
    }

    /// <summary>Whether a world point lies in the collider of the cell under it or of one of its eight neighbours (layer 0).</summary>
    public bool OverlapPoint(Vector3 world, out CellPosition hit)
    {
        var local = Transform.InverseTransformPoint(world);
        var p = new Vector2(local.X, local.Y);
        var center = WorldToCell(world);
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            var cell = new CellPosition(center.X + dx, center.Y + dy);
            if (TryGetCollider(cell, out var min, out var max) && p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y)
            {
                hit = cell;
                return true;
            }
        }
        hit = default;
        return false;
    }

    internal Chunk? ChunkAt(int cx, int cy, int z) => _chunks.GetValueOrDefault(Key(cx, cy, z));

    /// <summary>The layers (z) that have cells, in ascending order.</summary>
    internal List<int> Layers => _layers;
}
