namespace HotFix;

/// <summary>A row of the table "Levels": what the village must have to be of a level.</summary>
public sealed class LevelRow
{
    public int level;
    public string name = "";
    public int population;
    /// <summary>Finished buildings, fields not counted.</summary>
    public int buildings;
    public int research;

    public static List<LevelRow> Read(ConfigTable t)
    {
        var rows = new List<LevelRow>(t.rowCount);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new LevelRow { level = t.Int(r, "Level"), name = t.Text(r, "Name"), population = t.Int(r, "Population"), buildings = t.Int(r, "Buildings"), research = t.Int(r, "Research") };
            if (row.level != r + 1) throw t.Error(r, "Level", $"levels count up from 1 row by row; this row is level {r + 1}, not {row.level}.");
            rows.Add(row);
        }
        return rows;
    }
}
