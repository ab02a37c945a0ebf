namespace HotFix;

/// <summary>What a resource place is.</summary>
public enum PlaceKind
{
    /// <summary>Worked on the spot; what is gathered is carried to a store.</summary>
    gather,
    /// <summary>A trail out of the map: explorers leave by it and come back with finds.</summary>
    expedition,
    /// <summary>A spring on a build spot; the building it needs works it.</summary>
    spring,
}

/// <summary>A row of the table "Places": a kind of resource place on the map.</summary>
public sealed class PlaceRow
{
    public int id;
    public string key = "";
    public string name = "";
    public string sprite = "";
    /// <summary>The sprite shown while the place is spent.</summary>
    public string spent = "";
    public int resource;
    public JobRow job = null!;
    /// <summary>The most it holds; it starts full.</summary>
    public int amount;
    /// <summary>How much one trip takes away.</summary>
    public int trip;
    /// <summary>Game minutes of work one trip takes.</summary>
    public int minutes;
    /// <summary>Units it grows back each day of a season in <see cref="regrowSeasons"/>.</summary>
    public int regrow;
    public List<int> regrowSeasons = new List<int>();
    /// <summary>Multipliers of a trip by season, in the order of the table "Seasons"; 0 where it cannot be worked.</summary>
    public List<float> yield = new List<float>();
    /// <summary>How many may work it at once.</summary>
    public int workers;
    public PlaceKind kind;
    /// <summary>What an expedition brings back besides the trip of knowledge.</summary>
    public Amounts finds = Amounts.None;
    /// <summary>The building a spring needs standing on it (its "requireBuilding"); 0 for none.</summary>
    public uint require;
    /// <summary>Worked on the water: not while it is frozen over.</summary>
    public bool water;

    /// <summary>The trip's multiplier in the season at <paramref name="seasonIndex"/> of the table.</summary>
    public float YieldIn(int seasonIndex) => seasonIndex < yield.Count ? yield[seasonIndex] : 1f;

    public static Dictionary<string, PlaceRow> Read(ConfigTable t, Dictionary<string, ResourceRow> resources, Dictionary<int, JobRow> jobs, int seasons)
    {
        var rows = new Dictionary<string, PlaceRow>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new PlaceRow
            {
                id = t.Int(r, "Id"), key = t.Text(r, "Key"), name = t.Text(r, "Name"), sprite = t.Text(r, "Sprite"), spent = t.Text(r, "Spent"),
                amount = t.Int(r, "Amount"), trip = t.Int(r, "Trip"), minutes = t.Int(r, "Minutes"), regrow = t.Int(r, "Regrow"),
                regrowSeasons = t.Ints(r, "RegrowSeasons"), yield = t.Floats(r, "Yield"), workers = t.Int(r, "Workers"),
                finds = Amounts.Read(t, r, "Finds", resources), require = t.UInt(r, "Require"), water = t.Bool(r, "Water"),
            };
            if (!resources.TryGetValue(t.Text(r, "Resource"), out var res)) throw t.Error(r, "Resource", $"'{t.Text(r, "Resource")}' is not a resource.");
            row.resource = res.index;
            JobRow? job = null;
            foreach (var j in jobs.Values)
                if (j.key == t.Text(r, "Job")) job = j;
            row.job = job ?? throw t.Error(r, "Job", $"'{t.Text(r, "Job")}' is not a job key.");
            if (!Enum.TryParse(t.Text(r, "Kind"), out row.kind) || !Enum.IsDefined(row.kind))
                throw t.Error(r, "Kind", $"'{t.Text(r, "Kind")}' is not one of {string.Join(", ", Enum.GetNames<PlaceKind>())}.");
            if (row.yield.Count != seasons) throw t.Error(r, "Yield", $"write one multiplier per season ({seasons}).");
            if (row.amount <= 0 || row.trip <= 0) throw t.Error(r, "Amount", "a place holds something and a trip takes something.");
            if (row.kind != PlaceKind.spring && (row.minutes <= 0 || row.workers <= 0)) throw t.Error(r, "Minutes", "a place worked on the spot needs minutes and workers above 0.");
            if (row.kind == PlaceKind.spring && row.require == 0) throw t.Error(r, "Require", "a spring names the building that works it.");
            if (!rows.TryAdd(row.key, row)) throw t.Error(r, "Key", $"place '{row.key}' appears twice.");
        }
        return rows;
    }
}
