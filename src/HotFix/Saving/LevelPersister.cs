/*
 * Copies the village's current level and its map's open level into one plain record for saving;
 * loading only decodes a record into data and changes no village.
 */
using Meadowkin.Shell;

namespace HotFix;

/// <summary>The village's level and the level up to which its build spots are open.</summary>
public sealed class LevelData
{
    public int level = 1;
    public int openSpots = 1;
}

public sealed class LevelPersister : VillagePersister
{
    readonly Settlement? m_village;
    public LevelData data = new LevelData();

    public LevelPersister(Settlement village) : base(SaveKind.level) => m_village = village;

    public LevelPersister() : base(SaveKind.level) { }

    public override Data SaveData()
    {
        // Both values are read anew at each call, since data doesn't follow the village between
        // saves.
        data = new LevelData { level = m_village!.level.current, openSpots = m_village.map.openLevel };
        return new Data<LevelData>(data);
    }

    public override void LoadData(Data loaded) => data = loaded.As<Data<LevelData>>().value ?? throw new InvalidDataException("The level record is empty.");
}
