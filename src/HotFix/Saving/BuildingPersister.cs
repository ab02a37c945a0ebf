/*
 * Carries one building to and from its save record: made from a live Building it can save, made
 * empty it waits for LoadData.
 */
using Meadowkin.Shell;

namespace HotFix;

/// <summary>A building or construction site: its data (kind, place, spot, progress, goods, crop) and its durability.</summary>
public sealed class BuildingPersister : VillagePersister
{
    /// <summary>
    /// Null on a persister made for loading, so SaveData needs the other constructor.
    /// </summary>
    readonly Building? m_building;
    public BuildingData data = null!;
    public float durable = 100;

    public BuildingPersister(Building building) : base(SaveKind.building, building.uid)
    {
        m_building = building;
        data = building.data;
    }

    public BuildingPersister() : base(SaveKind.building) { }

    /// <summary>
    /// Durability is read from the building at this call; the pair's types and order must match
    /// LoadData.
    /// </summary>
    public override Data SaveData() => new Data<BuildingData, float>(data, m_building!.durable);

    public override void LoadData(Data loaded)
    {
        var d = loaded.As<Data<BuildingData, float>>();
        data = d.value0 ?? throw new InvalidDataException("A building record has no building.");
        durable = d.value1;
    }
}
