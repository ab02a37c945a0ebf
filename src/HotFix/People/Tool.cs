namespace HotFix;

/// <summary>
/// A tool a villager holds while it works (the shell's action states give it back when the work ends). An iron
/// tool of the village's stock makes the work faster for its rounds; without one the villager makes do.
/// </summary>
public sealed class Tool
{
    public readonly string kind;
    public readonly bool isIron;

    static readonly Dictionary<string, Tool> s_plain = new Dictionary<string, Tool>(StringComparer.Ordinal);
    static readonly Dictionary<string, Tool> s_iron = new Dictionary<string, Tool>(StringComparer.Ordinal);

    /// <summary>The tool of a kind: tools hold nothing of their own, so every villager's is the same one.</summary>
    public static Tool Of(string kind, bool isIron)
    {
        var tools = isIron ? s_iron : s_plain;
        if (!tools.TryGetValue(kind, out var tool)) tools.Add(kind, tool = new Tool(kind, isIron));
        return tool;
    }

    Tool(string kind, bool isIron)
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
