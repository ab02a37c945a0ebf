using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The target list of a task's tree: the task's own <c>m_targets</c> when it declares one, else the tree's
/// variable named by the global "TARGET_LIST_NAME". Element 0 is the current target.
/// </summary>
public static class TaskTargets
{
    public static List<object> Of(HotfixAction task) => task switch
    {
        SearchMinBuildings t => t.m_targets.Value,
        SearchMinCreatures t => t.m_targets.Value,
        RandomTargetBuilding t => t.m_targets.Value,
        RandomTargetCreature t => t.m_targets.Value,
        SearchInvader t => t.m_targets.Value,
        TargetClear t => t.m_targets.Value,
        MoveToTarget t => t.m_targets.Value,
        EscapeToCompanion t => t.m_targets.Value,
        EnterBuilding t => t.m_targets.Value,
        Attack t => t.m_targets.Value,
        BuildingAttack t => t.m_targets.Value,
        PrepareBattle t => t.m_targets.Value,
        PrepareBattleFinish t => t.m_targets.Value,
        _ => TreeList(task),
    };

    static List<object> TreeList(TreeTask task)
    {
        var engine = task.Tree?.Engine ?? Engine.Current;
        var name = GlobalVariables.Of(engine).GetVariable<SharedString>(GlobalVariables.TargetListName)?.Value;
        if (string.IsNullOrEmpty(name) || task.Tree?.GetVariable(name) is not SharedObjectList list)
            throw new InvalidOperationException($"{task} needs its tree's target list: the global '{GlobalVariables.TargetListName}' must name a list variable of tree '{task.Tree?.Asset.Name}'.");
        return list.Value;
    }

    /// <summary>Element 0 as a live thing of the village, or null.</summary>
    public static Thing? Current(List<object> list) =>
        list.Count > 0 && list[0] is ScriptBehaviour { IsDestroyed: false, instance: Thing thing } && !thing.IsDestroyed ? thing : null;

    /// <summary>Makes <paramref name="thing"/> the only target.</summary>
    public static void Set(List<object> list, Thing? thing)
    {
        list.Clear();
        if (thing?.Carrier is ScriptBehaviour carrier) list.Add(carrier);
    }

    public static ScriptBehaviour? Carrier(Thing? thing) => thing?.Carrier as ScriptBehaviour;
}
