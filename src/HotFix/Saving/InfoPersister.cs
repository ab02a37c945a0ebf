using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What the village document says of itself: the day it was saved on (the login screen shows it), how many
/// the counters that keep new things' numbers and names apart from the saved ones, and how many
/// records of each kind it holds, so a document missing any is known for what it is.
/// </summary>
public sealed class VillageInfo
{
    /// <summary>Days since the village began (0 on the first day).</summary>
    public int day;
    /// <summary>The time of day as a clock value (hours × 100 + minutes).</summary>
    public int clock;
    public int nextUid;
    public int namesGiven;
    public int villagers, dogs, buildings, places;
}

public sealed class InfoPersister : VillagePersister
{
    readonly Settlement? m_village;
    public VillageInfo data = new VillageInfo();
    /// <summary>How many records of each kind the save holds besides this one; set by whoever registers them.</summary>
    public int villagers, dogs, buildings, places;

    public InfoPersister(Settlement village) : base(SaveKind.info) => m_village = village;

    public InfoPersister() : base(SaveKind.info) { }

    public override Data SaveData()
    {
        var v = m_village!;
        data = new VillageInfo
        {
            day = v.calendar.day,
            clock = v.calendar.clock,
            nextUid = v.nextUid,
            namesGiven = v.people.namesGiven,
            villagers = villagers,
            dogs = dogs,
            buildings = buildings,
            places = places,
        };
        return new Data<VillageInfo>(data);
    }

    public override void LoadData(Data loaded) => data = loaded.As<Data<VillageInfo>>().value ?? throw new InvalidDataException("The village's info record is empty.");
}
