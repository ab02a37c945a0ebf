using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Where the village's creatures may walk: a navigation grid of half cells over the map, grass, paths and
/// fields walkable, water and the footprints of standing buildings not. Ways are the grid's shortest paths, pulled
/// straight wherever a straight line stays on walkable cells. Queries reuse their buffers.
/// </summary>
public sealed class VillageNavigation
{
    public const int GroundArea = 1, PathArea = 2;
    /// <summary>Half cells, so the blocked ground hugs a footprint that covers parts of cells.</summary>
    public const float CellSize = 0.5f;
    /// <summary>A point chosen inside a cell keeps this far from its edges.</summary>
    const float EdgeMargin = 0.05f;
    /// <summary>How far (in cells of the grid) a blocked target looks for walkable ground.</summary>
    const int NearestRadius = 24;

    readonly NavigationMap m_map;
    readonly NavGrid m_grid;
    readonly List<Vector2> m_raw = new List<Vector2>();
    readonly List<Vector2> m_scratch = new List<Vector2>();

    VillageNavigation(NavigationMap map, NavGrid grid)
    {
        m_map = map;
        m_grid = grid;
    }

    public NavGrid grid => m_grid;
    public NavigationMap map => m_map;

    /// <summary>The grid of the village's features, on a <see cref="NavigationMap"/> of the map's root.</summary>
    public static VillageNavigation Build(VillageMap village, IReadOnlyList<MapFeature> features)
    {
        var grid = new NavGrid("village", (int)MathF.Ceiling(village.columns / CellSize), (int)MathF.Ceiling(village.rows / CellSize), CellSize);
        grid.DefineArea(GroundArea, "ground");
        grid.DefineArea(PathArea, "path");
        grid.FillRect(new Rect(0, 0, village.columns, village.rows), GroundArea);
        foreach (var f in features)
            if (f.kind == MapFeature.Path) grid.FillRect(new Rect(f.column, f.row, f.width, f.height), PathArea);
        foreach (var f in features)
            if (f.kind == MapFeature.Water) grid.FillRect(new Rect(f.column, f.row, f.width, f.height), 0);
        var map = village.root.AddComponent<NavigationMap>();
        map.Grid = grid;
        return new VillageNavigation(map, grid);
    }

    /// <summary>The ground of <paramref name="size"/> cells a building stands on, from the middle of its lower edge.</summary>
    public static Rect Footprint(Vector3 foot, Vector2 size) => new Rect(foot.X - size.X * 0.5f, foot.Y, size.X, size.Y);

    /// <summary>Blocks every cell the building's footprint touches.</summary>
    public void Block(Building building)
    {
        // Cells are filled by their centres: grown by just under half a cell, the rectangle takes every cell it overlaps.
        var r = Footprint(building.Transform.Position, new Vector2(building.data.width, building.data.height));
        float grow = CellSize * 0.5f - 0.001f;
        m_grid.FillRect(new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow), 0);
    }

    public bool IsWalkable(Vector3 point) => m_grid.IsWalkable(new Vector2(point.X, point.Y));

    /// <summary>
    /// The way from <paramref name="from"/> towards <paramref name="to"/> as points to walk through, the last
    /// the end: <paramref name="to"/> itself, or the nearest walkable point when it is blocked. A start on
    /// blocked ground first steps out to the nearest walkable point. False (and no way) when nothing connects them.
    /// </summary>
    public bool FindWay(Vector2 from, Vector2 to, List<Vector2> way)
    {
        way.Clear();
        if (!NearestWalkable(to, out var goal)) return false;
        var start = from;
        if (!m_grid.IsWalkable(start))
        {
            if (!NearestWalkable(from, out start)) return false;
            way.Add(start);
        }
        if (!m_map.FindPath(start, goal, m_raw))
        {
            way.Clear();
            return false;
        }
        // The path ends at the centre of the goal's cell before the goal: every leg of it then runs on walkable cells.
        var goalCell = m_grid.WorldToCell(goal);
        m_raw.Insert(m_raw.Count - 1, m_grid.CellToWorld(goalCell.X, goalCell.Y));
        Smooth(start, way);
        return true;
    }

    /// <summary>Whether a way from <paramref name="from"/> reaches <paramref name="to"/> (or the walkable ground nearest it) within <paramref name="maxLength"/>.</summary>
    public bool IsWithinWalk(Vector3 from, Vector3 to, float maxLength)
    {
        var start = new Vector2(from.X, from.Y);
        if (!FindWay(start, new Vector2(to.X, to.Y), m_scratch)) return false;
        float length = 0;
        foreach (var p in m_scratch)
        {
            length += Vector2.Distance(start, p);
            start = p;
        }
        return length <= maxLength;
    }

    /// <summary>Keeps of the raw path only the points a straight walk cannot skip.</summary>
    void Smooth(Vector2 start, List<Vector2> way)
    {
        var at = start;
        int i = 0;
        while (i < m_raw.Count)
        {
            int reach = -1;
            for (int j = m_raw.Count - 1; j >= i; j--)
                if (IsClearLine(at, m_raw[j]))
                {
                    reach = j;
                    break;
                }
            if (reach < 0)
            {
                // Off-centre in its cell, the start may not see the first turn; the centre of its cell does.
                var cell = m_grid.WorldToCell(at);
                var centre = m_grid.CellToWorld(cell.X, cell.Y);
                if (centre == at) reach = i;
                else
                {
                    way.Add(centre);
                    at = centre;
                    continue;
                }
            }
            at = m_raw[reach];
            way.Add(at);
            i = reach + 1;
        }
    }

    /// <summary>
    /// True when every cell the segment passes through is walkable; where it passes a corner exactly, both
    /// cells beside it must be.
    /// </summary>
    public bool IsClearLine(Vector2 a, Vector2 b)
    {
        var pa = (a - m_grid.Origin) / CellSize;
        var pb = (b - m_grid.Origin) / CellSize;
        int x = (int)MathF.Floor(pa.X), y = (int)MathF.Floor(pa.Y);
        int endX = (int)MathF.Floor(pb.X), endY = (int)MathF.Floor(pb.Y);
        float dx = pb.X - pa.X, dy = pb.Y - pa.Y;
        int stepX = Math.Sign(dx), stepY = Math.Sign(dy);
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaY = dy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tMaxX = dx != 0 ? ((stepX > 0 ? x + 1 : x) - pa.X) / dx : float.PositiveInfinity;
        float tMaxY = dy != 0 ? ((stepY > 0 ? y + 1 : y) - pa.Y) / dy : float.PositiveInfinity;
        const float Tie = 1e-5f;
        for (int guard = Math.Abs(endX - x) + Math.Abs(endY - y) + 2; guard > 0; guard--)
        {
            if (!m_grid.IsWalkable(x, y)) return false;
            if (x == endX && y == endY) return true;
            if (tMaxX < tMaxY - Tie)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else if (tMaxY < tMaxX - Tie)
            {
                y += stepY;
                tMaxY += tDeltaY;
            }
            else
            {
                if (!m_grid.IsWalkable(x + stepX, y) || !m_grid.IsWalkable(x, y + stepY)) return false;
                x += stepX;
                y += stepY;
                tMaxX += tDeltaX;
                tMaxY += tDeltaY;
            }
        }
        // Rounding led the walk past the end's cell: not a line to trust.
        return false;
    }

    /// <summary>
    /// <paramref name="point"/> when it is walkable, otherwise the nearest point inside a walkable cell near
    /// it; false when none is within reach.
    /// </summary>
    public bool NearestWalkable(Vector2 point, out Vector2 nearest)
    {
        nearest = point;
        if (m_grid.IsWalkable(point)) return true;
        var c = m_grid.WorldToCell(point);
        float best = float.MaxValue;
        int foundAt = -1;
        for (int r = 1; r <= NearestRadius && (foundAt < 0 || r <= foundAt + 1); r++)
            for (int y = c.Y - r; y <= c.Y + r; y++)
                for (int x = c.X - r; x <= c.X + r; x++)
                {
                    // The ring of radius r only.
                    if (Math.Abs(x - c.X) != r && Math.Abs(y - c.Y) != r) continue;
                    if (!m_grid.IsWalkable(x, y)) continue;
                    var min = m_grid.Origin + new Vector2(x * CellSize + EdgeMargin, y * CellSize + EdgeMargin);
                    var inCell = Vector2.Clamp(point, min, min + new Vector2(CellSize - 2 * EdgeMargin));
                    float d = Vector2.DistanceSquared(inCell, point);
                    if (d >= best) continue;
                    best = d;
                    nearest = inCell;
                    if (foundAt < 0) foundAt = r;
                }
        return foundAt >= 0;
    }
}
