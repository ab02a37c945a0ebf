namespace HotFix;

/// <summary>Where a job is done.</summary>
public enum WorkKind
{
    /// <summary>At a resource place of the map (a tree, a rock, a fishing spot).</summary>
    place,
    /// <summary>At a building that has places for the job.</summary>
    building,
    /// <summary>At a construction site.</summary>
    site,
    /// <summary>Carrying what workshops made to a storehouse.</summary>
    haul,
    /// <summary>Out beyond the map's edge, by a trail.</summary>
    expedition,
}

/// <summary>A row of the table "Jobs".</summary>
public sealed class JobRow
{
    public int id;
    public string key = "";
    public string name = "";
    /// <summary>The action state the job is done in (an <see cref="SMBName"/> text).</summary>
    public string state = "";
    public WorkKind works;
    /// <summary>The worker goes inside the building while working (the action states hide it).</summary>
    public bool enter;
    /// <summary>Done out of doors: storms stop it and the weather slows it.</summary>
    public bool outdoor;
    /// <summary>The tool the worker takes (one of the generated tools), or empty for none.</summary>
    public string tool = "";
    /// <summary>The weight automatic villagers give the job's openings.</summary>
    public float priority;
    /// <summary>What the worker is said to be doing ("伐木"), after where.</summary>
    public string verb = "";
    public string text = "";
    /// <summary>The work info the action states read ("isEnter"), one per job.</summary>
    public WorkInfo info = null!;

    static readonly string[] s_tools = Meadowkin.Platform.CreatureArt.Tools;

    public static Dictionary<int, JobRow> Read(ConfigTable t)
    {
        var rows = new Dictionary<int, JobRow>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new JobRow
            {
                id = t.Int(r, "Id"), key = t.Text(r, "Key"), name = t.Text(r, "Name"), state = t.Text(r, "State"),
                enter = t.Bool(r, "Enter"), outdoor = t.Bool(r, "Outdoor"), tool = t.Text(r, "Tool"), priority = t.Float(r, "Priority"), verb = t.Text(r, "Verb"), text = t.Text(r, "Text"),
            };
            if (!Enum.TryParse(t.Text(r, "Works"), out row.works) || !Enum.IsDefined(row.works))
                throw t.Error(r, "Works", $"'{t.Text(r, "Works")}' is not one of {string.Join(", ", Enum.GetNames<WorkKind>())}.");
            if (row.id <= 0) throw t.Error(r, "Id", "job ids start at 1 (0 is no job).");
            if (row.tool.Length > 0 && Array.IndexOf(s_tools, row.tool) < 0) throw t.Error(r, "Tool", $"'{row.tool}' is not a tool ({string.Join(", ", s_tools)}).");
            if (!ActionStateNames.IsState(row.state)) throw t.Error(r, "State", $"'{row.state}' is not an action state name.");
            if (!keys.Add(row.key) || !rows.TryAdd(row.id, row)) throw t.Error(r, "Id", $"job {row.id} '{row.key}' appears twice.");
            row.info = new WorkInfo(row);
        }
        return rows;
    }
}
