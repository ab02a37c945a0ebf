namespace HotFix;

public enum GoalKind
{
    /// <summary>Buildings of a kind the village has built (Key: the building id); those it began with do not count.</summary>
    build,
    population,
    /// <summary>A resource in store (Key: its key), before a season when Before is set.</summary>
    stock,
    /// <summary>Finished research.</summary>
    research,
    level,
}

/// <summary>A row of the table "Goals".</summary>
public sealed class GoalRow
{
    public int id;
    public string name = "";
    public GoalKind kind;
    /// <summary>The building id for build goals, the resource index for stock goals; 0 otherwise.</summary>
    public int key;
    public int count;
    /// <summary>The season id before which a stock goal must be met in a year; 0 for any time.</summary>
    public uint before;
    public Amounts reward = Amounts.None;

    public static List<GoalRow> Read(ConfigTable t, Dictionary<string, ResourceRow> resources, Dictionary<uint, BuildingRow> buildings, List<SeasonRow> seasons)
    {
        var rows = new List<GoalRow>(t.rowCount);
        var ids = new HashSet<int>();
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new GoalRow { id = t.Int(r, "Id"), name = t.Text(r, "Name"), count = t.Int(r, "Count"), before = t.UInt(r, "Before"), reward = Amounts.Read(t, r, "Reward", resources) };
            if (!Enum.TryParse(t.Text(r, "Kind"), out row.kind) || !Enum.IsDefined(row.kind))
                throw t.Error(r, "Kind", $"'{t.Text(r, "Kind")}' is not one of {string.Join(", ", Enum.GetNames<GoalKind>())}.");
            var key = t.Text(r, "Key");
            if (row.kind == GoalKind.build)
            {
                if (!uint.TryParse(key, out uint id) || !buildings.ContainsKey(id)) throw t.Error(r, "Key", $"'{key}' is not a building id.");
                row.key = (int)id;
            }
            else if (row.kind == GoalKind.stock)
            {
                if (!resources.TryGetValue(key, out var res)) throw t.Error(r, "Key", $"'{key}' is not a resource.");
                row.key = res.index;
            }
            if (row.before != 0 && !seasons.Exists(s => s.id == row.before)) throw t.Error(r, "Before", $"{row.before} is not a season id.");
            if (row.count <= 0) throw t.Error(r, "Count", "a goal counts to at least 1.");
            if (!ids.Add(row.id)) throw t.Error(r, "Id", $"goal {row.id} appears twice.");
            rows.Add(row);
        }
        return rows;
    }
}
