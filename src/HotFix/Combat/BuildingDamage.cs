using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What blows and fire do to buildings. A blow may set a building alight (Raids, BurnChance); a fire eats its
/// durability by the hour (BurnPerHour) until a builder comes. A damaged building works as much as it is
/// sound; one broken down (no durability left) stands as a site again, sheltering, housing and storing
/// nothing until builders have built it anew. Builders repair damaged buildings in the build state at
/// RepairPerMinute a builder minute, once the fighting is over.
/// </summary>
public sealed class BuildingDamage
{
    readonly Settlement m_village;

    public BuildingDamage(Settlement village) => m_village = village;

    RaidSettings settings => m_village.config.raids!;

    /// <summary>A building's durability changed by <paramref name="change"/>; <paramref name="blow"/> marks a blow, which may start a fire.</summary>
    public void Changed(Building b, float change, bool blow)
    {
        if (!b.isBuilt) return;
        if (blow && change < 0 && !b.isBurning && SharedRandom.Value < settings.burnChance)
        {
            b.SetBurning(true);
            m_village.events.Say($"{b.row.name}着火了！");
        }
        if (change > 0 && b.isBurning) b.SetBurning(false);
        if (b.durable <= 0) Break(b);
        else m_village.map?.ShowDamage(b);
    }

    /// <summary>Each game minute fires burn on.</summary>
    public void OneMinute()
    {
        float burn = settings.burnPerHour / 60f;
        if (burn <= 0) return;
        foreach (var b in m_village.buildings.all)
            if (b.isBuilt && b.isBurning) b.DurableChange(-burn, false);
    }

    void Break(Building b)
    {
        // Those sheltering in it are out in the open again and look for cover anew.
        foreach (var v in m_village.people.villagers)
        {
            if (!ReferenceEquals(v.m_shelter, b) || v.isDead) continue;
            v.TransitionTo(b.StandPointFor(null), SMBName.REST, null, null, SMB_FILTER.NONE, false);
            v.m_tree?.RestartTree();
        }
        m_village.construction.Ruin(b);
        m_village.events.Say($"{b.row.name}被毁了，得重新盖");
    }

    /// <summary>Some building is on fire.</summary>
    public bool anyBurning
    {
        get
        {
            foreach (var b in m_village.buildings.all)
                if (b.isBurning) return true;
            return false;
        }
    }

    /// <summary>The buildings on fire now, for the village's save.</summary>
    public FiresData Snapshot()
    {
        var fires = new FiresData();
        foreach (var b in m_village.buildings.all)
            if (b.isBurning) fires.burning.Add(b.uid);
        return fires;
    }

    /// <summary>Sets the saved fires alight again on the restored buildings; a uid of no finished building is passed over.</summary>
    public void Rekindle(FiresData? fires, VillageMap map)
    {
        if (fires is null) return;
        foreach (int uid in fires.burning)
        {
            if (m_village.buildings.ByUid(uid) is not { isBuilt: true } b) continue;
            b.SetBurning(true);
            map.ShowDamage(b);
        }
    }

    /// <summary>The nearest damaged building with room for another builder, while no fight is on.</summary>
    public Building? FindRepair(Villager v)
    {
        if (m_village.atWar) return null;
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in m_village.buildings.all)
        {
            if (!b.isBuilt || !b.isDamaged || (!b.builders.hasRoom && !b.builders.Holds(v))) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, v.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (b, d);
        }
        return best;
    }

    /// <summary>Damaged buildings waiting for builders.</summary>
    public int repairsWaiting
    {
        get
        {
            if (m_village.atWar) return 0;
            int n = 0;
            foreach (var b in m_village.buildings.all)
                if (b.isBuilt && b.isDamaged) n++;
            return n;
        }
    }

    /// <summary>Builder minutes of repair; done when nothing is left to mend.</summary>
    public bool Repair(Building b, float minutes)
    {
        b.DurableChange(minutes * settings.repairPerMinute, false);
        return !b.isDamaged;
    }
}
