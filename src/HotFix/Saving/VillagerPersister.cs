/*
 * Carries one villager to or from a save record: built from a living villager it writes data,
 * position and health, and built empty it takes data and health from a loaded record for others to
 * read.
 */
using Meadowkin.Shell;

namespace HotFix;

/// <summary>A villager: its data (name, job, needs, home, load, skills, tool) where it stands, and its health.</summary>
public sealed class VillagerPersister : VillagePersister
{
    readonly Villager? m_villager;
    public VillagerData data = null!;
    public HealthData health = null!;

    public VillagerPersister(Villager villager) : base(SaveKind.villager, villager.uid)
    {
        m_villager = villager;
        data = villager.data;
    }

    public VillagerPersister() : base(SaveKind.villager) { }

    public override Data SaveData()
    {
        // Only the constructor given a villager sets m_villager, so saving needs that one. The
        // position goes into the villager's own data object, which data refers to.
        var at = m_villager!.Transform.Position;
        data.x = at.X;
        data.y = at.Y;
        return new Data<VillagerData, HealthData>(data, HealthData.Of(m_villager));
    }

    public override void LoadData(Data loaded)
    {
        var d = loaded.As<Data<VillagerData, HealthData>>();
        data = d.value0 ?? throw new InvalidDataException("A villager record has no villager.");
        // Missing health becomes a new HealthData, while missing villager data above stops the
        // load.
        health = d.value1 ?? new HealthData();
    }
}
