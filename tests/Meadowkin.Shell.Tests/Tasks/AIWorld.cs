using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

/// <summary>
/// Creatures and buildings of the hot-fix fixture placed on a plane, each tree keeping its target list in
/// "targets" as the global "TARGET_LIST_NAME" says, and the data center's war flag.
/// </summary>
internal sealed class AIWorld : IDisposable
{
    public const string ListName = "targets";
    const string Idle = "tree idle\nvar list targets\nReturnStatus status=Running";

    public AIWorld(bool withListName = true)
    {
        if (withListName)
            GlobalVariables.Of(Tasks.Host.Engine).SetVariable(GlobalVariables.TargetListName, new SharedString { Value = ListName });
    }

    public TaskHost Tasks { get; } = new();

    /// <summary>A fixture thing of <paramref name="type"/> at (x, y) with these property values.</summary>
    public ScriptBehaviour Thing(string name, float x, float y = 0f, string type = "Role", params (string Property, object Value)[] values)
    {
        var (owner, _) = Tasks.Creature(name, type, values);
        owner.Transform.LocalPosition = new Vector3(x, y, 0f);
        return Adaptor(owner);
    }

    public ScriptBehaviour Creature(string name, float x, float speed = 1f, float hp = 100f) =>
        Thing(name, x, 0f, "Role", ("moveSpeed", speed), ("hp", hp), ("hpMax", 100f));

    public static ScriptBehaviour Adaptor(SceneObject owner) => owner.GetComponent<ScriptBehaviour>()!;

    public void AtWar(bool atWar = true) => Tasks.Set(Singleton.dataCenter!, "isAtWar", atWar);

    /// <summary>Gives <paramref name="creature"/> a running tree (once) and makes its target list just <paramref name="target"/>.</summary>
    public List<object> Aim(ScriptBehaviour creature, ScriptBehaviour? target)
    {
        var owner = creature.SceneObject;
        var tree = owner.GetComponent<TaskTreeComponent>() ?? Tasks.Run(owner, Idle);
        tree.StartTree();
        var list = ((SharedObjectList)tree.GetVariable(ListName)!).Value;
        list.Clear();
        if (target is not null) list.Add(target);
        return list;
    }

    public void Dispose() => Tasks.Dispose();
}
