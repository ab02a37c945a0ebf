using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's people and their dogs: homes in the houses' beds, newcomers who come when there are beds and
/// food, and those who leave when hunger or cold drive them out. A villager who leaves walks out by the gate
/// and is gone; its job, home and places are freed at once.
/// </summary>
public sealed class People
{
    readonly Settlement m_village;
    readonly Func<Building, bool> m_hasFreeBed;
    readonly List<Villager> m_villagers = new List<Villager>();
    readonly List<LiveStockInColony> m_dogs = new List<LiveStockInColony>();
    readonly Dictionary<int, int> m_residents = new Dictionary<int, int>();
    int m_namesGiven;

    public People(Settlement village, int namesGiven = 0)
    {
        m_village = village;
        m_namesGiven = namesGiven;
        m_hasFreeBed = b => b.isBuilt && b.row.isHouse && Residents(b) < b.row.housing;
    }

    public ListView<Villager> villagers => new ListView<Villager>(m_villagers);
    public ListView<LiveStockInColony> dogs => new ListView<LiveStockInColony>(m_dogs);

    /// <summary>Villagers who live here (those on their way out not counted).</summary>
    public int population
    {
        get
        {
            int n = 0;
            foreach (var v in m_villagers)
                if (!v.hasLeft) n++;
            return n;
        }
    }

    /// <summary>How many names newcomers have been given, so the next one gets a name not yet worn.</summary>
    public int namesGiven => m_namesGiven;

    public int freeBeds => Math.Max(0, m_village.buildings.beds - population);

    public void AddVillager(Villager villager) => m_villagers.Add(villager);

    public void AddDog(LiveStockInColony dog) => m_dogs.Add(dog);

    /// <summary>A dog that died leaves the village's dogs at once.</summary>
    public void RemoveDog(LiveStockInColony dog)
    {
        if (m_dogs.Remove(dog)) m_village.events.Say(dog.m_owner is Villager owner ? $"{owner.villagerName}的狗在保卫村庄时死了" : "一条狗在保卫村庄时死了");
    }

    public Villager? ByUid(int uid)
    {
        foreach (var v in m_villagers)
            if (v.uid == uid) return v;
        return null;
    }

    public bool AnyInState(string state)
    {
        foreach (var v in m_villagers)
            if (!v.hasLeft && v.currStateName == state) return true;
        return false;
    }

    /// <summary>How many live in the house.</summary>
    public int Residents(Building house) => m_residents.TryGetValue(house.uid, out int n) ? n : 0;

    /// <summary>
    /// Gives homes: a villager keeps its house while it stands finished; the homeless move into the nearest house
    /// with a free bed.
    /// </summary>
    public void AssignHomes()
    {
        m_residents.Clear();
        foreach (var v in m_villagers)
        {
            if (v.hasLeft) continue;
            var home = v.home;
            if (home is null || !home.isBuilt || Residents(home) >= home.row.housing)
            {
                v.SetHome(null);
                continue;
            }
            m_residents[home.uid] = Residents(home) + 1;
        }
        foreach (var v in m_villagers)
        {
            if (v.hasLeft || !v.isHomeless) continue;
            var house = m_village.buildings.Nearest(v.Transform.Position, m_hasFreeBed);
            if (house is null) return;
            v.SetHome(house);
            m_residents[house.uid] = Residents(house) + 1;
        }
    }

    public void OneHour()
    {
        for (int i = m_villagers.Count - 1; i >= 0; i--)
            if (m_villagers[i].IsDestroyed) m_villagers.RemoveAt(i);
        for (int i = m_dogs.Count - 1; i >= 0; i--)
            if (m_dogs[i].IsDestroyed) m_dogs.RemoveAt(i);
        var s = m_village.settings;
        foreach (var v in m_villagers)
        {
            if (v.hasLeft) continue;
            if (v.data.starvingHours >= s.starvingHoursToLeave) Leave(v, "饿得受不了");
            else if (v.data.coldNights >= s.coldNightsToLeave) Leave(v, "冻得受不了");
        }
        if (m_village.calendar.hour == s.arrivalHour) TryArrival();
    }

    /// <summary>A newcomer comes when a bed is free and the store holds food enough for everyone and one more.</summary>
    public Villager? TryArrival()
    {
        if (freeBeds <= 0 || m_village.stock.food < m_village.settings.arrivalFood * (population + 1)) return null;
        var gate = m_village.map.gate;
        var data = new VillagerData { uid = m_village.NewUid(), name = NextName(), x = gate.X, y = gate.Y, arrivedDay = m_village.calendar.day };
        var v = m_village.map.SpawnVillager(data);
        AssignHomes();
        m_village.jobs.Rebalance();
        m_village.events.RaiseArrived(v);
        return v;
    }

    string NextName()
    {
        var names = m_village.config.names!;
        // Names not yet worn in the village first; after a full round, with a number.
        for (int tries = 0; tries < names.Count; tries++)
        {
            var name = names[m_namesGiven++ % names.Count];
            if (m_namesGiven > names.Count) name += (m_namesGiven / names.Count + 1).ToString();
            if (!IsWorn(name)) return name;
        }
        return names[0] + m_namesGiven;
    }

    bool IsWorn(string name)
    {
        foreach (var v in m_villagers)
            if (v.villagerName == name) return true;
        return false;
    }

    /// <summary>The villager leaves: freed from job, home and places, it walks out by the gate and is gone.</summary>
    public void Leave(Villager villager, string why)
    {
        if (villager.hasLeft) return;
        Free(villager);
        villager.SetActivity("离开村庄");
        if (villager.m_tree != null) villager.m_tree.Enabled = false;
        if (!villager.visible) villager.TransitionTo(villager.Transform.Position, SMBName.REST, null, null, SMB_FILTER.NONE, false);
        var gate = m_village.map.gate;
        if (villager.WalkTo(new Vector3(gate, 0), SMBName.REST)) villager.currSMB!.m_isDestory = true;
        else villager.SceneObject.Destroy();
        AssignHomes();
        m_village.jobs.Rebalance();
        m_village.events.RaiseLeft(villager, why);
        if (population == 0) m_village.events.RaiseFallen();
    }

    /// <summary>The villager died: mourned, its job, home and places freed for the others; the die state takes its body away.</summary>
    public void Die(Villager villager)
    {
        if (villager.hasLeft) return;
        Free(villager);
        villager.SetActivity("遇难了");
        AssignHomes();
        m_village.jobs.Rebalance();
        m_village.events.RaiseDied(villager);
        if (population == 0) m_village.events.RaiseFallen();
    }

    /// <summary>No longer of the village: its job, home and places go to others.</summary>
    void Free(Villager villager)
    {
        villager.MarkLeft();
        m_village.buildings.DropGone(villager);
        m_village.places.DropGone(villager);
        villager.SetJob(null, auto: false);
        villager.SetHome(null);
    }
}
