namespace HotFix;

/// <summary>A row of the table "Production": what one worker of a job makes at a building in one round.</summary>
public sealed class ProductionRow
{
    /// <summary>The key that stands for research progress in the Output column.</summary>
    public const string ResearchKey = "research";

    public BuildingRow building = null!;
    public JobRow job = null!;
    public Amounts input = Amounts.None;
    /// <summary>Goods made; research progress comes back as the index −1 (<see cref="Amounts.Read"/>).</summary>
    public Amounts output = Amounts.None;
    public int minutes;
    /// <summary>A job that must be at work in the same building for this one to make anything, or null.</summary>
    public JobRow? needs;
    /// <summary>Season ids in which the work can be done.</summary>
    public List<int> seasons = new List<int>();

    public int research => output.Of(-1);

    public static void Read(ConfigTable t, Dictionary<uint, BuildingRow> buildings, Dictionary<string, ResourceRow> resources, Dictionary<int, JobRow> jobs)
    {
        var byKey = new Dictionary<string, JobRow>(StringComparer.Ordinal);
        foreach (var j in jobs.Values) byKey[j.key] = j;
        for (int r = 0; r < t.rowCount; r++)
        {
            uint id = t.UInt(r, "Building");
            if (!buildings.TryGetValue(id, out var building)) throw t.Error(r, "Building", $"{id} is not a building id.");
            if (!byKey.TryGetValue(t.Text(r, "Job"), out var job)) throw t.Error(r, "Job", $"'{t.Text(r, "Job")}' is not a job key.");
            if (building.SlotsFor(job) == 0) throw t.Error(r, "Job", $"building {id} has no places for {job.key}; list it in its Jobs.");
            var row = new ProductionRow
            {
                building = building, job = job, input = Amounts.Read(t, r, "Input", resources),
                output = Amounts.Read(t, r, "Output", resources, ResearchKey), minutes = t.Int(r, "Minutes"), seasons = t.Ints(r, "Seasons"),
            };
            var needs = t.Text(r, "Needs");
            if (needs.Length > 0)
            {
                if (!byKey.TryGetValue(needs, out var partner) || building.SlotsFor(partner) == 0)
                    throw t.Error(r, "Needs", $"'{needs}' is not a job of building {id}.");
                row.needs = partner;
            }
            if (row.minutes <= 0) throw t.Error(r, "Minutes", "a round takes some minutes.");
            if (building.ProductionOf(job) != null) throw t.Error(r, "Job", $"building {id} already makes something with {job.key}.");
            building.production.Add(row);
        }
    }
}
