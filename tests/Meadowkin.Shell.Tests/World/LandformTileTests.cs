using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

public class LandformTileTests
{
    [Fact]
    public void An_isolated_cell_surrounds_itself_with_edges_and_corners()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0));
        Assert.Equal(
            "128 2 64\n" +   // above: cRD, sD, cLD
            "8 L 4\n" +      // beside: sR on the left, sL on the right
            "32 1 16\n",     // below: cUR, sU, cUL
            f.Grid(-1, -1, 1, 1));
        Assert.Equal("2", f.Map.GetSprite(new CellPosition(0, 1))!.Name);
        Assert.Equal("-1", f.Map.GetSprite(new CellPosition(0, 0))!.Name);
    }

    [Fact]
    public void Two_cells_with_a_gap_share_the_column_between_them()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0), (2, 0));
        Assert.Equal(
            "128 2 192 2 64\n" +
            "8 L 12 L 4\n" +
            "32 1 48 1 16\n",
            f.Grid(-1, -1, 3, 1));
    }

    public static TheoryData<(int, int)[], string> Neighbourhoods => new()
    {
        // A 2x2 block: corners hidden by a new side are kept as cover forms.
        { [(0, 0), (1, 0), (0, 1), (1, 1)],
            "128 2 2/66 64\n" +
            "8/136 L L 4/68\n" +
            "8 L L 4\n" +
            "32 1 1/17 16\n" },
        // An L shape: the inner corner cell has sides on two faces.
        { [(0, 0), (1, 0), (0, 1)],
            "128 2 64 .\n" +
            "8/136 L 6 64\n" +
            "8 L L 4\n" +
            "32 1 1/17 16\n" },
        // A diagonal pair: the two cells between them each get two sides.
        { [(0, 0), (1, 1)],
            ". 128 2 64\n" +
            "128 10 L 4\n" +
            "8 L 5 16\n" +
            "32 1 16 .\n" },
    };

    [Theory]
    [MemberData(nameof(Neighbourhoods))]
    public void Painted_neighbourhoods_show_their_forms(ValueTuple<int, int>[] cells, string expected)
    {
        using var f = new LandformFixture();
        f.Paint(cells);
        Assert.Equal(expected, f.Grid(-1, -1, 2, 2));
    }

    [Fact]
    public void A_hidden_corner_changes_nothing_and_records_no_cover()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0));
        var below = f.Part(0, -1);
        Assert.Equal((int)TILE_FORM.sU, below.form);
        f.Paint((-1, 0)); // its lower-right neighbour (0, -1) receives cUL, hidden by sU
        Assert.Same(below, f.Part(0, -1));
        Assert.Equal(0, below.coverForm);
    }

    [Fact]
    public void Erasing_clears_pieces_nothing_else_touches()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0));
        f.Erase((0, 0));
        Assert.Equal(". . .\n. . .\n. . .\n", f.Grid(-1, -1, 1, 1));
        Assert.Equal(0, f.Map.TileCount);
    }

    [Fact]
    public void Erasing_one_of_two_cells_restores_the_others_edges()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0), (2, 0));
        f.Erase((2, 0));
        Assert.Equal("128 2 64 .\n8 L 4 .\n32 1 16 .\n", f.Grid(-1, -1, 2, 1));
    }

    public static TheoryData<(int, int)[], (int, int), (int, int), string, bool> ErasedNeighbours => new()
    {
        // painted (in order), erased, probed cell, what it holds afterwards, whether it is the same tile as before
        // sU loses the only landform it touched: cleared.
        { [(0, 1)], (0, 1), (0, 0), ".", false },
        // (0, 0) was sUsD (cover 19); the landform left is above and at the upper left: 17, normalised to sU.
        { [(0, -1), (-1, 1), (0, 1)], (0, -1), (0, 0), "1/17", false },
        // Left below and at the upper left: sDcUL 18.
        { [(0, -1), (-1, 1), (0, 1)], (0, 1), (0, 0), "18", false },
        // Only (0, 0) is left, at the lower left of (1, 1): cLD.
        { [(0, 0), (1, 0)], (1, 0), (1, 1), "64", false },
        // (1, 0) below gives sD, the form the tile already shows: nothing changes.
        { [(0, 0), (1, 0)], (0, 0), (1, 1), "2/66", true },
        // sD never recorded the corner cRD hidden under it; (1, 0) still lies there.
        { [(0, 0), (1, 0)], (0, 0), (0, 1), "128", false },
        // (0, 0) still lies above: sU stays.
        { [(0, 0), (1, 0)], (1, 0), (0, -1), "1", true },
        // The erased cell itself now borders the landform at its left.
        { [(0, 0), (1, 0)], (1, 0), (1, 0), "4", false },
    };

    [Theory]
    [MemberData(nameof(ErasedNeighbours))]
    public void Erasing_gives_each_piece_around_the_cell_the_form_its_neighbours_call_for(
        ValueTuple<int, int>[] painted, ValueTuple<int, int> erased, ValueTuple<int, int> probe, string expected, bool sameTile)
    {
        using var f = new LandformFixture();
        f.Paint(painted);
        var probed = new CellPosition(probe.Item1, probe.Item2);
        var before = f.Map.GetTile(probed);
        f.Erase(erased);
        Assert.Equal(expected + "\n", f.Grid(probe.Item1, probe.Item2, probe.Item1, probe.Item2));
        Assert.Equal(sameTile, before != null && ReferenceEquals(before, f.Map.GetTile(probed)));
        if (f.Map.GetTile(probed) is PartTile part) Assert.Equal(part.form.ToString(), part.sprite!.Name);
    }

    [Fact]
    public void Erasing_leaves_no_piece_without_landform_and_keeps_every_corner_still_needed()
    {
        using var f = new LandformFixture();
        f.Paint((1, 0), (0, 0));
        f.Erase((1, 0), (0, 0));
        Assert.Equal(0, f.Map.TileCount); // stored masks left pieces 128 and 32 here

        f.Paint((0, 1), (-1, 1));
        f.Erase((0, 1));
        Assert.Equal("16", f.Grid(0, 0, 0, 0).Trim()); // the landform at its upper left remains
        AssertPiecesMatchNeighbourhoods(f, -3, -1, 2, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_painting_every_piece_matches_its_neighbourhood(int seed)
    {
        using var f = new LandformFixture();
        var random = new Random(seed);
        for (int step = 0; step < 200; step++) f.Paint((random.Next(0, 8), random.Next(0, 8)));
        AssertPiecesMatchNeighbourhoods(f, -1, -1, 8, 8);
    }

    /// <summary>Every cell that is not landform shows the normalised directions of the landform cells around it.</summary>
    static void AssertPiecesMatchNeighbourhoods(LandformFixture f, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var tile = f.Map.GetTile(new CellPosition(x, y));
            if (tile is LandformTile) continue;
            int raw = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if ((dx, dy) != (0, 0) && f.Map.GetTile(new CellPosition(x + dx, y + dy)) is LandformTile)
                    raw |= f.Land.GetFormBy(-dx, -dy);
            int actual = tile is PartTile part ? part.form : 0;
            Assert.True(TileForms.Normalise(raw) == actual, $"cell ({x}, {y}): expected form {TileForms.Normalise(raw)}, found {actual}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_painting_and_erasing_every_cell_holds_what_the_rules_give_step_by_step(int seed)
    {
        using var f = new LandformFixture();
        var model = new ReferenceLayer();
        var random = new Random(seed);
        for (int step = 0; step < 400; step++)
        {
            int x = random.Next(0, 8), y = random.Next(0, 8);
            // Only landform cells are erased: clearing an edge piece by hand is not the landform's doing.
            if (random.Next(3) > 0)
            {
                f.Paint((x, y));
                model.Paint(x, y);
            }
            else if (f.Map.GetTile(new CellPosition(x, y)) is LandformTile)
            {
                f.Erase((x, y));
                model.Erase(x, y);
            }
            Assert.True(model.Grid(-1, -1, 8, 8) == f.Grid(-1, -1, 8, 8), $"step {step} at ({x}, {y})");
        }
        AssertPiecesMatchNeighbourhoods(f, -1, -1, 8, 8);
        foreach (var (x, y) in model.Cells)
            if (f.Map.GetTile(new CellPosition(x, y)) is PartTile p) Assert.Equal(p.form.ToString(), p.sprite!.Name);
    }

    /// <summary>
    /// The painting and erasing rules applied to a plain dictionary of cells, with sprites for exactly the
    /// normalised forms, as the fixture's landform has them. Erasing works from the neighbourhood, painting
    /// step by step from the stored form.
    /// </summary>
    sealed class ReferenceLayer
    {
        const int Land = int.MinValue;
        readonly Dictionary<(int X, int Y), (int Form, int Cover)> _cells = [];

        public IEnumerable<(int X, int Y)> Cells => _cells.Keys;

        static bool HasSprite(int form) => form != 0 && TileForms.Normalise(form) == form;

        public void Paint(int x, int y)
        {
            // Putting the tile a cell already holds is no change, so the map refreshes nothing.
            if (_cells.TryGetValue((x, y), out var held) && held.Form == Land) return;
            _cells[(x, y)] = (Land, 0);
            foreach (var (p, d) in Neighbours(x, y))
            {
                if (!_cells.TryGetValue(p, out var c)) _cells[p] = (d, 0);
                else if (c.Form != Land)
                {
                    int r = c.Form | d, n = TileForms.NormaliseListed(r);
                    if (n != c.Form && HasSprite(n)) _cells[p] = (n, TileForms.IsRaw(r) ? r : 0);
                }
            }
        }

        public void Erase(int x, int y)
        {
            _cells.Remove((x, y));
            Recompute((x, y));
            foreach (var (p, _) in Neighbours(x, y))
                if (_cells.TryGetValue(p, out var c) && c.Form != Land) Recompute(p);
        }

        void Recompute((int X, int Y) cell)
        {
            int raw = 0;
            foreach (var (p, d) in Neighbours(cell.X, cell.Y))
                if (_cells.TryGetValue(p, out var c) && c.Form == Land) raw |= Seen(d);
            int n = TileForms.Normalise(raw);
            int held = _cells.TryGetValue(cell, out var old) ? old.Form : 0;
            if (n == held) return;
            if (n == 0) _cells.Remove(cell);
            else _cells[cell] = (n, TileForms.IsRaw(raw) ? raw : 0);
        }

        // The direction a cell sees its neighbour in, from the direction that neighbour sees the cell in.
        static int Seen(int d) => d switch { 1 => 2, 2 => 1, 4 => 8, 8 => 4, 16 => 128, 128 => 16, 32 => 64, 64 => 32, _ => 0 };

        static List<((int, int), int)> Neighbours(int x, int y)
        {
            // The direction each neighbour sees the cell (x, y) from, by the table of directions.
            return
            [
                ((x - 1, y + 1), 128), ((x, y + 1), 2), ((x + 1, y + 1), 64),
                ((x - 1, y), 8), ((x + 1, y), 4),
                ((x - 1, y - 1), 32), ((x, y - 1), 1), ((x + 1, y - 1), 16),
            ];
        }

        public string Grid(int x0, int y0, int x1, int y1)
        {
            var text = new System.Text.StringBuilder();
            for (int y = y1; y >= y0; y--)
            {
                var row = new List<string>();
                for (int x = x0; x <= x1; x++)
                    row.Add(!_cells.TryGetValue((x, y), out var c) ? "." : c.Form == Land ? "L" : c.Cover == 0 ? c.Form.ToString() : $"{c.Form}/{c.Cover}");
                text.Append(string.Join(' ', row)).Append('\n');
            }
            return text.ToString();
        }
    }

    [Fact]
    public void A_foreign_tile_in_the_neighbourhood_is_left_alone_with_one_warning()
    {
        using var f = new LandformFixture();
        var rock = new SpriteTile { Name = "rock" };
        f.Map.SetTile(new CellPosition(1, 0), rock);
        using var log = Log.Capture();
        f.Paint((0, 0), (0, 1));
        f.Erase((0, 1));
        Assert.Same(rock, f.Map.GetTile(new CellPosition(1, 0)));
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("cell (1, 0, 0) of 'MapGrid' holds SpriteTile 'rock'", warning);
    }

    [Fact]
    public void Empty_sprite_lists_still_place_new_pieces_but_skip_replacements()
    {
        using var f = new LandformFixture();
        f.Land.m_SLeftSRight.Clear();
        f.Land.m_SLeft.Clear();
        f.Paint((0, 0));
        Assert.Null(f.Part(1, 0).sprite); // a new piece without a sprite
        f.Paint((2, 0));
        Assert.Equal((int)TILE_FORM.sL, f.Part(1, 0).form); // sLsR has no sprite: unchanged
    }

    [Fact]
    public void Landform_cells_draw_a_random_centre_sprite_each_refresh_and_lock_colour()
    {
        using var f = new LandformFixture();
        var texture = new Texture2D(2, 2);
        f.Land.m_Center.Add(Sprite.Create(texture, new Rect(0, 0, 1, 1), new(0.5f, 0.5f), 1, "other"));
        f.Paint((0, 0));
        SharedRandom.Seed(3);
        var names = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            f.Map.RefreshTile(new CellPosition(0, 0));
            names.Add(f.Map.GetSprite(new CellPosition(0, 0))!.Name);
        }
        Assert.Equal(["-1", "other"], names.Order());
        var data = f.Map.GetTileData(new CellPosition(0, 0));
        Assert.Equal((TileFlags.LockAll, TileColliderType.Sprite, Color.White), (data.Flags, data.ColliderType, data.Color));
    }

    [Theory]
    [InlineData(0, 1, TILE_FORM.sD)]
    [InlineData(0, -1, TILE_FORM.sU)]
    [InlineData(1, -1, TILE_FORM.cUL)]
    [InlineData(1, 0, TILE_FORM.sL)]
    [InlineData(1, 1, TILE_FORM.cLD)]
    [InlineData(-1, -1, TILE_FORM.cUR)]
    [InlineData(-1, 0, TILE_FORM.sR)]
    [InlineData(-1, 1, TILE_FORM.cRD)]
    [InlineData(0, 0, TILE_FORM.none)]
    [InlineData(2, 0, TILE_FORM.none)]
    [InlineData(1, 2, TILE_FORM.none)]
    public void GetFormBy_names_the_landform_as_seen_from_the_neighbour(int dx, int dy, TILE_FORM expected) =>
        Assert.Equal((int)expected, new LandformTile().GetFormBy(dx, dy));

    [Fact]
    public void Sprites_exist_for_the_centre_and_every_normalised_form_only()
    {
        using var f = new LandformFixture();
        for (int mask = 0; mask < 256; mask++)
        {
            bool normalised = mask != 0 && TileForms.Normalise(mask) == mask;
            Assert.Equal(normalised, f.Land.GetSpriteBy(mask) != null);
        }
        Assert.NotNull(f.Land.GetSpriteBy((int)TILE_FORM.center));
        Assert.Equal(47, LandformTile.FormsWithSprites.Length);
        Assert.Null(LandformTile.RandomSprite(null));
        Assert.Null(LandformTile.RandomSprite([]));
    }
}
