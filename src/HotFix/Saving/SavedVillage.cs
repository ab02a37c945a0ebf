using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A village as its document holds it, read record by record through the persisters: what the systems are
/// rebuilt from. Reading checks that the document is whole: every system's record there, and as many villagers,
/// dogs, buildings and places as its info record counts.
/// </summary>
public sealed class SavedVillage
{
    public VillageInfo info = null!;
    public StockData stock = null!;
    public CalendarData calendar = null!;
    public ClockData clock = null!;
    public WeatherData weather = null!;
    public ResearchData research = null!;
    public GoalsData goals = null!;
    public LevelData level = null!;
    /// <summary>Null in a document that has no raids' record (none ever came): the raids start as in a new village.</summary>
    public RaidData? raids;
    /// <summary>Null in a document without a fires' record: nothing burns.</summary>
    public FiresData? fires;
    /// <summary>In the order they came to the village (by uid).</summary>
    public readonly List<VillagerPersister> villagers = new List<VillagerPersister>();
    public readonly List<DogData> dogs = new List<DogData>();
    public readonly List<BuildingPersister> buildings = new List<BuildingPersister>();
    public readonly Dictionary<int, PlaceData> places = new Dictionary<int, PlaceData>();

    /// <summary>The village of the loaded records; an <see cref="InvalidDataException"/> naming what is wrong when they are not a whole village.</summary>
    public static SavedVillage Read(Dictionary<DataSettings, Data> records)
    {
        var saved = new SavedVillage();
        foreach (var pair in records)
        {
            if (!SaveIds.TryRead(pair.Key.guid, out var kind, out int uid))
            {
                Log.Warning($"The village's save holds a record that is not the village's ({pair.Key.guid}); it is left out.");
                continue;
            }
            try
            {
                saved.Add(kind, uid, pair.Value);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"the {kind} record {uid} cannot be read: {e.Message}", e);
            }
        }
        saved.CheckWhole();
        saved.villagers.Sort(static (a, b) => a.data.uid.CompareTo(b.data.uid));
        saved.dogs.Sort(static (a, b) => a.uid.CompareTo(b.uid));
        saved.buildings.Sort(static (a, b) => a.data.uid.CompareTo(b.data.uid));
        return saved;
    }

    void Add(SaveKind kind, int uid, Data data)
    {
        switch (kind)
        {
            case SaveKind.info: info = Decode(new InfoPersister(), data).data; break;
            case SaveKind.stock: stock = Decode(new DataPersister<StockData>(kind), data).data; break;
            case SaveKind.research: research = Decode(new DataPersister<ResearchData>(kind), data).data; break;
            case SaveKind.goals: goals = Decode(new DataPersister<GoalsData>(kind), data).data; break;
            case SaveKind.level: level = Decode(new DataPersister<LevelData>(kind), data).data; break;
            case SaveKind.weather: weather = Decode(new DataPersister<WeatherData>(kind), data).data; break;
            case SaveKind.raids:
                raids = Decode(new DataPersister<RaidData>(kind), data).data;
                raids.Check();
                break;
            case SaveKind.fires:
                fires = Decode(new DataPersister<FiresData>(kind), data).data;
                if (fires.burning is null) throw new InvalidDataException("it has no list of buildings");
                break;
            case SaveKind.calendar:
                var calendarRecord = Decode(new CalendarPersister(), data);
                calendar = calendarRecord.data;
                clock = calendarRecord.clock;
                break;
            case SaveKind.place:
                var place = Decode(new DataPersister<PlaceData>(kind), data).data;
                if (place.uid != uid) throw new InvalidDataException($"its data names place {place.uid}");
                places[uid] = place;
                break;
            case SaveKind.building:
                var building = Decode(new BuildingPersister(), data);
                if (building.data.uid != uid) throw new InvalidDataException($"its data names building {building.data.uid}");
                buildings.Add(building);
                break;
            case SaveKind.villager:
                var villager = Decode(new VillagerPersister(), data);
                if (villager.data.uid != uid) throw new InvalidDataException($"its data names villager {villager.data.uid}");
                villagers.Add(villager);
                break;
            case SaveKind.dog:
                var dog = Decode(new DogPersister(), data).data;
                if (dog.uid != uid) throw new InvalidDataException($"its data names dog {dog.uid}");
                dogs.Add(dog);
                break;
        }
    }

    static T Decode<T>(T persister, Data data) where T : VillagePersister
    {
        persister.LoadData(data);
        return persister;
    }

    void CheckWhole()
    {
        if (info is null) throw new InvalidDataException("the village's info record is missing");
        string? missing = stock is null ? "stock" : calendar is null ? "calendar" : weather is null ? "weather"
            : research is null ? "research" : goals is null ? "goals" : level is null ? "level" : null;
        if (missing != null) throw new InvalidDataException($"the {missing} record is missing");
        if (villagers.Count != info.villagers || dogs.Count != info.dogs || buildings.Count != info.buildings || places.Count != info.places)
            throw new InvalidDataException($"the save holds {villagers.Count} villagers, {dogs.Count} dogs, {buildings.Count} buildings and {places.Count} places "
                + $"where it counts {info.villagers}, {info.dogs}, {info.buildings} and {info.places}");
    }

    /// <summary>The day the village is at, as the player reads it ("第3天 14:05").</summary>
    public static string DayText(VillageInfo info) => $"第{info.day + 1}天 {info.clock / 100:00}:{info.clock % 100:00}";
}
