using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A building on the map, finished or still a construction site: its table row and its data, the places of its
/// jobs, and what its workers have made. While it is being placed the shell's <see cref="PrebuiltCollider"/>
/// asks it by name whether it needs a build spot, for its kind id, and tells it which spot it is over.
/// </summary>
public class Building : Thing
{
    /// <summary>What the shell's chase reads as a building's greatest durability ("get_info", field "durable").</summary>
    public sealed class DurabilityInfo
    {
        public int durable = 100;
    }

    public uint m_buildingId;
    /// <summary>The durability left, from 0 (broken) to the row's Durable; the save keeps it beside the data.</summary>
    public float m_durable;
    /// <summary>It is on fire: it loses durability by the hour until a builder puts it out.</summary>
    public bool m_burning;
    /// <summary>Set for kinds that may stand only on a build spot that takes them.</summary>
    public bool m_isSpecificSpot;
    public BuildingRow m_row = null!;
    public BuildingData m_data = null!;
    public SpriteRenderer? m_picture;
    // Components are made without their initialisers: Init makes the places.
    WorkerSlots[]? m_slots;
    WorkerSlots? m_builders;
    BuildSpot? m_buildSpot;

    /// <summary>The durability left; 0 breaks it.</summary>
    public float durable => m_durable;

    /// <summary>The share of its durability left, from 0 to 1: a damaged building works that much.</summary>
    public float soundShare => m_durable / m_row.durable;

    public bool isDamaged => m_durable < m_row.durable || m_burning;

    public bool isBurning => m_burning;

    public void SetBurning(bool burning) => m_burning = burning;

    public uint id => m_buildingId;

    public bool isSpecificSpot => m_isSpecificSpot;

    public DurabilityInfo info => m_row.durability;

    public BuildingRow row => m_row;
    public BuildingData data => m_data;
    public bool isBuilt => m_data.built;
    public bool isField => m_row.crop != null;

    /// <summary>The spot the building is over while it is placed, then the one it stands on; null for none.</summary>
    public BuildSpot? buildSpot
    {
        get => m_buildSpot;
        set => m_buildSpot = value;
    }

    /// <summary>Binds the building to its row and data; called once when it is made.</summary>
    public void Init(BuildingRow row, BuildingData data, Settlement? settlement)
    {
        m_row = row;
        m_data = data;
        m_uid = data.uid;
        m_buildingId = row.id;
        m_durable = row.durable;
        m_settlement = settlement;
        m_picture = GetComponent<SpriteRenderer>();
        m_slots = new WorkerSlots[row.jobs.Count];
        for (int i = 0; i < m_slots.Length; i++) m_slots[i] = new WorkerSlots(row.jobs[i].count);
        if (settlement != null && data.buffer.Length != settlement.stock.rows.Count) data.buffer = new int[settlement.stock.rows.Count];
        if (row.crop != null) data.crop ??= new CropData();
        m_builders = new WorkerSlots(Construction.BuildersPerSite);
    }

    /// <summary>The places of the builders while it is a construction site.</summary>
    public WorkerSlots builders => m_builders!;

    public void AddBuildWork(float minutes) => m_data.progress = MathF.Min(m_row.work, m_data.progress + minutes);

    public void MarkBuilt()
    {
        m_data.built = true;
        m_data.progress = m_row.work;
    }

    /// <summary>Broken down: a site again with all its work to do.</summary>
    public void MarkRuined()
    {
        m_data.built = false;
        m_data.progress = 0;
        m_durable = m_row.durable;
        m_burning = false;
    }

    /// <summary>How far the site is, from 0 to 1 (1 once finished).</summary>
    public float buildShare => m_data.built ? 1f : m_data.progress / m_row.work;

    /// <summary>
    /// Durability lost (a negative change: blows and fire) or given back (repairs), kept within [0, Durable];
    /// <paramref name="showText"/> marks a blow, which may set it alight. The village hears of it.
    /// </summary>
    public void DurableChange(float change, bool showText)
    {
        m_durable = System.Math.Clamp(m_durable + change, 0f, m_row.durable);
        m_settlement?.damage.Changed(this, change, showText);
    }

    /// <summary>The one attacking it missed.</summary>
    public void ShowMissText() { }

    /// <summary>Stands the building on its spot: on the spot's own point, drawn at that height, the spot's hint put away.</summary>
    public void FitToBuildSpot()
    {
        if (m_buildSpot is null || m_buildSpot.IsDestroyed) return;
        var at = m_buildSpot.Transform.Position;
        Transform.Position = at;
        var picture = GetComponent<SpriteRenderer>();
        if (picture != null) picture.SortingOrder = VillageMap.OrderAt(at.Y);
        m_buildSpot.SetFit(true);
    }

    /// <summary>The places of <paramref name="job"/> here; null when the building has none.</summary>
    public WorkerSlots? SlotsOf(JobRow job)
    {
        if (m_slots is null) return null;
        for (int i = 0; i < m_slots.Length; i++)
            if (ReferenceEquals(m_row.jobs[i].job, job)) return m_slots[i];
        return null;
    }

    /// <summary>The index of the job among the building's jobs; −1 when it has none.</summary>
    public int JobIndex(JobRow job)
    {
        if (m_slots is null) return -1;
        for (int i = 0; i < m_slots.Length; i++)
            if (ReferenceEquals(m_row.jobs[i].job, job)) return i;
        return -1;
    }

    /// <summary>How many work here now at <paramref name="job"/>.</summary>
    public int WorkersAt(JobRow job) => SlotsOf(job)?.count ?? 0;

    public override void Release(Villager villager)
    {
        if (m_slots is null) return;
        foreach (var s in m_slots) s.Release(villager);
        m_builders!.Release(villager);
    }

    /// <summary>
    /// In front of the door for buildings one goes into (a little aside per worker); inside the ground of a
    /// field or garden, a cell per worker.
    /// </summary>
    public override Vector3 StandPointFor(Creature? creature)
    {
        var at = Transform.Position;
        int slot = 0;
        if (creature is Villager v && m_slots != null)
        {
            foreach (var s in m_slots)
                if (s.IndexOf(v) is var i and >= 0) slot = i + 1;
            if (m_builders!.IndexOf(v) is var b and >= 0) slot = b + 1;
        }
        if (!m_row.blocks && m_data.width >= 2)
        {
            int columns = Math.Max(1, (int)m_data.width);
            int cell = slot * 3 % (columns * Math.Max(1, (int)m_data.height));
            float x = at.X - m_data.width * 0.5f + 0.5f + cell % columns;
            float y = at.Y + 0.3f + cell / columns;
            return Walkable(new Vector3(x, y, 0));
        }
        float aside = slot == 0 ? 0 : (slot % 2 == 1 ? -0.3f : 0.3f) * ((slot + 1) / 2);
        return Walkable(new Vector3(at.X + aside, at.Y - 0.35f, 0));
    }

    /// <summary>Goods waiting here to be carried away, counted over all resources.</summary>
    public int buffered
    {
        get
        {
            int n = 0;
            foreach (int a in m_data.buffer) n += a;
            return n;
        }
    }
}
