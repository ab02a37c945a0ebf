/*
 * Checks the tile map from storage to drawing: setting and clearing cells, refreshing tiles, cell
 * colours, colliders, coordinate conversion and rendered quads. Each test makes its own engine and
 * map, so no state passes between tests. RecordingTile steps in where the order or number of
 * callbacks matters: the map calls its overrides, which note the call and then hand over to
 * SpriteTile.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Tiles;

public class TileMapTests
{
    /// <summary>Records refresh calls with what the cell held at that moment, and counts data fills.</summary>
    sealed class RecordingTile(List<string> trace, string name) : SpriteTile
    {
        /// <summary>
        /// Rises with each GetTileData call, which shows whether the map reads its stored data or
        /// asks the tile again.
        /// </summary>
        public int Fills;

        public override void RefreshTile(CellPosition position, TileMap tileMap)
        {
            // The cell is read before the base call, so the trace shows what the map already held
            // when it called the tile. Cells that are empty or hold another kind of tile read as
            // "nothing".
            trace.Add($"{name} refresh {position} holding {(tileMap.GetTile(position) as RecordingTile)?.Label ?? "nothing"}");
            base.RefreshTile(position, tileMap);
        }

        public override void GetTileData(CellPosition position, TileMap tileMap, ref TileData tileData)
        {
            Fills++;
            base.GetTileData(position, tileMap, ref tileData);
        }

        /// <summary>
        /// The constructor parameter can't be read through another instance, so RefreshTile needs
        /// this property to name the tile it finds in the cell, which may not be itself.
        /// </summary>
        public string Label => name;
    }

    static TileMap NewMap(Engine engine) => new SceneObject(engine, "MapGrid").AddComponent<TileMap>();

    /// <summary>
    /// At 100 pixels to a world unit, the default square covers one cell of size 1, and the centred
    /// pivot puts it in the middle of that cell.
    /// </summary>
    static Sprite Square(int pixels = 100, Vector2? pivot = null) =>
        Sprite.Create(new Texture2D(pixels, pixels), new Rect(0, 0, pixels, pixels), pivot ?? new Vector2(0.5f, 0.5f));

    [Fact]
    public void Cells_hold_tiles_across_chunks_and_negative_coordinates()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        var a = new SpriteTile { Name = "a" };
        var cells = new[] { new CellPosition(0, 0), new CellPosition(-1, -1), new CellPosition(15, 16), new CellPosition(-17, 40, 2), new CellPosition(100000, -3) };
        foreach (var c in cells) map.SetTile(c, a);
        Assert.Equal(5, map.TileCount);
        foreach (var c in cells) Assert.Same(a, map.GetTile(c));
        // The third coordinate is part of the key: the same x and y on layer 1 is a different,
        // empty cell.
        Assert.Null(map.GetTile(new CellPosition(0, 0, 1)));
        Assert.Null(map.GetTile(new CellPosition(1, 0)));
        // Both corners are inclusive and each axis is taken on its own, so the minimum joins x =
        // -17 and y = -3 from two different cells.
        Assert.Equal(new CellBounds(-17, -3, 0, 100000, 40, 2), map.CellBounds);

        map.ClearTile(new CellPosition(100000, -3));
        map.ClearTile(new CellPosition(-17, 40, 2));
        map.ClearTile(new CellPosition(5000, 5000)); // never written: nothing happens
        Assert.Equal(3, map.TileCount);
        // Clearing the outermost cells shrinks the bounds to the three left: (0, 0), (-1, -1) and
        // (15, 16).
        Assert.Equal(new CellBounds(-1, -1, 0, 15, 16, 0), map.CellBounds);
        map.ClearAllTiles();
        Assert.True(map.CellBounds.IsEmpty);
        Assert.Equal(0, map.TileCount);
    }

    [Fact]
    public void Both_the_old_and_the_new_tile_refresh_and_the_old_one_sees_the_cell_without_it()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        var trace = new List<string>();
        var first = new RecordingTile(trace, "first");
        var second = new RecordingTile(trace, "second");
        var cell = new CellPosition(2, 3);
        map.SetTile(cell, first);
        map.SetTile(cell, first); // the same asset again changes nothing
        map.SetTile(cell, second);
        map.SetTile(cell, null);
        // Four SetTile calls give four refreshes: one for the first tile, none for the repeat, two
        // for the replacement and one for the removal. The cell is written before the callbacks
        // run and the outgoing tile is called first, so "first" already finds "second" in its
        // place.
        Assert.Equal([
            "first refresh (2, 3, 0) holding first",
            "first refresh (2, 3, 0) holding second",
            "second refresh (2, 3, 0) holding second",
            "second refresh (2, 3, 0) holding nothing",
        ], trace);
    }

    [Fact]
    public void Tile_data_is_filled_once_per_refresh_when_read()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        var sprite = Square();
        var tile = new RecordingTile([], "t") { sprite = sprite, color = Color.Red };
        var cell = new CellPosition(1, 1);
        map.SetTile(cell, tile);
        // Setting a tile does not fill its data; the first read does.
        Assert.Equal(0, tile.Fills);
        Assert.Same(sprite, map.GetSprite(cell));
        Assert.Equal(Color.Red, map.GetColor(cell));
        // Sprite and colour came from a single fill, as the data is kept until a refresh.
        Assert.Equal(1, tile.Fills);
        map.RefreshTile(cell);
        map.RefreshTile(new CellPosition(9, 9)); // empty: nothing to refresh
        Assert.Equal(TileColliderType.Sprite, map.GetColliderType(cell));
        // The refresh made the kept data stale, so reading the collider type filled it a second
        // time.
        Assert.Equal(2, tile.Fills);
        map.RefreshAllTiles();
        map.GetTileData(cell);
        Assert.Equal(3, tile.Fills);
        // An empty cell gives data without a sprite instead of failing.
        Assert.Null(map.GetTileData(new CellPosition(7, 7)).Sprite);
    }

    [Fact]
    public void Cell_colours_apply_unless_the_tile_locks_them_and_last_until_a_refresh()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        // A new SpriteTile locks its colour by default, so SetColor on its cell has no effect; the
        // other tile must clear the flags to let it through.
        var locked = new SpriteTile();
        var open = new SpriteTile { flags = TileFlags.None };
        map.SetTile(new CellPosition(0, 0), locked);
        map.SetTile(new CellPosition(1, 0), open);
        map.SetColor(new CellPosition(0, 0), Color.Blue);
        map.SetColor(new CellPosition(1, 0), Color.Blue);
        Assert.Equal((Color.White, Color.Blue), (map.GetColor(new CellPosition(0, 0)), map.GetColor(new CellPosition(1, 0))));
        map.RefreshTile(new CellPosition(1, 0));
        // The refresh takes the tile's own white again, so a colour set on a cell has to be set
        // anew afterwards.
        Assert.Equal(Color.White, map.GetColor(new CellPosition(1, 0)));
    }

    [Fact]
    public void Colliders_follow_the_sprite_or_the_cell()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        // The offset tells the two coordinate systems apart: TryGetCollider answers in the map's
        // local space, while OverlapPoint takes world positions.
        map.Transform.LocalPosition = new Vector3(10, 0, 0);
        var small = Sprite.Create(new Texture2D(50, 50), new Rect(0, 0, 50, 50), new Vector2(0.5f, 0.5f));
        map.SetTile(new CellPosition(0, 0), new SpriteTile { sprite = small });
        map.SetTile(new CellPosition(2, 0), new SpriteTile { sprite = small, colliderType = TileColliderType.Grid });
        map.SetTile(new CellPosition(4, 0), new SpriteTile { sprite = small, colliderType = TileColliderType.None });

        Assert.True(map.TryGetCollider(new CellPosition(0, 0), out var min, out var max));
        // 50 pixels are half a unit, centred on the cell's middle at 0.5, hence 0.25 to 0.75 on
        // both axes.
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), (min, max));
        Assert.True(map.TryGetCollider(new CellPosition(2, 0), out min, out max));
        // A Grid collider fills the whole cell and ignores the smaller sprite.
        Assert.Equal((new Vector2(2, 0), new Vector2(3, 1)), (min, max));
        Assert.False(map.TryGetCollider(new CellPosition(4, 0), out _, out _));

        Assert.True(map.OverlapPoint(new Vector3(10.5f, 0.5f, 0), out var hit));
        Assert.Equal(new CellPosition(0, 0), hit);
        Assert.False(map.OverlapPoint(new Vector3(10.1f, 0.1f, 0), out _)); // outside the small sprite
        // World 12.05 is local 2.05, near the corner of cell (2, 0): a sprite collider would miss
        // it, the Grid one is hit.
        Assert.True(map.OverlapPoint(new Vector3(12.05f, 0.05f, 0), out hit));
        Assert.False(map.OverlapPoint(new Vector3(14.5f, 0.5f, 0), out _));
    }

    [Fact]
    public void Cells_and_world_positions_convert_through_the_transform()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        map.CellSize = new Vector2(2, 1);
        map.Transform.LocalPosition = new Vector3(-4, 3, 0);
        // The lower left corner of the cell: -4 + 3 * 2 = 2 across and 3 + 2 * 1 = 5 up. The
        // centre adds half a cell, 1 and 0.5.
        Assert.Equal(new Vector3(2, 5, 0), map.CellToWorld(new CellPosition(3, 2)));
        Assert.Equal(new Vector3(3, 5.5f, 0), map.GetCellCenterWorld(new CellPosition(3, 2)));
        Assert.Equal(new CellPosition(3, 2), map.WorldToCell(new Vector3(3.9f, 5.99f, 0)));
        // (-4.5 + 4) / 2 = -0.25 must round down to -1. Cutting off the fraction would give 0 and
        // make the cells beside the origin overlap.
        Assert.Equal(new CellPosition(-1, -1), map.WorldToCell(new Vector3(-4.5f, 2.5f, 0)));
        // The conversion to cells divides by the size, so zero is refused when it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.CellSize = new Vector2(0, 1));
    }

    [Fact]
    public void A_destroyed_tile_cannot_be_put_into_a_cell()
    {
        using var engine = TestEngine.Create();
        var map = NewMap(engine);
        var tile = new SpriteTile { Name = "gone" };
        EngineObject.Destroy(tile);
        var error = Assert.Throws<ArgumentException>(() => map.SetTile(new CellPosition(0, 0), tile));
        // The message carries both the tile's name and the cell, so that the failing call can be
        // found.
        Assert.Contains("'gone'", error.Message);
        Assert.Contains("(0, 0, 0)", error.Message);
    }

    [Fact]
    public void The_renderer_draws_visible_cells_top_row_first_and_skips_the_rest()
    {
        using var engine = TestEngine.Create(out var backend);
        var camera = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 3.6f; // 1280x720 shows x in [-6.4, 6.4], y in [-3.6, 3.6]
        var map = NewMap(engine);
        map.SceneObject.AddComponent<TileMapRenderer>();
        var red = new SpriteTile { sprite = Square(), color = Color.Red };
        var blue = new SpriteTile { sprite = Square(), color = Color.Blue };
        map.SetTile(new CellPosition(0, 0), red);
        map.SetTile(new CellPosition(1, 0), blue);
        map.SetTile(new CellPosition(0, 1), blue);
        map.SetTile(new CellPosition(-1, -1, 1), red); // a higher layer draws after the lower one
        map.SetTile(new CellPosition(40, 0), red);     // far off screen
        map.Color = new Color(1, 1, 1, 0.5f);
        engine.Tick(0.02);

        var quads = backend.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
        Assert.Equal(4, quads.Length);
        // The order differs from the order of the SetTile calls: (0, 1) in the upper row, then (0,
        // 0) and (1, 0) from left to right, then layer 1. Alpha is set to 1 here because the map's
        // tint halves it; the next line checks it alone.
        Assert.Equal([Color.Blue, Color.Red, Color.Blue, Color.Red], quads.Select(q => q.Color with { A = 1 }));
        Assert.All(quads, q => Assert.Equal(0.5f, q.Color.A));
        // Cell (0, 1) spans world [0, 1] x [1, 2]: pixels 640..740 across, 460..560 up.
        var top = quads[0].Quad.BoundingRect;
        // Rounded because the projection works in floats and may miss whole pixels by a little.
        Assert.Equal(new Rect(640, 460, 100, 100), new Rect(MathF.Round(top.X), MathF.Round(top.Y), MathF.Round(top.Width), MathF.Round(top.Height)));
        // The centre of cell (-1, -1) is world (-0.5, -0.5), and at 100 pixels per unit from the
        // screen's middle that is 640 - 50 and 360 - 50.
        Assert.Equal(new Vector2(590, 310), quads[3].Quad.Center);
    }
}
