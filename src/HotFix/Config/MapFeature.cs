namespace HotFix;

/// <summary>
/// A row of the table "MapFeatures", one thing of the first village: a rectangle of water, field or path
/// cells, or a building, tree, villager or dog standing at a cell. Cells count from the lower left.
/// </summary>
public sealed class MapFeature
{
    public const string Water = "water";
    public const string Field = "field";
    public const string Path = "path";
    public const string Building = "building";
    public const string Tree = "tree";
    public const string Villager = "villager";
    public const string Dog = "dog";
    /// <summary>A build spot; its Id lists the building ids it takes, separated by ';'.</summary>
    public const string Spot = "spot";

    static readonly string[] s_kinds = { Water, Field, Path, Building, Tree, Villager, Dog, Spot };

    public string kind = "";
    /// <summary>The building's table id; the villager's name for villagers; the building ids a spot takes.</summary>
    public string id = "";
    public int column;
    public int row;
    public int width;
    public int height;

    /// <summary>The building ids of a spot's Id ("101;103"); false at the first part that is not an id.</summary>
    public bool TryGetSpotIds(List<uint> ids)
    {
        ids.Clear();
        foreach (var part in id.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!uint.TryParse(part, out uint value)) return false;
            ids.Add(value);
        }
        return ids.Count > 0;
    }

    public static List<MapFeature> Read(ConfigTable t, GameSettings settings)
    {
        var rows = new List<MapFeature>(t.rowCount);
        for (int r = 0; r < t.rowCount; r++)
        {
            var f = new MapFeature
            {
                kind = t.Text(r, "Kind"), id = t.Text(r, "Id"), column = t.Int(r, "Column"), row = t.Int(r, "Row"),
                width = Math.Max(1, t.Int(r, "Width")), height = Math.Max(1, t.Int(r, "Height")),
            };
            if (Array.IndexOf(s_kinds, f.kind) < 0)
                throw new InvalidDataException($"Config table '{t.name}', row {r}: unknown kind '{f.kind}' (one of {string.Join(", ", s_kinds)}).");
            if (f.column < 0 || f.row < 0 || f.column + f.width > settings.mapColumns || f.row + f.height > settings.mapRows)
                throw new InvalidDataException($"Config table '{t.name}', row {r}: {f.kind} at ({f.column}, {f.row}) size {f.width} × {f.height} leaves the {settings.mapColumns} × {settings.mapRows} map.");
            rows.Add(f);
        }
        return rows;
    }
}
