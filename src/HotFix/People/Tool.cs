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
    public static Tool Of(string kind, bool isIron, WeaponRow? weapon)
    {
        var tools = isIron ? s_iron : s_plain;
        if (!tools.TryGetValue(kind, out var tool) || !ReferenceEquals(tool.weapon, weapon)) tools[kind] = tool = new Tool(kind, isIron, weapon);
        return tool;
    }

    Tool(string kind, bool isIron, WeaponRow? weapon)
    {
        this.kind = kind;
        this.isIron = isIron;
        this.weapon = weapon;
    }

    /// <summary>What it is as a weapon (table "Weapons"); null for a tool that is only for work.</summary>
    public readonly WeaponRow? weapon;

    public bool isWeapon => weapon != null;

    /// <summary>The attack clip a blow with it plays: a work tool strikes as a bare hand.</summary>
    public int atkType => weapon?.atkType ?? 1;

    public override string ToString() => isIron ? $"iron {kind}" : kind;
}
