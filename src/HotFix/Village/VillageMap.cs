using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The first village, painted from the table "MapFeatures": grass and paths on the ground layer, water and
/// fields as landforms that draw their own edges, then buildings, trees, villagers and dogs standing on
/// cells, and the build spots where new buildings may go. Cell (column, row) covers [column, column + 1) ×
/// [row, row + 1) in world units. Buildings carry a trigger over their footprint, so build spots know what
/// stands on them and a building being placed meets the others.
/// </summary>
public sealed class VillageMap
{
    public const string RootName = "MapGrid";
    // The ground lies below build spots, whose sprites the shell orders from -5000 downwards by height.
    // Snow settles on grass, paths and fields, never on water.
    const int GroundOrder = -30000, FieldOrder = -29999, WaterOrder = -29997, StandingOrder = 100;
    public const int SnowOrder = -29998;
    public const string FootprintName = "Footprint";
    /// <summary>The ground a building covers, in world units, from the middle of its lower edge upwards.</summary>
    public static readonly Vector2 FootprintSize = new Vector2(1.6f, 1f);

    public SceneObject root = null!;
    public TileMap ground = null!;
    public TileMap water = null!;
    public TileMap field = null!;
    public World world = null!;
    public VillageArt art = null!;
    public VillageCreatures creatures = null!;
    public VillageNavigation navigation = null!;
    public int columns;
    public int rows;
    public readonly List<Building> buildings = new List<Building>();
    public readonly List<Raw> trees = new List<Raw>();
    public readonly List<Role> villagers = new List<Role>();
    public readonly List<LiveStockInColony> dogs = new List<LiveStockInColony>();
    public readonly List<BuildSpot> spots = new List<BuildSpot>();

    public static VillageMap Build(Config config, VillageArt art)
    {
        var settings = config.settings ?? throw new InvalidOperationException("config has not been loaded: call PreLoad and Load first.");
        var map = new VillageMap { columns = settings.mapColumns, rows = settings.mapRows, art = art };
        // First, so that a broken creature asset leaves nothing behind.
        map.creatures = VillageCreatures.Load(map, config);
        map.root = new SceneObject(RootName);
        map.ground = map.Layer("Ground", GroundOrder);
        map.water = map.Layer("Water", WaterOrder);
        map.field = map.Layer("Field", FieldOrder);
        map.world = map.root.AddComponent<World>();
        map.world.m_tileMap = map.ground;

        var grass = new SpriteTile { sprite = art.grass };
        var dirt = new SpriteTile { sprite = art.dirt };
        for (int y = 0; y < map.rows; y++)
            for (int x = 0; x < map.columns; x++)
                map.ground.SetTile(new CellPosition(x, y), grass);

        foreach (var f in config.mapFeatures!)
        {
            switch (f.kind)
            {
                case MapFeature.Water: Fill(map.water, f, art.water); break;
                case MapFeature.Field: Fill(map.field, f, art.field); break;
                case MapFeature.Path: Fill(map.ground, f, dirt); break;
                case MapFeature.Building: map.AddBuilding(config.buildings![uint.Parse(f.id)], f, art); break;
                case MapFeature.Tree: map.AddTree(f, art); break;
                case MapFeature.Villager: map.AddVillager(f); break;
                case MapFeature.Dog: map.AddDog(f); break;
                case MapFeature.Spot: map.AddSpot(f, art); break;
            }
        }
        map.navigation = VillageNavigation.Build(map, config.mapFeatures!);
        return map;
    }

    public Vector2 size => new Vector2(columns, rows);

    /// <summary>Things lower on the screen stand in front.</summary>
    public static int OrderAt(float y) => StandingOrder + (int)((1000f - y) * 10f);

    public void SetSeasonTint(Color tint) => ground.Color = tint;

    public void Destroy()
    {
        if (!root.IsDestroyed) root.Destroy();
    }

    TileMap Layer(string name, int order)
    {
        var o = new SceneObject(name, root.Transform);
        var map = o.AddComponent<TileMap>();
        o.AddComponent<TileMapRenderer>().SortingOrder = order;
        return map;
    }

    static void Fill(TileMap layer, MapFeature f, TileBase tile)
    {
        for (int y = f.row; y < f.row + f.height; y++)
            for (int x = f.column; x < f.column + f.width; x++)
                layer.SetTile(new CellPosition(x, y), tile);
    }

    /// <summary>Standing things rest on the lower part of their cell; buildings on its lower edge, where paths end.</summary>
    static Vector2 CellFoot(MapFeature f, float lift = 0.2f) => new Vector2(f.column + 0.5f, f.row + lift);

    SceneObject Stand(string name, Sprite sprite, Vector2 at, float scale, Color tint)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = OrderAt(at.Y);
        return o;
    }

    void AddBuilding(BuildingRow row, MapFeature f, VillageArt art)
    {
        var b = CreateBuilding(row, CellFoot(f, lift: 0f), art);
        b.m_durable = 100;
        buildings.Add(b);
    }

    /// <summary>
    /// A building the player has built joins the village: its ground is blocked, and creatures standing on
    /// it walk off.
    /// </summary>
    public void AddBuilt(Building building)
    {
        buildings.Add(building);
        navigation.Block(building);
        creatures.StepOffBlockedGround();
        built?.Invoke(building);
    }

    /// <summary>Raised when a building the player has built joins the village.</summary>
    public event Action<Building>? built;

    /// <summary>A building of the table row standing at <paramref name="at"/> (the middle of its lower edge), with its footprint trigger.</summary>
    public Building CreateBuilding(BuildingRow row, Vector2 at, VillageArt art)
    {
        var o = Stand(row.name, art.Standing(row.sprite), at, row.scale, row.tint);
        var b = o.AddComponent<Building>();
        b.m_buildingId = row.id;
        // The trigger's child cancels the picture's scale, so the footprint is the same for every kind.
        var footprint = new SceneObject(FootprintName, o.Transform);
        footprint.Transform.LocalScale = new Vector3(1f / row.scale, 1f / row.scale, 1);
        var box = footprint.AddComponent<BoxCollider2D>();
        box.Size = FootprintSize;
        box.Offset = new Vector2(0, FootprintSize.Y * 0.5f);
        return b;
    }

    /// <summary>
    /// A build spot on the lower edge of its cell: a plot sprite, its hint, a foot at the spot's point and a
    /// trigger over the footprint a building would cover. The spot joins the data centre's list by itself.
    /// </summary>
    void AddSpot(MapFeature f, VillageArt art)
    {
        var o = new SceneObject("BuildSpot", root.Transform);
        o.Transform.LocalPosition = new Vector3(f.column + 0.5f, f.row, 0);
        var plot = new SceneObject(BuildSpot.SpriteName, o.Transform).AddComponent<SpriteRenderer>();
        plot.Sprite = art.Standing("plot");
        var hint = new SceneObject(BuildSpot.BuildHintName, o.Transform).AddComponent<SpriteRenderer>();
        hint.Sprite = art.Standing("plotHint");
        new SceneObject(BuildSpot.FootName, o.Transform);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = FootprintSize;
        box.Offset = new Vector2(0, FootprintSize.Y * 0.5f);
        var spot = new BuildSpot();
        if (!f.TryGetSpotIds(spot.ids)) throw new InvalidDataException($"spot at ({f.column}, {f.row}): '{f.id}' is not a list of building ids.");
        o.AddExisting(spot);
        hint.SortingOrder = plot.SortingOrder + 1;
        spots.Add(spot);
    }

    void AddTree(MapFeature f, VillageArt art)
    {
        // Trees differ a little in size so a wood does not look stamped.
        float scale = 1.1f + ((f.column * 7 + f.row * 13) % 5) * 0.08f;
        var o = Stand("tree", art.Standing("tree"), CellFoot(f), scale, Color.White);
        var t = o.AddComponent<Raw>();
        t.m_rawId = 10031;
        t.m_amount = 20;
        trees.Add(t);
    }

    void AddVillager(MapFeature f) => villagers.Add(creatures.AddVillager(f.id, CellFoot(f)));

    void AddDog(MapFeature f) => dogs.Add(creatures.AddDog(CellFoot(f)));

    /// <summary>True when the cell is on the map and neither water nor a field.</summary>
    public bool IsWalkable(int column, int row) =>
        column >= 0 && row >= 0 && column < columns && row < rows
        && !water.HasTile(new CellPosition(column, row)) && !field.HasTile(new CellPosition(column, row));
}
