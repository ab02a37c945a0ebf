using Meadowkin.Engine;

namespace HotFix;

/// <summary>A row of the table "Seasons".</summary>
public sealed class SeasonRow
{
    public uint id;
    public string name = "";
    public int days;
    /// <summary>The tint laid over the ground in this season.</summary>
    public Color grass;
    /// <summary>The <see cref="WeatherType"/> values this season draws from.</summary>
    public List<int> weathers = new List<int>();

    public static List<SeasonRow> Read(ConfigTable t)
    {
        var rows = new List<SeasonRow>(t.rowCount);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new SeasonRow { id = t.UInt(r, "Id"), name = t.Text(r, "Name"), days = t.Int(r, "Days"), grass = t.Colour(r, "Grass"), weathers = t.Ints(r, "Weathers") };
            if (row.days <= 0) throw new InvalidDataException($"Config table '{t.name}', row {r}: season '{row.name}' must last at least one day.");
            rows.Add(row);
        }
        return rows;
    }
}
