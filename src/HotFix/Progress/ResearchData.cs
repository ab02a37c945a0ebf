namespace HotFix;

/// <summary>The village's research as plain data.</summary>
public sealed class ResearchData
{
    /// <summary>The project under way; 0 for none.</summary>
    public int current;
    public float progress;
    public List<int> done = new List<int>();
}
