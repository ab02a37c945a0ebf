using System.Collections.Generic;
using System.Globalization;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>What the combat tasks asked of creatures and buildings, in order, as "name.Member arguments".</summary>
public static class CombatTrace
{
    public static List<string> calls = new List<string>();

    public static void Add(Meadowkin.Engine.Behaviour who, string call) => calls.Add(who.SceneObject.Name + "." + call);

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A creature in a fight: its attack values, and what a blow does to it.</summary>
public partial class Creature
{
    public float atkAccuracy { get; set; }
    public float atk { get; set; }
    public float def { get; set; }

    public void HpChange(float change, int kind, bool showText)
    {
        CombatTrace.Add(this, $"HpChange {CombatTrace.Text(change)} {kind} {showText}");
        hp = System.Math.Max(0f, hp + change);
        if (hp <= 0f) isDie = true;
    }

    public void ShowMissText() => CombatTrace.Add(this, "ShowMissText");
}

/// <summary>A guard that keeps the way it faces instead of tracing it, so turning can be measured for allocations.</summary>
public class Sentinel : Role
{
    public FACING facing;
    public int facingCalls;

    public new void SetFacing(FACING facing)
    {
        this.facing = facing;
        facingCalls++;
    }
}

/// <summary>A person: wears clothes and tools in a fight, and may or may not fight back.</summary>
public partial class Role
{
    public bool combatant;

    public bool CombatantCheck()
    {
        CombatTrace.Add(this, "CombatantCheck");
        return combatant;
    }

    public void ClothesAbradeAtWar() => CombatTrace.Add(this, "ClothesAbradeAtWar");
    public void ToolAbradeAtWar() => CombatTrace.Add(this, "ToolAbradeAtWar");
}

public partial class Building
{
    public void DurableChange(float change, bool showText)
    {
        CombatTrace.Add(this, $"DurableChange {CombatTrace.Text(change)} {showText}");
        durable = System.Math.Max(0f, durable + change);
    }

    public void ShowMissText() => CombatTrace.Add(this, "ShowMissText");
}

/// <summary>The script side's attack: faces the target and strikes every half second until the list is empty.</summary>
public static class CombatHandlers
{
    public const float BlowInterval = 0.5f;

    public static TreeTaskStatus Fight(Attack attack)
    {
        if (attack.m_self == null) attack.m_self = attack.GetComponent<ScriptBehaviour>();
        if (attack.m_targets.Value.Count == 0) return TreeTaskStatus.Success;
        attack.ResetFacing();
        attack.m_attackTime -= attack.Tree.DeltaTime;
        if (attack.m_attackTime > 0f) return TreeTaskStatus.Running;
        attack.m_attackTime = BlowInterval;
        attack.AttackAction();
        return attack.m_targets.Value.Count == 0 ? TreeTaskStatus.Success : TreeTaskStatus.Running;
    }
}
