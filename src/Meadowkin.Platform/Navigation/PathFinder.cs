using System.Numerics;

namespace Meadowkin.Platform;

/// <summary>
/// Shortest paths on a <see cref="NavGrid"/>: A* over the eight neighbours of a cell, each step costing its
/// length times the cost of the area it enters; a diagonal step needs both cells beside it walkable, so
/// paths never cut a corner. Buffers are kept between queries: a query allocates nothing once they have
/// grown to the grid's size. One finder is for one thread.
/// </summary>
public sealed class PathFinder
{
    static readonly float Diagonal = MathF.Sqrt(2f);
    static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] StepY = [0, 0, 1, -1, 1, -1, 1, -1];

    float[] _g = [];
    int[] _parent = [];
    int[] _stamp = [];
    int[] _closedStamp = [];
    int _generation;
    // Binary heap of cell indices ordered by f.
    int[] _heap = [];
    float[] _heapF = [];
    int _heapCount;
    readonly List<int> _cells = [];

    /// <summary>
    /// Finds the cheapest path between two cells; <paramref name="path"/> gets the cells from start to goal,
    /// both included. False (and an empty path) when either cell is blocked or outside, or the goal cannot be reached.
    /// </summary>
    public bool FindPath(NavGrid grid, GridCell start, GridCell goal, List<GridCell> path)
    {
        path.Clear();
        if (!Search(grid, start, goal)) return false;
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            int c = _cells[i];
            path.Add(new GridCell(c % grid.Width, c / grid.Width));
        }
        return true;
    }

    /// <summary>
    /// The path between two world points as way points: the centres of the cells where the path turns,
    /// ending at <paramref name="goal"/> itself (the start point is not included).
    /// </summary>
    public bool FindPath(NavGrid grid, Vector2 start, Vector2 goal, List<Vector2> waypoints)
    {
        waypoints.Clear();
        if (!Search(grid, grid.WorldToCell(start), grid.WorldToCell(goal))) return false;
        // _cells runs from the goal back to the start; keep the cells where the direction changes.
        int w = grid.Width;
        for (int i = _cells.Count - 2; i >= 1; i--)
        {
            int prev = _cells[i + 1], cur = _cells[i], next = _cells[i - 1];
            int dx1 = cur % w - prev % w, dy1 = cur / w - prev / w;
            int dx2 = next % w - cur % w, dy2 = next / w - cur / w;
            if (dx1 != dx2 || dy1 != dy2) waypoints.Add(grid.CellToWorld(cur % w, cur / w));
        }
        waypoints.Add(goal);
        return true;
    }

    bool Search(NavGrid grid, GridCell start, GridCell goal)
    {
        _cells.Clear();
        if (!grid.IsWalkable(start.X, start.Y) || !grid.IsWalkable(goal.X, goal.Y)) return false;
        int w = grid.Width, n = w * grid.Height;
        Grow(n);
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closedStamp);
            _generation = 1;
        }
        int startIndex = start.Y * w + start.X, goalIndex = goal.Y * w + goal.X;
        float minCost = grid.MinAreaCost;

        _heapCount = 0;
        Open(startIndex, 0f, -1, Heuristic(start.X, start.Y, goal, minCost));
        while (_heapCount > 0)
        {
            int current = Pop();
            if (_closedStamp[current] == _generation) continue;
            _closedStamp[current] = _generation;
            if (current == goalIndex)
            {
                for (int c = goalIndex; c >= 0; c = _parent[c]) _cells.Add(c);
                return true;
            }
            int cx = current % w, cy = current / w;
            float g = _g[current];
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + StepX[d], ny = cy + StepY[d];
                if (!grid.Contains(nx, ny)) continue;
                int ni = ny * w + nx;
                if (!grid.WalkableIndex(ni) || _closedStamp[ni] == _generation) continue;
                bool diagonal = d >= 4;
                if (diagonal && (!grid.WalkableIndex(cy * w + nx) || !grid.WalkableIndex(ny * w + cx))) continue;
                float ng = g + (diagonal ? Diagonal : 1f) * grid.CostOf(ni);
                if (_stamp[ni] == _generation && ng >= _g[ni]) continue;
                Open(ni, ng, current, ng + Heuristic(nx, ny, goal, minCost));
            }
        }
        return false;
    }

    /// <summary>Octile distance at the cheapest area cost: never more than the true cost, so paths are shortest.</summary>
    static float Heuristic(int x, int y, GridCell goal, float minCost)
    {
        int dx = Math.Abs(x - goal.X), dy = Math.Abs(y - goal.Y);
        int lo = Math.Min(dx, dy), hi = Math.Max(dx, dy);
        return (hi - lo + lo * Diagonal) * minCost;
    }

    void Grow(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closedStamp = new int[n];
        _heap = new int[n * 8 + 1];
        _heapF = new float[n * 8 + 1];
        _generation = 0;
    }

    void Open(int index, float g, int parent, float f)
    {
        _stamp[index] = _generation;
        _g[index] = g;
        _parent[index] = parent;
        // Stale heap entries of improved cells stay behind and are skipped when popped.
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapF[up] <= f) break;
            _heap[i] = _heap[up];
            _heapF[i] = _heapF[up];
            i = up;
        }
        _heap[i] = index;
        _heapF[i] = f;
    }

    int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float lastF = _heapF[_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= lastF) break;
            _heap[i] = _heap[child];
            _heapF[i] = _heapF[child];
            i = child;
        }
        _heap[i] = last;
        _heapF[i] = lastF;
        return top;
    }
}
