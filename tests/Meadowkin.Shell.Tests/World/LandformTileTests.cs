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

    [Fact]
    public void Erasing_next_to_a_remaining_cell_leaves_an_edge_in_the_erased_cell()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0), (1, 0));
        f.Erase((1, 0));
        // The stored masks alone would leave (1, 0) empty beside the remaining cell.
        Assert.Equal("128 2 64 .\n8 L 4 .\n32 1 16 .\n", f.Grid(-1, -1, 2, 1));
    }

    [Fact]
    public void Erasing_keeps_corners_the_stored_masks_never_recorded()
    {
        using var f = new LandformFixture();
        f.Paint((0, 0), (1, 0)); // (0, 1) shows sD; the corner cRD from (1, 0) is hidden and not recorded
        Assert.Equal(((int)TILE_FORM.sD, 0), (f.Part(0, 1).form, f.Part(0, 1).coverForm));
        f.Erase((0, 0));
        // From the stored form alone (sD XOR sD = 0) the piece at (0, 1) would be cleared.
        Assert.Equal(
            ". 128 2/66 64\n" +
            ". 8 L 4\n" +
            ". 32 1/17 16\n",
            f.Grid(-1, -1, 2, 1));
    }

    [Fact]
    public void Erasing_a_side_whose_cover_kept_a_hidden_corner_shows_the_corner_side_again()
    {
        using var f = new LandformFixture();
        // (0, 0) has landform above (0, 1), below (0, -1) and at the upper left (-1, 1).
        f.Paint((0, 1), (0, -1), (-1, 1));
        Assert.Equal((int)TILE_FORM.sUsD, f.Part(0, 0).form);
        f.Erase((0, -1));
        // The stored cover 19 XOR sD gives 17, which has no sprite: the stale tile would stay. Worked out
        // from the neighbourhood it is sU (the upper-left corner is hidden by it).
        Assert.Equal((int)TILE_FORM.sU, f.Part(0, 0).form);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_painting_and_erasing_every_piece_matches_its_neighbourhood(int seed)
    {
        using var f = new LandformFixture();
        var random = new Random(seed);
        for (int step = 0; step < 400; step++)
        {
            int x = random.Next(0, 8), y = random.Next(0, 8);
            // Only landform cells are erased: clearing an edge piece by hand is not the landform's doing.
            if (random.Next(3) > 0) f.Paint((x, y));
            else if (f.Map.GetTile(new CellPosition(x, y)) is LandformTile) f.Erase((x, y));
        }
        for (int y = -1; y <= 8; y++)
        for (int x = -1; x <= 8; x++)
        {
            var tile = f.Map.GetTile(new CellPosition(x, y));
            if (tile is LandformTile) continue;
            int raw = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if ((dx, dy) != (0, 0) && f.Map.GetTile(new CellPosition(x + dx, y + dy)) is LandformTile)
                    raw |= f.Land.GetFormBy(-dx, -dy);
            int expected = TileForms.Normalise(raw);
            int actual = tile is PartTile part ? part.form : 0;
            Assert.True(expected == actual, $"cell ({x}, {y}): expected form {expected}, found {actual}");
            if (tile is PartTile p) Assert.Equal(p.form.ToString(), p.sprite!.Name);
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
