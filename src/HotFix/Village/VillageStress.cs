namespace HotFix;

/// <summary>
/// A developer's setting for measuring the village at scale: the shipped village with every villager and
/// dog made N times ("10", "100"), or a large generated village ("large": 200 × 200 cells, 300 buildings and
/// fields, a person for each building and a dog for every fifth). It rewrites the loaded map features before the village is
/// built, from the table's own rows each time, so entering the village again does not multiply twice. The
/// game host sets it from the build setting "village.stress"; unset, the village is the table's.
/// </summary>
public static class VillageStress
{
    public const string Large = "large";
    public const int LargeSize = 200, LargeBuildings = 300;
    const int Block = 10, BlocksPerSide = LargeSize / Block, DogEvery = 5;
    /// <summary>How far from its original cell a copied creature may stand.</summary>
    const int CopyReach = 6;
    /// <summary>The place of the table "Places" the large village's woods are made of.</summary>
    const string Tree = "tree";

    static int s_creatures = 1;
    static bool s_large;
    // The table's own village, and the features this setting last made from it.
    static List<MapFeature>? s_tableFeatures, s_applied;
    static int s_tableColumns, s_tableRows;

    /// <summary>The setting as given: empty for the shipped village.</summary>
    public static string setting { get; private set; } = "";

    /// <summary>"" or "1" (the shipped village), a whole number of copies of each creature, or "large".</summary>
    public static void Use(string value)
    {
        value = (value ?? "").Trim();
        if (value.Length == 0) (s_creatures, s_large) = (1, false);
        else if (value == Large) (s_creatures, s_large) = (1, true);
        else if (int.TryParse(value, out int n) && n >= 1 && n <= 1000) (s_creatures, s_large) = (n, false);
        else throw new ArgumentException($"village.stress must be empty, a number of copies of each creature from 1 to 1000, or '{Large}'; got '{value}'.");
        setting = value;
    }

    /// <summary>Replaces the config's map features (and, for the large village, its map size) as the setting asks.</summary>
    public static void Apply(Config config)
    {
        var settings = config.settings!;
        if (!ReferenceEquals(config.mapFeatures, s_applied))
        {
            s_tableFeatures = config.mapFeatures!;
            s_tableColumns = settings.mapColumns;
            s_tableRows = settings.mapRows;
        }
        settings.mapColumns = s_tableColumns;
        settings.mapRows = s_tableRows;
        var features = s_tableFeatures!;
        if (s_large)
        {
            settings.mapColumns = settings.mapRows = LargeSize;
            features = LargeVillage(config);
        }
        else if (s_creatures > 1) features = WithCopies(features, settings, s_creatures);
        config.mapFeatures = s_applied = features;
    }

    /// <summary>The features with each villager and dog made <paramref name="copies"/> times, the copies on free cells near the first.</summary>
    static List<MapFeature> WithCopies(List<MapFeature> features, GameSettings settings, int copies)
    {
        var blocked = new bool[settings.mapColumns, settings.mapRows];
        foreach (var f in features)
        {
            if (f.kind != MapFeature.Water && f.kind != MapFeature.Building && f.kind != MapFeature.Place) continue;
            // A building of one cell stands on it and the cells either side of it; a larger one (a field) on its rectangle.
            bool narrow = f.kind == MapFeature.Building && f.width == 1;
            int x0 = narrow ? f.column - 1 : f.column, x1 = narrow ? f.column + 1 : f.column + f.width - 1;
            for (int y = f.row; y < f.row + f.height; y++)
                for (int x = Math.Max(0, x0); x <= Math.Min(settings.mapColumns - 1, x1); x++)
                    blocked[x, y] = true;
        }
        var result = new List<MapFeature>(features.Count * 2);
        uint seed = 1;
        foreach (var f in features)
        {
            result.Add(f);
            if (f.kind != MapFeature.Villager && f.kind != MapFeature.Dog) continue;
            for (int copy = 1; copy < copies; copy++)
            {
                int column = f.column, row = f.row;
                for (int attempt = 0; attempt < 16; attempt++)
                {
                    int x = f.column + (int)(Next(ref seed) % (2 * CopyReach + 1)) - CopyReach;
                    int y = f.row + (int)(Next(ref seed) % (2 * CopyReach + 1)) - CopyReach;
                    if (x < 0 || y < 0 || x >= settings.mapColumns || y >= settings.mapRows || blocked[x, y]) continue;
                    (column, row) = (x, y);
                    break;
                }
                result.Add(new MapFeature { kind = f.kind, id = f.kind == MapFeature.Villager ? f.id + copy : f.id, column = column, row = row, width = 1, height = 1 });
            }
        }
        return result;
    }

    /// <summary>
    /// A 200 × 200 village of 10 × 10 blocks along a grid of paths, with the gate and the square on the first
    /// path: 300 blocks hold a building with a path to its door, a person and (every fifth) a dog, some a field or
    /// a pond beside it; the other blocks are woods, every fourth with a build spot for houses.
    /// </summary>
    static List<MapFeature> LargeVillage(Config config)
    {
        // The buildings that stand on a cell of their own: every kind but the fields.
        var ids = new List<uint>();
        uint field = 0, house = 0;
        foreach (var row in config.buildings!.Values)
        {
            if (row.crop != null) field = row.id;
            else ids.Add(row.id);
            if (row.isHouse && row.buildable && (house == 0 || row.id < house)) house = row.id;
        }
        ids.Sort();
        var names = new List<string>();
        foreach (var f in s_tableFeatures!)
            if (f.kind == MapFeature.Villager) names.Add(f.id);
        if (names.Count == 0) names.Add("村民");

        var features = new List<MapFeature>
        {
            Feature(MapFeature.Gate, "", 0, Block, 1, 1),
            Feature(MapFeature.Square, "", Block / 2, Block, 1, 1),
        };
        for (int i = 0; i < BlocksPerSide; i++)
        {
            features.Add(Feature(MapFeature.Path, "", 0, i * Block, LargeSize, 1));
            features.Add(Feature(MapFeature.Path, "", i * Block, 0, 1, LargeSize));
        }
        int built = 0, empty = 0;
        uint seed = 7;
        for (int block = 0; block < BlocksPerSide * BlocksPerSide; block++)
        {
            int bx = block % BlocksPerSide * Block, by = block / BlocksPerSide * Block;
            // Three blocks of every four hold a building, spread evenly over the map.
            bool hasBuilding = block % 4 != 3 && built < LargeBuildings;
            if (!hasBuilding)
            {
                for (int t = 0; t < 6; t++)
                    features.Add(Feature(MapFeature.Place, Tree, bx + 2 + (int)(Next(ref seed) % 7), by + 2 + (int)(Next(ref seed) % 7), 1, 1));
                if (house != 0 && empty++ % 4 == 0) features.Add(Feature(MapFeature.Spot, house.ToString(), bx + 5, by + 5, 1, 1));
                continue;
            }
            features.Add(Feature(MapFeature.Building, ids[built % ids.Count].ToString(), bx + 5, by + 5, 1, 1));
            features.Add(Feature(MapFeature.Path, "", bx + 5, by + 1, 1, 4));
            if (field != 0 && built % 3 == 0) features.Add(Feature(MapFeature.Building, field.ToString(), bx + 1, by + 6, 3, 2));
            if (built % 7 == 3) features.Add(Feature(MapFeature.Water, "", bx + 7, by + 6, 2, 3));
            features.Add(Feature(MapFeature.Place, Tree, bx + 2, by + 2, 1, 1));
            features.Add(Feature(MapFeature.Place, Tree, bx + 8, by + 3, 1, 1));
            features.Add(Feature(MapFeature.Villager, names[built % names.Count] + built, bx + 4, by + 3, 1, 1));
            if (built % DogEvery == 0) features.Add(Feature(MapFeature.Dog, "", bx + 6, by + 3, 1, 1));
            built++;
        }
        return features;
    }

    static MapFeature Feature(string kind, string id, int column, int row, int width, int height) =>
        new MapFeature { kind = kind, id = id, column = column, row = row, width = width, height = height };

    /// <summary>A small fixed sequence (xorshift), so a setting gives the same village every time.</summary>
    static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
