namespace HotFix;

/// <summary>A fixed number of places for workers at a thing; a villager holds at most one of them.</summary>
public sealed class WorkerSlots
{
    readonly Villager?[] m_workers;

    public WorkerSlots(int count) => m_workers = new Villager?[Math.Max(0, count)];

    public int capacity => m_workers.Length;

    public int count
    {
        get
        {
            int n = 0;
            foreach (var w in m_workers)
                if (w != null) n++;
            return n;
        }
    }

    public bool hasRoom => IndexOf(null) >= 0;

    public Villager? this[int slot] => m_workers[slot];

    /// <summary>The villager's place, or −1 when it holds none.</summary>
    public int IndexOf(Villager? villager)
    {
        for (int i = 0; i < m_workers.Length; i++)
            if (ReferenceEquals(m_workers[i], villager)) return i;
        return -1;
    }

    public bool Holds(Villager villager) => IndexOf(villager) >= 0;

    /// <summary>Gives the villager a place (keeps the one it holds); false when all are taken.</summary>
    public bool TryTake(Villager villager)
    {
        if (Holds(villager)) return true;
        int free = IndexOf(null);
        if (free < 0) return false;
        m_workers[free] = villager;
        return true;
    }

    public bool Release(Villager villager)
    {
        int i = IndexOf(villager);
        if (i < 0) return false;
        m_workers[i] = null;
        return true;
    }

    /// <summary>Drops villagers that are gone from the village.</summary>
    public void DropGone()
    {
        for (int i = 0; i < m_workers.Length; i++)
            if (m_workers[i] is { } w && (w.IsDestroyed || w.hasLeft)) m_workers[i] = null;
    }
}
