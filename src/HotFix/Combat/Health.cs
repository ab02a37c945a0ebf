using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Health, wounds and death. A villager hurt by a blow is wounded (the data center's "woundedVillagers") until
/// it has healed: each hour it regains health, most at a healer's hut (Buildings, Heal), less at home, a
/// little anywhere else. A creature whose health reaches 0 dies: it stops, plays the die state and leaves every
/// target list at once; a villager is mourned and its work and home are freed for others.
/// </summary>
public sealed class Health
{
    readonly Settlement m_village;

    public Health(Settlement village)
    {
        m_village = village;
        // A new village: nobody of an earlier one is still hurt.
        DataCenter.inst.woundedVillagers!.Clear();
    }

    /// <summary>Villagers hurt and not yet healed (the data center's list, which the shell's blows fill).</summary>
    public List<ScriptBehaviour> wounded => DataCenter.inst.woundedVillagers!;

    public bool IsWounded(Creature c) => c is Villager v && !v.isDead && !v.hasLeft && v.hp < v.hpMax;

    /// <summary>A creature's health changed (<see cref="Creature.HpChange"/> has applied it).</summary>
    public void Changed(Creature c, float change, int kind)
    {
        if (c.isDead)
        {
            Die(c);
            return;
        }
        var carrier = TaskTargets.Carrier(c);
        if (c is not Villager v || carrier is null) return;
        // The list follows the health (a villager loaded hurt joins it at its first change).
        if (v.hp < v.hpMax)
        {
            if (!wounded.Contains(carrier)) wounded.Add(carrier);
        }
        else wounded.Remove(carrier);
        v.m_look?.ShowNeeds(v);
    }

    /// <summary>Each game hour the hurt regain health where they rest.</summary>
    public void OneHour()
    {
        var s = m_village.config.raids!;
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft || v.isDead || v.hp >= v.hpMax) continue;
            v.HpChange(HealRate(v, s), HP_CHANGE.HEAL, false);
        }
        foreach (var d in m_village.people.dogs)
            if (!d.isDead && d.hp < d.hpMax) d.HpChange(s.healPerHourOpen * 2, HP_CHANGE.REST, false);
    }

    /// <summary>Health an hour: a healer's hut heals best, then home (any house), then anywhere.</summary>
    static float HealRate(Villager v, RaidSettings s)
    {
        if (v.m_shelter is { IsDestroyed: false } b)
        {
            if (b.row.heal > 0) return b.row.heal;
            if (b.row.isHouse) return s.healPerHourHome;
        }
        return s.healPerHourOpen;
    }

    /// <summary>The nearest place to heal: a finished healer's hut, else home, else any house.</summary>
    public Building? CareFor(Villager v)
    {
        var hut = m_village.buildings.Nearest(v.Transform.Position, static b => b.isBuilt && b.row.heal > 0);
        if (hut != null) return hut;
        var home = v.home;
        return home is { isBuilt: true } ? home : m_village.buildings.NearestHouse(v.Transform.Position);
    }

    /// <summary>Death: the creature stops where it is and plays the die state; nobody targets it any longer.</summary>
    void Die(Creature c)
    {
        if (c.m_tree != null) c.m_tree.Enabled = false;
        if (c.isMoving) c.SetDestination(c.Transform.Position, null);
        Forget(c);
        // The die state ends in the body's removal (or, for a fallen invader, its hiding).
        c.TransitionTo(new System.Numerics.Vector3(float.NegativeInfinity), SMBName.DIE, null, null, SMB_FILTER.NONE, true);
        switch (c)
        {
            case Villager v: m_village.people.Die(v); break;
            case LiveStockInColony dog: m_village.people.RemoveDog(dog); break;
            case Invader invader: m_village.raids.Fell(invader); break;
        }
    }

    /// <summary>Takes the creature off every creature's target list and off the wounded.</summary>
    public void Forget(Creature c)
    {
        if (TaskTargets.Carrier(c) is not { } carrier) return;
        wounded.Remove(carrier);
        var name = GlobalVariables.Of(Engine.Current).GetVariable<SharedString>(GlobalVariables.TargetListName)?.Value;
        if (string.IsNullOrEmpty(name)) return;
        foreach (var v in m_village.people.villagers) Forget(v, name, carrier);
        foreach (var d in m_village.people.dogs) Forget(d, name, carrier);
        foreach (var r in m_village.raids.all) Forget(r, name, carrier);
    }

    static void Forget(Creature holder, string listName, ScriptBehaviour gone)
    {
        if (holder.m_tree?.GetVariable(listName) is SharedObjectList list) list.Value.Remove(gone);
    }
}
