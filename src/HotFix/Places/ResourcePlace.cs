using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A resource place of the map: a tree, a rock, an ore vein, a clay pit, herbs, a meadow, berries, a fishing
/// spot, a trail out of the map or a brine spring. It holds an amount that work takes away and days grow back
/// (by season), and a few places for workers, who stand beside it. Spent, it shows its spent picture.
/// </summary>
public sealed class ResourcePlace : Raw
{
    public PlaceRow m_row = null!;
    public PlaceData m_data = null!;
    public SpriteRenderer? m_picture;
    WorkerSlots m_slots = null!;
    Sprite? m_full, m_spent;
    /// <summary>The building a spring is bound to (its "requireBuilding" answered).</summary>
    Building? m_bound;

    public PlaceRow row => m_row;
    public PlaceData data => m_data;
    public WorkerSlots slots => m_slots;
    public int amount => (int)m_data.amount;
    public bool isSpent => m_data.amount < 1f;
    public bool isHidden => m_data.hidden;

    /// <summary>The building kind a spring needs standing on it; 0 for other places.</summary>
    public uint requireBuilding => m_row.require;

    public Building? boundBuilding => m_bound;

    public void Init(PlaceRow row, PlaceData data, Sprite full, Sprite spent, Settlement settlement)
    {
        m_row = row;
        m_data = data;
        m_uid = data.uid;
        m_rawId = (uint)row.id;
        m_settlement = settlement;
        m_slots = new WorkerSlots(row.workers);
        m_full = full;
        m_spent = spent;
        m_picture = GetComponent<SpriteRenderer>();
        Show();
    }

    /// <summary>The shell's build placement binds a spring to the building put on its spot.</summary>
    public void SetRequireBuilding(ScriptBehaviour thing)
    {
        if (thing.instance is not Building b) return;
        m_bound = b;
        m_data.boundBuilding = b.uid;
    }

    /// <summary>A place a worker of <paramref name="job"/> can work now, in the season at <paramref name="seasonIndex"/>, with the water <paramref name="frozen"/> or not.</summary>
    public bool CanBeWorked(JobRow job, int seasonIndex, bool frozen) =>
        !m_data.hidden && m_row.kind != PlaceKind.spring && ReferenceEquals(m_row.job, job) && !isSpent && m_row.YieldIn(seasonIndex) > 0
        && !(frozen && m_row.water);

    public bool TryReserve(Villager villager) => m_slots.TryTake(villager);

    public override void Release(Villager villager) => m_slots.Release(villager);

    /// <summary>Takes up to <paramref name="wanted"/> units away; what was taken.</summary>
    public int Take(int wanted)
    {
        int taken = Math.Min(wanted, (int)m_data.amount);
        if (taken <= 0) return 0;
        m_data.amount -= taken;
        Show();
        return taken;
    }

    /// <summary>A day's growth in the season <paramref name="seasonId"/>.</summary>
    public void Regrow(uint seasonId)
    {
        if (m_row.regrow <= 0 || !m_row.regrowSeasons.Contains((int)seasonId) || m_data.amount >= m_row.amount) return;
        m_data.amount = Math.Min(m_row.amount, m_data.amount + m_row.regrow);
        Show();
    }

    /// <summary>Found by an explorer: it shows from now on.</summary>
    public void Reveal()
    {
        m_data.hidden = false;
        Show();
    }

    /// <summary>Beside the place, left or right of it by the worker's place, so two workers do not stand in one spot.</summary>
    public override Vector3 StandPointFor(Creature? creature)
    {
        int slot = creature is Villager v ? Math.Max(0, m_slots.IndexOf(v)) : 0;
        var at = Transform.Position;
        float side = slot % 2 == 0 ? -0.55f : 0.55f;
        return Walkable(new Vector3(at.X + side, at.Y - 0.05f - 0.15f * (slot / 2), 0));
    }

    void Show()
    {
        if (m_picture is null) return;
        m_picture.Enabled = !m_data.hidden;
        var sprite = isSpent ? m_spent : m_full;
        if (!ReferenceEquals(m_picture.Sprite, sprite)) m_picture.Sprite = sprite;
    }
}
