namespace HotFix;

/// <summary>The village's level and the level up to which its build spots are open.</summary>
public sealed class LevelData
{
    public int level = 1;
    public int openSpots = 1;
}
