using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// Reading other creatures' target lists: every creature's tree keeps its list in the variable named by
/// the runtime's global text "TARGET_LIST_NAME", element 0 being the creature's current target.
/// </summary>
internal static class TargetLists
{
    /// <summary>The name of every tree's target list variable; null when the global is missing.</summary>
    public static string? Name(TreeTask task)
    {
        var engine = task.Tree?.Engine ?? Engine.CurrentOrNull;
        if (engine is null) return null;
        return GlobalVariables.Of(engine).GetVariable<SharedString>(GlobalVariables.TargetListName)?.Value;
    }

    /// <summary>
    /// The target list of the tree that "get_behaviorTree" hands out for <paramref name="creature"/>; null
    /// when there is no tree, the tree has no list variable of that name, or the name is empty.
    /// </summary>
    public static List<object>? Of(ScriptBehaviour? creature, string? name)
    {
        if (string.IsNullOrEmpty(name) || ThingReads.Instance(creature) is not { } instance) return null;
        var variable = Singleton.hotFixMgr.Invoke(instance, "get_behaviorTree", null) switch
        {
            TaskTreeComponent component when !EngineObject.IsNull(component) => component.GetVariable(name),
            TaskTree tree => tree.GetVariable(name),
            _ => null,
        };
        return (variable as SharedObjectList)?.Value;
    }

    /// <summary>Element 0 of a list as a live adaptor, or null for an empty list or a missing entry.</summary>
    public static ScriptBehaviour? Current(List<object>? list) => list is { Count: > 0 } ? ThingReads.AsThing(list[0]) : null;
}
