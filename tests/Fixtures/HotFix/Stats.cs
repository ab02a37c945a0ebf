namespace HotFix;

/// <summary>A script object with properties, read by name through their getters.</summary>
public class Stats
{
    public int hp { get; set; } = 7;
    public string title { get; set; }
}
