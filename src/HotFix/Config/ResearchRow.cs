/*
 * Turns the research table into rows keyed by id, each with its cost, prerequisite and parsed
 * effects. Read goes through the table once, passes each piece of the Effects cell to Effect, and
 * checks a row before adding it; a second pass then checks the prerequisites. Resources and jobs
 * must be read beforehand, since costs and yield effects are looked up in them. The first bad cell
 * throws, so the caller gets the whole table or nothing.
 */
namespace HotFix;

/// <summary>What a finished research changes besides the buildings it unlocks.</summary>
public readonly struct ResearchEffect
{
    public readonly ResearchEffectKind kind;
    /// <summary>
    /// Null for a tool effect; for a yield effect, the row whose key the cell names.
    /// </summary>
    public readonly JobRow? job;
    public readonly float value;

    public ResearchEffect(ResearchEffectKind kind, JobRow? job, float value)
    {
        this.kind = kind;
        this.job = job;
        this.value = value;
    }
}

public enum ResearchEffectKind
{
    /// <summary>Every tool works this share faster.</summary>
    tool,
    /// <summary>A job's trips and rounds bring this share more.</summary>
    yield,
}

/// <summary>A row of the table "Research".</summary>
public sealed class ResearchRow
{
    public int id;
    public string name = "";
    /// <summary>Research progress needed to finish it.</summary>
    public int knowledge;
    /// <summary>Paid when it is begun.</summary>
    public Amounts cost = Amounts.None;
    /// <summary>The research that must be finished first; 0 for none.</summary>
    public int needs;
    public List<ResearchEffect> effects = new List<ResearchEffect>();
    public string text = "";

    public static Dictionary<int, ResearchRow> Read(ConfigTable t, Dictionary<string, ResourceRow> resources, Dictionary<int, JobRow> jobs)
    {
        var rows = new Dictionary<int, ResearchRow>();
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new ResearchRow
            {
                id = t.Int(r, "Id"), name = t.Text(r, "Name"), knowledge = t.Int(r, "Knowledge"), cost = Amounts.Read(t, r, "Cost", resources),
                needs = t.Int(r, "Needs"), text = t.Text(r, "Text"),
            };
            // Blank pieces are dropped, so an empty cell gives no effects, while "tool:0.1;
            // yield:x:0.2" gives two, in that order.
            foreach (var part in t.Text(r, "Effects").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                row.effects.Add(Effect(t, r, part, jobs));
            if (row.id <= 0) throw t.Error(r, "Id", "research ids start at 1 (0 is none).");
            if (row.knowledge <= 0) throw t.Error(r, "Knowledge", "research takes some progress.");
            if (!rows.TryAdd(row.id, row)) throw t.Error(r, "Id", $"research {row.id} appears twice.");
        }
        // Waits until all rows are in, so a research may need one that stands lower in the table.
        foreach (var row in rows.Values)
            if (row.needs != 0 && !rows.ContainsKey(row.needs))
                throw new InvalidDataException($"Config table '{t.name}': research {row.id} needs {row.needs}, which is not a research id.");
        return rows;
    }

    static ResearchEffect Effect(ConfigTable t, int r, string text, Dictionary<int, JobRow> jobs)
    {
        var parts = text.Split(':', StringSplitOptions.TrimEntries);
        // Split returns at least one part, so the last can be read before the count is checked.
        // The invariant culture keeps the point as decimal mark whatever the machine's locale;
        // zero, negative or unreadable shares reach the final throw.
        bool number = float.TryParse(parts[^1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float value) && value > 0;
        if (parts[0] == "tool" && parts.Length == 2 && number) return new ResearchEffect(ResearchEffectKind.tool, null, value);
        if (parts[0] == "yield" && parts.Length == 3 && number)
        {
            // Jobs are keyed by id but the cell names a key, hence the search; case must match.
            foreach (var j in jobs.Values)
                if (j.key == parts[1]) return new ResearchEffect(ResearchEffectKind.yield, j, value);
            throw t.Error(r, "Effects", $"'{parts[1]}' in '{text}' is not a job key.");
        }
        throw t.Error(r, "Effects", $"'{text}' is not an effect: write tool:share or yield:job:share.");
    }
}
