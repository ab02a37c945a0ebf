namespace HotFix;

/// <summary>
/// A row of the table "MapFeatures", one thing of the first village: a rectangle of water or path cells, a
/// building, a resource place, a villager or dog standing at a cell, or a build spot. Cells count from the
/// lower left. The column Opens holds the village level from which a spot is offered, or "explore" for a
/// place that explorers must find first.
/// </summary>
public sealed class MapFeature
{
    public const string Water = "water";
    public const string Path = "path";
    /// <summary>A building standing when the village begins; its Id is its table id, its size a field's cells.</summary>
    public const string Building = "building";
    /// <summary>A resource place; its Id is a key of the table "Places".</summary>
    public const string Place = "place";
    public const string Villager = "villager";
    public const string Dog = "dog";
    /// <summary>A build spot; its Id lists the building ids it takes, separated by ';'; its size is the ground it offers.</summary>
    public const string Spot = "spot";
    /// <summary>Where newcomers come in and leavers go out; on the map's edge.</summary>
    public const string Gate = "gate";
    /// <summary>Where people without a home sleep.</summary>
    public const string Square = "square";
    /// <summary>Where invaders come in and flee to; on the map's edge. Its Id names the side in the player's words.</summary>
    public const string Raid = "raid";
    public const string Explore = "explore";

    static readonly string[] s_kinds = { Water, Path, Building, Place, Villager, Dog, Spot, Gate, Square, Raid };

    public string kind = "";
    /// <summary>The building's table id; the place's key; the villager's name; the building ids a spot takes.</summary>
    public string id = "";
    public int column;
    public int row;
    public int width;
    public int height;
    /// <summary>The village level from which a spot is offered (1 from the start).</summary>
    public int level = 1;
    /// <summary>A place that appears only once explorers have found it.</summary>
    public bool hidden;

    /// <summary>The building ids of a spot's Id ("2002;2003"); false at the first part that is not an id.</summary>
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
            var opens = t.Text(r, "Opens");
            if (opens == Explore) f.hidden = true;
            else if (opens.Length > 0 && (!int.TryParse(opens, out f.level) || f.level < 1))
                throw t.Error(r, "Opens", $"'{opens}' is neither a village level (1 and up) nor '{Explore}'.");
            if (Array.IndexOf(s_kinds, f.kind) < 0)
                throw new InvalidDataException($"Config table '{t.name}', row {r}: unknown kind '{f.kind}' (one of {string.Join(", ", s_kinds)}).");
            if (f.column < 0 || f.row < 0 || f.column + f.width > settings.mapColumns || f.row + f.height > settings.mapRows)
                throw new InvalidDataException($"Config table '{t.name}', row {r}: {f.kind} at ({f.column}, {f.row}) size {f.width} × {f.height} leaves the {settings.mapColumns} × {settings.mapRows} map.");
            rows.Add(f);
        }
        return rows;
    }
}
