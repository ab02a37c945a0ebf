using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>Places for one job at a building.</summary>
public readonly struct JobSlot
{
    public readonly JobRow job;
    public readonly int count;

    public JobSlot(JobRow job, int count)
    {
        this.job = job;
        this.count = count;
    }
}

/// <summary>A row of the table "Buildings": a kind of building, what it costs and what it gives.</summary>
public sealed class BuildingRow
{
    public uint id;
    public string name = "";
    /// <summary>The sprite of the stream "Sprites" that shows it.</summary>
    public string sprite = "";
    public float scale;
    public Color tint;
    /// <summary>The ground it covers, in cells, from the middle of its lower edge.</summary>
    public Vector2 footprint;
    /// <summary>Creatures walk round it (fields and gardens are walked through).</summary>
    public bool blocks;
    /// <summary>Beds.</summary>
    public int housing;
    /// <summary>Room it adds for each stored resource.</summary>
    public int store;
    public List<JobSlot> jobs = new List<JobSlot>();
    public Amounts cost = Amounts.None;
    /// <summary>Game minutes of building work.</summary>
    public int work;
    /// <summary>The village level from which it may be built.</summary>
    public int level;
    /// <summary>The research it needs first; 0 for none.</summary>
    public int research;
    /// <summary>Wood burnt each winter day to heat it (times the season's fuel).</summary>
    public float fuel;
    /// <summary>Listed in the build menu.</summary>
    public bool buildable;
    /// <summary>Keeps the fields watered in the heat.</summary>
    public bool waters;
    /// <summary>Villagers come here to sit in their free time.</summary>
    public bool visit;
    public string text = "";
    /// <summary>Its greatest durability: what invaders must break.</summary>
    public int durable;
    /// <summary>Health a wounded villager regains an hour resting here; 0 for a building that does not tend the wounded.</summary>
    public float heal;
    /// <summary>What the shell's chase reads as its greatest durability ("get_info", field "durable").</summary>
    public Building.DurabilityInfo durability = null!;
    /// <summary>What its workers make, one row per job (table "Production").</summary>
    public List<ProductionRow> production = new List<ProductionRow>();
    /// <summary>The crop of a field (table "Crops"), or null.</summary>
    public CropRow? crop;

    public bool isHouse => housing > 0;
    public bool isStore => store > 0;

    /// <summary>The places for <paramref name="job"/>; 0 when it has none.</summary>
    public int SlotsFor(JobRow job)
    {
        foreach (var s in jobs)
            if (ReferenceEquals(s.job, job)) return s.count;
        return 0;
    }

    public ProductionRow? ProductionOf(JobRow job)
    {
        foreach (var p in production)
            if (ReferenceEquals(p.job, job)) return p;
        return null;
    }

    public static Dictionary<uint, BuildingRow> Read(ConfigTable t, Dictionary<string, ResourceRow> resources, Dictionary<int, JobRow> jobs)
    {
        var byKey = new Dictionary<string, JobRow>(StringComparer.Ordinal);
        foreach (var j in jobs.Values) byKey[j.key] = j;
        var rows = new Dictionary<uint, BuildingRow>();
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new BuildingRow
            {
                id = t.UInt(r, "Id"), name = t.Text(r, "Name"), sprite = t.Text(r, "Sprite"), scale = t.Float(r, "Scale"), tint = t.Colour(r, "Tint"),
                footprint = t.Size(r, "Footprint"), blocks = t.Bool(r, "Blocks"), housing = t.Int(r, "Housing"), store = t.Int(r, "Store"),
                cost = Amounts.Read(t, r, "Cost", resources), work = t.Int(r, "Work"), level = t.Int(r, "Level"), research = t.Int(r, "Research"),
                fuel = t.Float(r, "Fuel"), buildable = t.Bool(r, "Buildable"), waters = t.Bool(r, "Waters"), visit = t.Bool(r, "Visit"), text = t.Text(r, "Text"),
                durable = t.Int(r, "Durable"), heal = t.Float(r, "Heal"),
            };
            foreach (var (key, count) in t.Pairs(r, "Jobs"))
            {
                if (!byKey.TryGetValue(key, out var job)) throw t.Error(r, "Jobs", $"'{key}' is not a job key.");
                if (count < 1 || count != MathF.Floor(count)) throw t.Error(r, "Jobs", $"{key}:{count} must be a whole number of places.");
                row.jobs.Add(new JobSlot(job, (int)count));
            }
            if (row.scale <= 0) throw t.Error(r, "Scale", $"building {row.id} needs a scale above 0.");
            if (row.work <= 0) throw t.Error(r, "Work", "building takes some work.");
            if (row.durable <= 0 || row.heal < 0) throw t.Error(r, "Durable", "a building has some durability, and heals no less than nothing.");
            row.durability = new Building.DurabilityInfo { durable = row.durable };
            if (row.housing < 0 || row.store < 0 || row.fuel < 0) throw t.Error(r, "Housing", "beds, room and fuel cannot be negative.");
            if (!rows.TryAdd(row.id, row)) throw t.Error(r, "Id", $"building id {row.id} appears twice.");
        }
        return rows;
    }
}
