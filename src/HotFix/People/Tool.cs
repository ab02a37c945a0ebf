namespace HotFix;

/// <summary>
/// A tool a villager holds while it works (the shell's action states give it back when the work ends). An iron
/// tool of the village's stock makes the work faster for its rounds; without one the villager makes do.
/// </summary>
public sealed class Tool
{
    public readonly string kind;
    public readonly bool isIron;

    public Tool(string kind, bool isIron)
    {
        this.kind = kind;
        this.isIron = isIron;
    }

    /// <summary>Village tools are for work, never weapons.</summary>
    public bool isWeapon => false;

    /// <summary>A blow with a tool is the plain attack kind.</summary>
    public int atkType => 1;

    public override string ToString() => isIron ? $"iron {kind}" : kind;
}
