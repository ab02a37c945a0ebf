using System.Collections.Generic;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

public enum Mood { Calm = 0, Angry = 1, Scared = 2 }

/// <summary>A creature component whose properties the property tasks read and write.</summary>
public class Villager : Behaviour
{
    public int hp { get; set; }
    public int hpMax { get; set; }
    public uint coins { get; set; }
    public float speed { get; set; }
    public string title { get; set; }
    public bool asleep { get; set; }
    public Mood mood { get; set; }
    public Vector2 home { get; set; }
    public string note { get; set; }
    public int stock { get; set; }

    public Villager GetSelf() => this;
}

/// <summary>A creature component without "GetSelf".</summary>
public class Stranger : Behaviour { }

// The script side's own delegate types for the task handlers; they cross into the handler fields.
public delegate void ActionHook(HotfixAction task);
public delegate TreeTaskStatus ActionStep(HotfixAction task);
public delegate void ConditionalHook(HotfixConditional task);
public delegate TreeTaskStatus ConditionalStep(HotfixConditional task);

/// <summary>Handlers keyed on the task's type text, as the rules assembly writes them; each call is traced.</summary>
public static class TaskHandlers
{
    public static List<string> trace = new List<string>();

    public static ActionHook ActionAwake() => t => trace.Add("awake " + t.ActionType);
    public static ActionHook ActionStart() => t => trace.Add("start " + t.ActionType);
    public static ConditionalHook ConditionalAwake() => t => trace.Add("awake " + t.ConditionalType);
    public static ConditionalHook ConditionalStart() => t => trace.Add("start " + t.ConditionalType);

    /// <summary>"Heal" adds one to its creature's hp each update until it reaches hpMax.</summary>
    public static ActionStep ActionUpdate() => t =>
    {
        trace.Add("update " + t.ActionType);
        var self = (Villager)t.GetOwner();
        if (t.ActionType != "Heal") return TreeTaskStatus.Failure;
        if (self.hp >= self.hpMax) return TreeTaskStatus.Success;
        self.hp++;
        return TreeTaskStatus.Running;
    };

    /// <summary>"IsAwake" holds while its creature is not asleep.</summary>
    public static ConditionalStep ConditionalUpdate() => t =>
    {
        trace.Add("update " + t.ConditionalType);
        var self = (Villager)t.GetOwner();
        return t.ConditionalType == "IsAwake" && !self.asleep ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    };
}
