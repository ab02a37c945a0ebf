using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The first village, built from the table "MapFeatures": grass and paths on the ground layer, water as a
/// landform that draws its own edges, then buildings, resource places, villagers and dogs standing on cells,
/// and the build spots where new buildings may go (those of a higher village level wait hidden). Cell
/// (column, row) covers [column, column + 1) × [row, row + 1) in world units. Buildings carry a trigger over
/// their footprint, so build spots know what stands on them and a building being placed meets the others.
/// </summary>
public sealed partial class VillageMap
{
    public const string RootName = "MapGrid";
    // The ground lies below build spots, whose sprites the shell orders from -5000 downwards by height.
    // Snow settles on grass, paths and fields, never on water; crops stand on the fields above the snow.
    const int GroundOrder = -30000, FieldOrder = -29999, WaterOrder = -29997, CropOrder = -29990, StandingOrder = 100;
    public const int SnowOrder = -29998;
    public const string FootprintName = "Footprint";

    readonly Settlement m_village;
    readonly List<(BuildSpot Spot, int Level)> m_spots = new List<(BuildSpot, int)>();
    int m_openLevel;

    public SceneObject root = null!;
    public TileMap ground = null!;
    public TileMap water = null!;
    public TileMap field = null!;
    public World world = null!;
    public VillageArt art = null!;
    public CreatureKit kit = null!;
    public VillageNavigation navigation = null!;
    public int columns;
    public int rows;
    /// <summary>Where people come in and go out, and where those without a home sleep.</summary>
    public Vector2 gate, square;

    VillageMap(Settlement village) => m_village = village;

    public Settlement village => m_village;

    /// <summary>The build spots, in the order of the table; a building's data names its spot by this place.</summary>
    public ListView<(BuildSpot Spot, int Level)> spots => new ListView<(BuildSpot Spot, int Level)>(m_spots);

    /// <summary>The village's map from the table "MapFeatures"; the things on it from the village's save when it has one.</summary>
    public static VillageMap Build(Config config, VillageArt art, Settlement village)
    {
        var saved = village.saved;
        var settings = config.settings ?? throw new InvalidOperationException("config has not been loaded: call PreLoad and Load first.");
        var map = new VillageMap(village) { columns = settings.mapColumns, rows = settings.mapRows, art = art };
        // First, so that a broken creature asset leaves nothing behind.
        map.kit = CreatureKit.Load(config);
        // Every load a villager may carry, ready before the first is picked up.
        foreach (var resource in config.resources!) art.Icon(resource.icon);
        map.root = new SceneObject(RootName);
        map.ground = map.Layer("Ground", GroundOrder);
        map.water = map.Layer("Water", WaterOrder);
        map.field = map.Layer("Field", FieldOrder);
        map.world = map.root.AddComponent<World>();
        map.world.m_tileMap = map.ground;
        // The village keeps its own goods; the scene clock's food stays at nothing.
        map.world.m_food = 0;

        var grass = new SpriteTile { sprite = art.grass };
        var dirt = new SpriteTile { sprite = art.dirt };
        for (int y = 0; y < map.rows; y++)
            for (int x = 0; x < map.columns; x++)
                map.ground.SetTile(new CellPosition(x, y), grass);

        var features = config.mapFeatures!;
        foreach (var f in features)
        {
            switch (f.kind)
            {
                case MapFeature.Water: Fill(map.water, f, art.water); break;
                case MapFeature.Path: Fill(map.ground, f, dirt); break;
                case MapFeature.Gate: map.gate = new Vector2(f.column + 0.5f, f.row + 0.5f); break;
                case MapFeature.Square: map.square = new Vector2(f.column + 0.5f, f.row + 0.5f); break;
            }
        }
        map.navigation = VillageNavigation.Build(map, features);
        // Places before spots: a spring lies on its spot.
        foreach (var f in features)
            if (f.kind == MapFeature.Place) map.AddPlace(config.places![f.id], f);
        if (saved != null)
        {
            map.RestoreThings(config, features, saved);
            return map;
        }
        foreach (var f in features)
        {
            if (f.kind == MapFeature.Building) map.AddBuilding(config.buildings![uint.Parse(f.id)], f);
            else if (f.kind == MapFeature.Spot) map.AddSpot(f, config);
        }
        foreach (var f in features)
        {
            if (f.kind == MapFeature.Villager) map.SpawnVillager(new VillagerData { uid = village.NewUid(), name = f.id, x = f.column + 0.5f, y = f.row + 0.2f });
            else if (f.kind == MapFeature.Dog) map.SpawnDog(CellFoot(f));
        }
        map.OpenSpots(1);
        return map;
    }

    /// <summary>The spots of the table, then the saved buildings (on their spots), villagers and dogs.</summary>
    void RestoreThings(Config config, List<MapFeature> features, SavedVillage saved)
    {
        foreach (var f in features)
            if (f.kind == MapFeature.Spot) AddSpot(f, config);
        foreach (var b in saved.buildings) m_village.construction.Restore(this, b.data, b.durable);
        m_village.damage.Rekindle(saved.fires, this);
        foreach (var v in saved.villagers) v.health.ApplyTo(SpawnVillager(v.data));
        foreach (var d in saved.dogs) SpawnSavedDog(d);
        OpenSpots(1);
    }

    public Vector2 size => new Vector2(columns, rows);

    /// <summary>The level up to which build spots are open.</summary>
    public int openLevel => m_openLevel;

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

    /// <summary>Standing things rest on the lower part of their cell.</summary>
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

    void AddPlace(PlaceRow row, MapFeature f)
    {
        // Places of a kind differ a little in size so a wood does not look stamped.
        float scale = 1f + ((f.column * 7 + f.row * 13) % 5) * 0.06f;
        var o = Stand(row.key, art.Standing(row.sprite), CellFoot(f), scale, Color.White);
        var place = o.AddComponent<ResourcePlace>();
        var data = new PlaceData { uid = m_village.NewUid(), kind = row.key, x = o.Transform.Position.X, y = o.Transform.Position.Y, amount = row.amount, hidden = f.hidden };
        // A saved place is the same place when it is of the same kind where the table puts it.
        if (m_village.saved?.places.GetValueOrDefault(data.uid) is { } kept && kept.kind == data.kind && kept.x == data.x && kept.y == data.y)
        {
            kept.amount = Math.Clamp(kept.amount, 0f, row.amount);
            data = kept;
        }
        place.Init(row, data, art.Standing(row.sprite), art.Standing(row.spent), m_village);
        m_village.places.Add(place);
    }

    /// <summary>
    /// A build spot: a plot sprite, its hint, a foot at the spot's point (the middle of its lower edge) and a
    /// trigger over the largest footprint of the kinds it takes. The spot joins the data centre's list by itself.
    /// Spots of a level the village has not reached stay hidden.
    /// </summary>
    void AddSpot(MapFeature f, Config config)
    {
        var ids = new List<uint>();
        f.TryGetSpotIds(ids);
        var size = Vector2.Zero;
        foreach (var id in ids) size = Vector2.Max(size, config.buildings![id].footprint);
        var o = new SceneObject("BuildSpot", root.Transform);
        o.Transform.LocalPosition = new Vector3(f.column + f.width * 0.5f, f.row, 0);
        var plot = new SceneObject(BuildSpot.SpriteName, o.Transform).AddComponent<SpriteRenderer>();
        plot.Sprite = art.Standing("plot");
        var plotSize = plot.Sprite.Size;
        plot.Transform.LocalScale = new Vector3(size.X / plotSize.X * 1.1f, size.Y / plotSize.Y * 1.15f, 1);
        var hint = new SceneObject(BuildSpot.BuildHintName, o.Transform).AddComponent<SpriteRenderer>();
        hint.Sprite = art.Standing("plotHint");
        hint.Transform.LocalScale = plot.Transform.LocalScale;
        new SceneObject(BuildSpot.FootName, o.Transform);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Offset = new Vector2(0, size.Y * 0.5f);
        var spot = new BuildSpot();
        spot.ids.AddRange(ids);
        o.AddExisting(spot);
        hint.SortingOrder = plot.SortingOrder + 1;
        // The areas of the ground under the spot, before anything is built there.
        navigation.map.GetAreasIn(VillageNavigation.Footprint(o.Transform.Position, size), spot.m_belongAreas);
        if (m_village.places.SpringAt(o.Transform.Position) is { } spring)
        {
            spot.raw = (ScriptBehaviour)spring.Carrier!;
            spot.m_rawPos = spring.Transform.Position;
        }
        o.SetActive(false);
        m_spots.Add((spot, f.level));
    }

    /// <summary>Shows the spots of every level up to <paramref name="level"/>.</summary>
    public void OpenSpots(int level)
    {
        if (level <= m_openLevel) return;
        m_openLevel = level;
        foreach (var (spot, needs) in m_spots)
            if (needs <= level && !spot.IsDestroyed) spot.SceneObject.SetActive(true);
    }

    /// <summary>Whether the spot is open to building at the village's level.</summary>
    public bool IsOpen(BuildSpot spot)
    {
        foreach (var (s, needs) in m_spots)
            if (ReferenceEquals(s, spot)) return needs <= m_openLevel;
        return false;
    }

    public int IndexOf(BuildSpot spot)
    {
        for (int i = 0; i < m_spots.Count; i++)
            if (ReferenceEquals(m_spots[i].Spot, spot)) return i;
        return -1;
    }

    /// <summary>True when the cell is on the map and not water.</summary>
    public bool IsInside(int column, int row) =>
        column >= 0 && row >= 0 && column < columns && row < rows && !water.HasTile(new CellPosition(column, row));
}
