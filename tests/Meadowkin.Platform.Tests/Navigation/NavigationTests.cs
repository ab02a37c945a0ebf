/*
 * Checks the loading of text navigation grids, path search over them, and the world-space map
 * built on top. Small hand-drawn grids pin down single rules, such as row order, corner cutting
 * and area cost, while random maps are compared with a slow reference search. Reference and Cost
 * must price steps by the same rule as PathFinder: the length of the step times the cost of the
 * cell entered. Rows are written top first, so the last row of a drawing is y = 0.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Seven cells by three, each 2 wide, from (-4, -2): the grid covers x from -4 to 10 and y from
    /// -2 to 4. A dot is a cell that cannot be walked.
    /// </summary>
    const string Village = """
        navgrid village cell=2 origin=-4,-2
        area 1 ground
        area 2 road cost=0.5
        area A swamp cost=4
        row 111.111
        row 1.1.1A1
        row 2222221
        """;

    /// <summary>
    /// Puts the rows under a fixed header with three areas, so a test's drawing may use 1, 2, 9 and
    /// the dot; another character would make the load throw.
    /// </summary>
    static NavGrid Grid(params string[] rows)
    {
        var text = "navgrid g\narea 1 ground\narea 2 road cost=0.5\narea 9 mud cost=5\n" + string.Join('\n', rows.Select(r => "row " + r));
        return NavGridLoader.Load(text, "g.navgrid");
    }

    [Fact]
    public void Reads_areas_and_rows_with_the_first_row_on_top()
    {
        var g = NavGridLoader.Load(Village, "village.navgrid");
        Assert.Equal((7, 3, 2f, new Vector2(-4, -2)), (g.Width, g.Height, g.CellSize, g.Origin));
        Assert.Equal(1, g.GetAreaId(0, 2));   // top-left
        Assert.Equal(2, g.GetAreaId(0, 0));   // bottom-left
        Assert.False(g.IsWalkable(3, 2));
        Assert.Equal(("swamp", 4f), (g.GetAreaAt(5, 1)!.Name, g.GetAreaAt(5, 1)!.Cost));
        // (-3.9 + 4) / 2 is 0.05, which rounds down to column 0; the row works out the same way.
        Assert.Equal(new GridCell(0, 0), g.WorldToCell(new Vector2(-3.9f, -1.9f)));
        // A cell maps to its centre: the origin plus half a cell, -4 + 1 and -2 + 1.
        Assert.Equal(new Vector2(-3, -1), g.CellToWorld(0, 0));
        // Outside the grid counts as blocked instead of throwing; Reference relies on this when it
        // looks past the edges.
        Assert.False(g.IsWalkable(-1, 0));
    }

    [Theory]
    [InlineData("navgrid g cell=Infinity\narea 1 a\nrow 1", "cell must be a positive size")]
    [InlineData("navgrid g origin=Infinity,0\narea 1 a\nrow 1", "origin must be a finite point")]
    [InlineData("navgrid g\narea 1 a cost=Infinity\nrow 1", "cost must be a positive number")]
    public void Infinite_sizes_and_costs_are_problems_of_the_asset(string text, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => NavGridLoader.Load(text, "inf.navgrid"));
        Assert.Contains(e.Problems, p => p.Where.StartsWith("inf.navgrid:") && p.Message.Contains(problem));
    }

    [Fact]
    public void Reports_every_problem_of_a_grid_at_once()
    {
        const string text = """
            navgrid bad cell=0
            area 1 ground
            area 1 again
            area Z zed cost=-1
            row 11x
            row 113
            row 1111
            lake here
            """;
        var e = Assert.Throws<AssetFormatException>(() => NavGridLoader.Load(text, "bad.navgrid"));
        var lines = e.Problems.Select(p => p.ToString()).ToList();
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:1:") && l.Contains("positive size"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:3:") && l.Contains("defined twice"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:4:") && l.Contains("positive number"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:5:") && l.Contains("'x' is not a cell"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:6:") && l.Contains("area 3 is not defined"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:7:") && l.Contains("4 cells, the first row 3"));
        Assert.Contains(lines, l => l.StartsWith("bad.navgrid:8:") && l.Contains("unknown line 'lake'"));
    }

    [Fact]
    public void A_path_goes_around_walls_without_cutting_corners()
    {
        var g = Grid(
            "1111",
            "1.11",
            "1.11",
            "1111");
        var path = new List<GridCell>();
        // The wall fills (1, 1) and (1, 2), so the short way round is down through row 0. The
        // diagonal from (0, 1) to (1, 0) is barred because it would brush the wall at (1, 1).
        Assert.True(new PathFinder().FindPath(g, new GridCell(0, 1), new GridCell(2, 1), path));
        Assert.Equal(new GridCell(0, 1), path[0]);
        Assert.Equal(new GridCell(2, 1), path[^1]);
        Assert.DoesNotContain(new GridCell(1, 1), path);
        for (int i = 1; i < path.Count; i++)
        {
            int dx = path[i].X - path[i - 1].X, dy = path[i].Y - path[i - 1].Y;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1);
            // A diagonal is allowed where both cells beside it are open, not just one of them.
            if (dx != 0 && dy != 0)
                Assert.True(g.IsWalkable(path[i - 1].X + dx, path[i - 1].Y) && g.IsWalkable(path[i - 1].X, path[i - 1].Y + dy), "a diagonal step cut a corner");
        }
    }

    [Fact]
    public void Cheaper_areas_win_over_shorter_distance()
    {
        var g = Grid(
            "99999",
            "11111",
            "22222");
        var path = new List<GridCell>();
        // Straight across costs 4 steps of 1. Dropping diagonally to the road (0.71), two steps
        // along it (1.0) and a diagonal back up (1.41) costs about 3.12.
        new PathFinder().FindPath(g, new GridCell(0, 1), new GridCell(4, 1), path);
        Assert.Contains(path, c => c.Y == 0); // along the road below rather than straight across
    }

    [Theory]
    [InlineData(0, 0, 3, 0)] // goal blocked
    [InlineData(1, 0, 0, 0)] // start blocked
    [InlineData(0, 0, 2, 0)] // walled off
    [InlineData(0, 0, 9, 9)] // outside
    public void No_path_when_an_end_is_blocked_outside_or_unreachable(int sx, int sy, int gx, int gy)
    {
        var g = Grid("1.1.");
        // Starts with a stale cell, so the check for an empty path shows that a failed search
        // clears the caller's list.
        var path = new List<GridCell> { new(5, 5) };
        Assert.False(new PathFinder().FindPath(g, new GridCell(sx, sy), new GridCell(gx, gy), path));
        Assert.Empty(path);
    }

    [Fact]
    public void Paths_cost_the_least_possible_on_random_maps()
    {
        // The fixed seed repeats the same maps on each run, so a failure can be reproduced.
        var random = new System.Random(3);
        // Finder and list are shared by the 40 rounds, so state left over from one search would
        // show up as a wrong result in a later one.
        var finder = new PathFinder();
        var path = new List<GridCell>();
        for (int round = 0; round < 40; round++)
        {
            // Of the eight characters three are ground, three road, one mud and one a wall, so
            // about one cell in eight is blocked.
            var rows = Enumerable.Range(0, 12).Select(_ => new string(Enumerable.Range(0, 15)
                .Select(_ => "1112229."[random.Next(8)]).ToArray())).ToArray();
            var g = Grid(rows);
            var s = new GridCell(random.Next(15), random.Next(12));
            var t = new GridCell(random.Next(15), random.Next(12));
            float best = Reference(g, s, t);
            bool found = finder.FindPath(g, s, t, path);
            Assert.Equal(!float.IsPositiveInfinity(best), found);
            // Compares costs, not cells, because several paths can tie for cheapest. Three
            // decimals leave room for float sums added in a different order.
            if (found) Assert.Equal(best, Cost(g, path), 3);
        }
    }

    /// <summary>
    /// The start cell is free and each later cell is paid for on entry: a diagonal onto road adds
    /// 1.41 * 0.5, about 0.71. Steps are assumed to join neighbouring cells; a longer jump would be
    /// priced as one step.
    /// </summary>
    static float Cost(NavGrid g, List<GridCell> path)
    {
        float sum = 0;
        for (int i = 1; i < path.Count; i++)
        {
            bool diagonal = path[i].X != path[i - 1].X && path[i].Y != path[i - 1].Y;
            sum += (diagonal ? MathF.Sqrt(2) : 1f) * g.GetAreaAt(path[i].X, path[i].Y)!.Cost;
        }
        return sum;
    }

    /// <summary>Plain Bellman-Ford relaxation over the same moves: slow, obviously right.</summary>
    static float Reference(NavGrid g, GridCell s, GridCell t)
    {
        // A blocked end gives the same infinity as an unreachable goal, so the caller can compare
        // one value with the finder's result.
        if (!g.IsWalkable(s.X, s.Y) || !g.IsWalkable(t.X, t.Y)) return float.PositiveInfinity;
        var d = new float[g.Width, g.Height];
        foreach (var i in Enumerable.Range(0, g.Width)) foreach (var j in Enumerable.Range(0, g.Height)) d[i, j] = float.PositiveInfinity;
        d[s.X, s.Y] = 0;
        // Sweeps the whole grid until a sweep improves nothing; a cell's distance may drop several
        // times on the way.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int x = 0; x < g.Width; x++)
                for (int y = 0; y < g.Height; y++)
                    for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // The walkable test on the neighbour also rejects cells off the grid,
                            // so it has to come before the area lookup and the array access below.
                            if ((dx == 0 && dy == 0) || !g.IsWalkable(x, y) || !g.IsWalkable(nx, ny) || float.IsPositiveInfinity(d[x, y])) continue;
                            if (dx != 0 && dy != 0 && (!g.IsWalkable(x + dx, y) || !g.IsWalkable(x, y + dy))) continue;
                            float nd = d[x, y] + (dx != 0 && dy != 0 ? MathF.Sqrt(2) : 1f) * g.GetAreaAt(nx, ny)!.Cost;
                            // The small margin keeps float rounding from counting as an
                            // improvement and prolonging the sweeps.
                            if (nd < d[nx, ny] - 1e-5f) { d[nx, ny] = nd; changed = true; }
                        }
        }
        return d[t.X, t.Y];
    }

    [Fact]
    public void World_paths_keep_only_the_turns_and_end_at_the_goal_point()
    {
        var g = Grid(
            "1111",
            "1..1",
            "1111");
        var waypoints = new List<Vector2>();
        var map = new NavigationMap { Grid = g };
        // Start and goal lie in cells (0, 1) and (3, 1) with the wall between them. Corners may
        // not be cut, so the cell path has six cells; at most four waypoints means the straight
        // stretches were merged.
        Assert.True(map.FindPath(new Vector2(0.5f, 1.5f), new Vector2(3.2f, 1.7f), waypoints));
        Assert.Equal(new Vector2(3.2f, 1.7f), waypoints[^1]);
        Assert.All(waypoints.SkipLast(1), p => Assert.DoesNotContain(g.WorldToCell(p), new[] { new GridCell(1, 1), new GridCell(2, 1) }));
        Assert.InRange(waypoints.Count, 2, 4);
    }

    [Fact]
    public void The_areas_under_a_footprint_are_listed_once_each()
    {
        var map = new NavigationMap { Grid = NavGridLoader.Load(Village, "village.navgrid") };
        var areas = new List<NavigationArea>();
        map.GetAreasIn(new Rect(-4, -2, 14, 4), areas); // the two bottom rows
        // Expected in the order of the area lines in the asset. A scan from the bottom-left cell
        // would meet road first.
        Assert.Equal(["ground", "road", "swamp"], areas.Select(a => a.Name));
        Assert.Equal("road", map.AreaAt(new Vector2(-3, -1))!.Name);
        // (3, 3) falls in column 3 of the top row, which is the gap in that row.
        Assert.Null(map.AreaAt(new Vector2(3, 3)));
    }

    [Fact]
    public void Repeated_queries_allocate_nothing()
    {
        var g = Grid(Enumerable.Repeat("1111121111.11111", 16).ToArray());
        var finder = new PathFinder();
        var path = new List<GridCell>(64);
        // A first search lets the finder set up its working storage before allocations are
        // measured.
        finder.FindPath(g, new GridCell(0, 0), new GridCell(15, 15), path);
        int i = 0;
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () =>
        {
            // Start rows run up from 0 while goal rows run down from 15, so the measured searches
            // are not one query repeated.
            finder.FindPath(g, new GridCell(0, i % 16), new GridCell(15, 15 - i % 16), path);
            i++;
        });
    }
}
