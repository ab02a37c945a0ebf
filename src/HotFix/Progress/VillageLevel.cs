namespace HotFix;

/// <summary>
/// The village's level (table "Levels"): reached by people, finished buildings and research, never lost. A new
/// level opens more build spots and the buildings of that level.
/// </summary>
public sealed class VillageLevel
{
    readonly Settlement m_village;
    int m_level = 1;

    public VillageLevel(Settlement village) => m_village = village;

    public int current => m_level;
    public LevelRow row => m_village.config.levels![m_level - 1];
    /// <summary>The next level, or null at the top.</summary>
    public LevelRow? next => m_level < m_village.config.levels!.Count ? m_village.config.levels[m_level] : null;

    /// <summary>Sets the level reached (it never falls); reached from saved data without announcing it.</summary>
    public void Restore(int level) => m_level = Math.Clamp(level, 1, m_village.config.levels!.Count);

    public bool Meets(LevelRow row) =>
        m_village.people.population >= row.population
        && m_village.buildings.finishedNotFields >= row.buildings
        && m_village.research.doneCount >= row.research;

    /// <summary>Rises as far as the village meets the levels, in order.</summary>
    public void Refresh(bool announce)
    {
        while (next is { } n && Meets(n))
        {
            m_level = n.level;
            m_village.map?.OpenSpots(m_level);
            if (announce) m_village.events.RaiseLevel(n);
        }
    }
}
