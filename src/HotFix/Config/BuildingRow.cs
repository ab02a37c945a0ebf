/*
 * Turns the building table into typed rows keyed by id, fetching each cell through ConfigTable by
 * column name. Reading stops with an exception at the first bad row, so a caller gets either the
 * complete dictionary or none.
 */
using Meadowkin.Engine;

namespace HotFix;

/// <summary>A row of the table "Buildings".</summary>
public sealed class BuildingRow
{
    public uint id;
    public string name = "";
    /// <summary>The sprite of the stream "Sprites" that shows it.</summary>
    public string sprite = "";
    public float scale;
    public Color tint;
    public int capacity;
    public int wood;
    public int stone;

    public static Dictionary<uint, BuildingRow> Read(ConfigTable t)
    {
        var rows = new Dictionary<uint, BuildingRow>();
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new BuildingRow
            {
                id = t.UInt(r, "Id"), name = t.Text(r, "Name"), sprite = t.Text(r, "Sprite"), scale = t.Float(r, "Scale"),
                tint = t.Colour(r, "Tint"), capacity = t.Int(r, "Capacity"), wood = t.Int(r, "Wood"), stone = t.Int(r, "Stone"),
            };
            if (row.scale <= 0) throw new InvalidDataException($"Config table '{t.name}', row {r}: building {row.id} needs a scale above 0.");
            // TryAdd refuses a second row with the same id, where the indexer would silently
            // replace the first. The row number in the message counts data rows from 0.
            if (!rows.TryAdd(row.id, row)) throw new InvalidDataException($"Config table '{t.name}', row {r}: building id {row.id} appears twice.");
        }
        return rows;
    }
}
