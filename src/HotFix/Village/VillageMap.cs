using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The first village, painted from the table "MapFeatures": grass and paths on the ground layer, water and
/// fields as landforms that draw their own edges, then buildings, trees, villagers and dogs standing on
/// cells. Cell (column, row) covers [column, column + 1) × [row, row + 1) in world units.
/// </summary>
public sealed class VillageMap
{
    public const string RootName = "MapGrid";
    const int GroundOrder = 0, WaterOrder = 1, FieldOrder = 2, StandingOrder = 100;

    public SceneObject root = null!;
    public TileMap ground = null!;
    public TileMap water = null!;
    public TileMap field = null!;
    public World world = null!;
    public int columns;
    public int rows;
    public readonly List<Building> buildings = new List<Building>();
    public readonly List<Raw> trees = new List<Raw>();
    public readonly List<Role> villagers = new List<Role>();
    public readonly List<LiveStockInColony> dogs = new List<LiveStockInColony>();

    public static VillageMap Build(Config config, VillageArt art)
    {
        var settings = config.settings ?? throw new InvalidOperationException("config has not been loaded: call PreLoad and Load first.");
        var map = new VillageMap { columns = settings.mapColumns, rows = settings.mapRows };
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
                case MapFeature.Villager: map.AddVillager(f, art); break;
                case MapFeature.Dog: map.AddDog(f, art); break;
            }
        }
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

    SceneObject Stand(string name, Sprite sprite, int column, int row, float scale, Color tint, float lift = 0.2f)
    {
        var o = new SceneObject(name, root.Transform);
        // Standing things rest on the lower part of their cell; buildings on its lower edge, where paths end.
        var at = new Vector3(column + 0.5f, row + lift, 0);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = tint;
        r.SortingOrder = OrderAt(at.Y);
        return o;
    }

    void AddBuilding(BuildingRow row, MapFeature f, VillageArt art)
    {
        var o = Stand(row.name, art.Standing(row.sprite), f.column, f.row, row.scale, row.tint, lift: 0f);
        var b = o.AddComponent<Building>();
        b.m_buildingId = row.id;
        b.m_durable = 100;
        buildings.Add(b);
    }

    void AddTree(MapFeature f, VillageArt art)
    {
        // Trees differ a little in size so a wood does not look stamped.
        float scale = 1.1f + ((f.column * 7 + f.row * 13) % 5) * 0.08f;
        var o = Stand("tree", art.Standing("tree"), f.column, f.row, scale, Color.White);
        var t = o.AddComponent<Raw>();
        t.m_rawId = 10031;
        t.m_amount = 20;
        trees.Add(t);
    }

    void AddVillager(MapFeature f, VillageArt art)
    {
        var o = Stand(f.id, art.Standing("villager"), f.column, f.row, 1.1f, Color.White);
        var role = o.AddComponent<Role>();
        role.m_roleName = f.id;
        role.m_identity = 1;
        role.m_hp = role.m_maxHp = 100;
        o.AddComponent<WalkAround>().Setup(this, 1.1f, 4f);
        villagers.Add(role);
    }

    void AddDog(MapFeature f, VillageArt art)
    {
        var o = Stand("dog", art.Standing("dog"), f.column, f.row, 1.1f, Color.White);
        var dog = o.AddComponent<LiveStockInColony>();
        dog.m_hp = dog.m_maxHp = 40;
        o.AddComponent<WalkAround>().Setup(this, 1.8f, 3f);
        dogs.Add(dog);
    }

    /// <summary>True when the cell is on the map and neither water nor a field.</summary>
    public bool IsWalkable(int column, int row) =>
        column >= 0 && row >= 0 && column < columns && row < rows
        && !water.HasTile(new CellPosition(column, row)) && !field.HasTile(new CellPosition(column, row));
}
