using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Keeps the manager's persisters in line with a live village: one for each system, made once, and one for each
/// villager, dog, building and place, joined as they come (newcomers, new sites) and dropped as they go (those who
/// left). The raids' and the fires' records are kept only while those systems differ from a new village's. Each persister shares its system's or thing's own data object, so a save reads the village as it is.
/// </summary>
public sealed class VillageSaver
{
    readonly PersistentDataManager m_manager;
    readonly Settlement m_village;
    readonly InfoPersister m_info;
    readonly DataPersister<RaidData> m_raids;
    readonly DataPersister<FiresData> m_fires;
    bool m_raidsSaved, m_firesSaved;
    readonly Dictionary<Guid, VillagePersister> m_things = new Dictionary<Guid, VillagePersister>();
    readonly HashSet<Guid> m_seen = new HashSet<Guid>();
    readonly List<Guid> m_gone = new List<Guid>();

    public Settlement village => m_village;

    public VillageSaver(PersistentDataManager manager, Settlement village, VillageWeather weather)
    {
        m_manager = manager;
        m_village = village;
        m_info = new InfoPersister(village);
        manager.RegisterPersister(m_info);
        manager.RegisterPersister(new DataPersister<StockData>(SaveKind.stock, village.stock.data));
        manager.RegisterPersister(new DataPersister<ResearchData>(SaveKind.research, village.research.data));
        manager.RegisterPersister(new DataPersister<GoalsData>(SaveKind.goals, village.goals.data));
        manager.RegisterPersister(new CalendarPersister(village.calendar));
        manager.RegisterPersister(new DataPersister<WeatherData>(SaveKind.weather, weather.Snapshot));
        manager.RegisterPersister(new DataPersister<LevelData>(SaveKind.level, () => new LevelData { level = village.level.current, openSpots = village.map.openLevel }));
        m_raids = new DataPersister<RaidData>(SaveKind.raids, village.raids.data);
        m_fires = new DataPersister<FiresData>(SaveKind.fires, village.damage.Snapshot);
        Sync();
    }

    /// <summary>Registers what joined the village since the last call and unregisters what left it; the info record counts them.</summary>
    public void Sync()
    {
        m_seen.Clear();
        int villagers = 0, dogs = 0, buildings = 0, places = 0;
        foreach (var v in m_village.people.villagers)
        {
            if (v.IsDestroyed || v.hasLeft) continue;
            if (Keep(SaveKind.villager, v.uid)) Join(new VillagerPersister(v));
            villagers++;
        }
        foreach (var d in m_village.people.dogs)
        {
            if (d.IsDestroyed) continue;
            if (Keep(SaveKind.dog, d.uid)) Join(new DogPersister(d));
            dogs++;
        }
        foreach (var b in m_village.buildings.all)
        {
            if (b.IsDestroyed) continue;
            if (Keep(SaveKind.building, b.uid)) Join(new BuildingPersister(b));
            buildings++;
        }
        foreach (var p in m_village.places.all)
        {
            if (Keep(SaveKind.place, p.uid)) Join(new DataPersister<PlaceData>(SaveKind.place, p.data, p.uid));
            places++;
        }
        m_gone.Clear();
        foreach (var guid in m_things.Keys)
            if (!m_seen.Contains(guid)) m_gone.Add(guid);
        foreach (var guid in m_gone)
        {
            m_manager.UnregisterPersister(m_things[guid]);
            m_things.Remove(guid);
        }
        m_village.raids.NotePositions();
        // A system as in a new village writes no record, as a document from before it existed has none.
        m_raidsSaved = KeepIf(!m_village.raids.isAsNew, m_raids, m_raidsSaved);
        m_firesSaved = KeepIf(m_village.damage.anyBurning, m_fires, m_firesSaved);
        m_info.villagers = villagers;
        m_info.dogs = dogs;
        m_info.buildings = buildings;
        m_info.places = places;
    }

    /// <summary>Notes the thing as present; true when it has no persister yet.</summary>
    bool Keep(SaveKind kind, int uid)
    {
        var guid = SaveIds.For(kind, uid);
        m_seen.Add(guid);
        return !m_things.ContainsKey(guid);
    }

    /// <summary>Registers or unregisters a system's record as it is <paramref name="needed"/>; whether it is registered now.</summary>
    bool KeepIf(bool needed, VillagePersister persister, bool registered)
    {
        if (needed && !registered) m_manager.RegisterPersister(persister);
        else if (!needed && registered) m_manager.UnregisterPersister(persister);
        return needed;
    }

    void Join(VillagePersister persister)
    {
        m_things.Add(persister.GetDataSettings().guid, persister);
        m_manager.RegisterPersister(persister);
    }
}
