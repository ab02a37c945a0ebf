using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>A cell of a navigation grid: column <see cref="X"/> from the left, row <see cref="Y"/> from the bottom.</summary>
public readonly record struct GridCell(int X, int Y);

/// <summary>A named part of a navigation grid with a walking cost (1: normal, 2: twice as slow).</summary>
public sealed class NavigationArea
{
    internal NavigationArea(NavGrid grid, int id, string name, float cost)
    {
        Grid = grid;
        Id = id;
        Name = name;
        Cost = cost;
    }

    public NavGrid Grid { get; }
    /// <summary>1 to 35; 0 is never an area (blocked cells).</summary>
    public int Id { get; }
    public string Name { get; }
    public float Cost { get; }

    public override string ToString() => $"area {Id} '{Name}'";
}

/// <summary>
/// The walkable ground of a 2D map as a grid of square cells. Each cell holds an area id, 0 for a blocked
/// cell. Cell (0, 0) has its lower-left corner at <see cref="Origin"/>; cells are <see cref="CellSize"/>
/// world units wide. Loaded from text by <see cref="NavGridLoader"/> or built in code.
/// </summary>
public sealed class NavGrid : EngineObject
{
    public const int MaxAreaId = 35;

    readonly byte[] _cells;
    readonly NavigationArea?[] _areas = new NavigationArea?[MaxAreaId + 1];

    public NavGrid(string name, int width, int height, float cellSize = 1f, Vector2 origin = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Navigation grid '{name}' needs a positive size, not {width}x{height}.");
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, $"Navigation grid '{name}': cell size must be a positive number.");
        Name = name;
        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        _cells = new byte[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }
    public Vector2 Origin { get; }

    /// <summary>Bumped by every change of cells or areas, so path users can tell their paths are old.</summary>
    public int Version { get; private set; }

    /// <summary>The lowest cost of any area (1 before any is defined).</summary>
    public float MinAreaCost { get; private set; } = 1f;

    public IEnumerable<NavigationArea> Areas
    {
        get
        {
            foreach (var a in _areas)
                if (a != null) yield return a;
        }
    }

    public NavigationArea DefineArea(int id, string name, float cost = 1f)
    {
        if (id < 1 || id > MaxAreaId) throw new ArgumentOutOfRangeException(nameof(id), id, $"Navigation grid '{Name}': area ids run from 1 to {MaxAreaId}.");
        if (!(cost > 0) || float.IsInfinity(cost)) throw new ArgumentOutOfRangeException(nameof(cost), cost, $"Navigation grid '{Name}': area {id} needs a positive cost.");
        var area = new NavigationArea(this, id, name ?? "", cost);
        _areas[id] = area;
        MinAreaCost = float.MaxValue;
        foreach (var a in _areas)
            if (a != null) MinAreaCost = MathF.Min(MinAreaCost, a.Cost);
        Version++;
        return area;
    }

    public NavigationArea? GetArea(int id) => (uint)id <= MaxAreaId ? _areas[id] : null;

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>The area id of a cell; 0 for blocked cells and cells outside the grid.</summary>
    public int GetAreaId(int x, int y) => Contains(x, y) ? _cells[y * Width + x] : 0;

    public NavigationArea? GetAreaAt(int x, int y) => _areas[GetAreaId(x, y)];

    public bool IsWalkable(int x, int y) => GetAreaId(x, y) != 0;

    public bool IsWalkable(Vector2 world)
    {
        var c = WorldToCell(world);
        return IsWalkable(c.X, c.Y);
    }

    /// <summary>Puts a cell into an area (a defined one), or blocks it with 0.</summary>
    public void SetAreaId(int x, int y, int id)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {y}) is outside navigation grid '{Name}' ({Width}x{Height}).");
        if (id != 0 && GetArea(id) is null) throw new ArgumentException($"Navigation grid '{Name}' has no area {id}; define it first.", nameof(id));
        _cells[y * Width + x] = (byte)id;
        Version++;
    }

    /// <summary>Sets every cell whose centre lies in the world rectangle; returns how many.</summary>
    public int FillRect(Rect world, int id)
    {
        var min = WorldToCell(world.Min + new Vector2(CellSize * 0.5f));
        var max = WorldToCell(world.Max - new Vector2(CellSize * 0.5f));
        int n = 0;
        for (int y = Math.Max(0, min.Y); y <= Math.Min(Height - 1, max.Y); y++)
            for (int x = Math.Max(0, min.X); x <= Math.Min(Width - 1, max.X); x++)
            {
                var centre = CellToWorld(x, y);
                if (!world.Contains(centre)) continue;
                SetAreaId(x, y, id);
                n++;
            }
        return n;
    }

    /// <summary>The areas of the cells whose centres lie in the world rectangle, in id order, each once.</summary>
    public void GetAreasIn(Rect world, List<NavigationArea> results)
    {
        results.Clear();
        Span<bool> seen = stackalloc bool[MaxAreaId + 1];
        var min = WorldToCell(world.Min);
        var max = WorldToCell(world.Max);
        for (int y = Math.Max(0, min.Y); y <= Math.Min(Height - 1, max.Y); y++)
            for (int x = Math.Max(0, min.X); x <= Math.Min(Width - 1, max.X); x++)
                if (world.Contains(CellToWorld(x, y))) seen[_cells[y * Width + x]] = true;
        for (int id = 1; id <= MaxAreaId; id++)
            if (seen[id] && _areas[id] is { } a) results.Add(a);
    }

    public GridCell WorldToCell(Vector2 world)
    {
        var local = (world - Origin) / CellSize;
        return new GridCell((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    /// <summary>The centre of a cell in world units.</summary>
    public Vector2 CellToWorld(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    internal float CostOf(int index) => _areas[_cells[index]]?.Cost ?? 1f;
    internal bool WalkableIndex(int index) => _cells[index] != 0;

    public override string ToString() => $"NavGrid '{Name}' {Width}x{Height}";
}
