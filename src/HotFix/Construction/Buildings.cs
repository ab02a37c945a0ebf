using System.Numerics;

namespace HotFix;

/// <summary>
/// The village's buildings, finished and under construction: beds and store room, where a job finds a free
/// place, and the nearest house or store.
/// </summary>
public sealed class Buildings
{
    readonly List<Building> m_all = new List<Building>();

    public ListView<Building> all => new ListView<Building>(m_all);

    /// <summary>Raised when a building joins the village (as a site or finished) and when a site is finished.</summary>
    public event Action<Building>? changed;

    public void Add(Building building)
    {
        m_all.Add(building);
        changed?.Invoke(building);
    }

    public void NotifyChanged(Building building) => changed?.Invoke(building);

    public Building? ByUid(int uid)
    {
        foreach (var b in m_all)
            if (b.uid == uid) return b;
        return null;
    }

    /// <summary>Beds in finished houses.</summary>
    public int beds
    {
        get
        {
            int n = 0;
            foreach (var b in m_all)
                if (b.isBuilt) n += b.row.housing;
            return n;
        }
    }

    /// <summary>Room for each stored resource in finished storehouses.</summary>
    public int storeRoom
    {
        get
        {
            int n = 0;
            foreach (var b in m_all)
                if (b.isBuilt) n += b.row.store;
            return n;
        }
    }

    /// <summary>Finished buildings of a kind the village built itself (not those it began with).</summary>
    public int CountBuiltByVillage(uint kind)
    {
        int n = 0;
        foreach (var b in m_all)
            if (b.isBuilt && b.id == kind && b.data.spot >= 0) n++;
        return n;
    }

    public int CountFinished(uint kind)
    {
        int n = 0;
        foreach (var b in m_all)
            if (b.isBuilt && b.id == kind) n++;
        return n;
    }

    public bool AnyFinished(Func<BuildingRow, bool> match)
    {
        foreach (var b in m_all)
            if (b.isBuilt && match(b.row)) return true;
        return false;
    }

    /// <summary>Finished buildings other than fields, as the village's levels count them.</summary>
    public int finishedNotFields
    {
        get
        {
            int n = 0;
            foreach (var b in m_all)
                if (b.isBuilt && !b.isField) n++;
            return n;
        }
    }

    /// <summary>The nearest finished storehouse (any building with store room) to <paramref name="from"/>.</summary>
    public Building? NearestStore(Vector3 from) => Nearest(from, static b => b.isBuilt && b.row.isStore);

    /// <summary>The nearest finished house.</summary>
    public Building? NearestHouse(Vector3 from) => Nearest(from, static b => b.isBuilt && b.row.isHouse);

    /// <summary>
    /// The nearest finished building with places for <paramref name="job"/> where <paramref name="canWork"/>
    /// holds and a place is free (or already the villager's).
    /// </summary>
    public Building? FindWorkplace(JobRow job, Villager villager, Func<Building, JobRow, bool> canWork)
    {
        Building? best = null;
        float bestDistance = float.MaxValue;
        var from = villager.Transform.Position;
        foreach (var b in m_all)
        {
            if (!b.isBuilt || b.SlotsOf(job) is not { } slots || (!slots.hasRoom && !slots.Holds(villager)) || !canWork(b, job)) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    /// <summary>The nearest building that <paramref name="match"/> takes (a delegate made once: a search makes nothing).</summary>
    public Building? Nearest(Vector3 from, Func<Building, bool> match)
    {
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in m_all)
        {
            if (!match(b)) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    public void DropGone(Villager villager)
    {
        foreach (var b in m_all) b.Release(villager);
    }
}
