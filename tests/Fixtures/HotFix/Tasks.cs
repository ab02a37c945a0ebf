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

/// <summary>
/// A small script-side AI over the native search and movement tasks: the search takes the nearest live
/// creature of the wanted kind by the task's own measure, the chase walks towards the task's choice of
/// target until within the stop distance, and the clear empties the list.
/// </summary>
public static class AIHandlers
{
    public static List<Creature> creatures = new List<Creature>();
    public static List<string> trace = new List<string>();

    public static void Install()
    {
        BTActionTransmit.Instance.OnActionUpdate = Update;
        BTActionTransmit.Instance.OnConditionalUpdate = Check;
    }

    static TreeTaskStatus Update(HotfixAction task)
    {
        trace.Add(task.ActionType);
        switch (task.ActionType)
        {
            case "SearchMinCreatures": return Search((SearchMinCreatures)task);
            case "MoveToTarget": return Chase((MoveToTarget)task);
            case "Attack": return CombatHandlers.Fight((Attack)task);
            case "TargetClear":
                ((TargetClear)task).m_targets.Value.Clear();
                return TreeTaskStatus.Success;
            default: return TreeTaskStatus.Failure;
        }
    }

    static TreeTaskStatus Check(HotfixConditional task)
    {
        trace.Add(task.ConditionalType);
        return task is TargetCheck check && check.m_targets.Value.Count > 0 ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    static TreeTaskStatus Search(SearchMinCreatures search)
    {
        search.m_min = float.MaxValue;
        search.m_minCreatures.Clear();
        foreach (var creature in creatures)
        {
            if (creature.identity != search.m_targetIdentity || creature.isDie) continue;
            var adaptor = (ScriptBehaviour)creature.Carrier;
            float value = search.GetSpecificValue(adaptor);
            if (!(value < search.m_min)) continue;
            search.m_min = value;
            search.m_minCreatures.Clear();
            search.m_minCreatures.Add(adaptor);
        }
        var targets = search.m_targets.Value;
        targets.Clear();
        if (search.m_minCreatures.Count == 0) return TreeTaskStatus.Failure;
        targets.Add(search.m_minCreatures[0]);
        return TreeTaskStatus.Success;
    }

    static TreeTaskStatus Chase(MoveToTarget move)
    {
        if (move.m_self == null) move.m_self = move.GetComponent<ScriptBehaviour>();
        var target = move.TargetSelect();
        if (target == null) return TreeTaskStatus.Failure;
        var self = (Creature)move.m_self.instance;
        Vector3 toTarget = target.Transform.Position - self.Transform.Position;
        float distance = toTarget.Length();
        if (distance <= move.m_stopDistance.Value) return TreeTaskStatus.Success;
        float step = System.Math.Min(self.moveSpeed * move.Tree.DeltaTime, distance);
        self.Transform.LocalPosition += toTarget / distance * step;
        return TreeTaskStatus.Running;
    }
}
