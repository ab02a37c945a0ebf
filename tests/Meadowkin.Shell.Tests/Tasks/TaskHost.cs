using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Tasks;

/// <summary>
/// The hot-fix fixture loaded, a task table with the shell's tasks, and creatures carrying the fixture's
/// script components. The task handlers are process-wide, so they are cleared before and after.
/// </summary>
internal sealed class TaskHost : IDisposable
{
    public TaskHost()
    {
        ClearHandlers();
        ScriptTasks.RegisterTypes(Registry);
    }

    public Host Host { get; } = new();
    public TaskTypeRegistry Registry { get; } = TaskTypeRegistry.WithBuiltIns();

    /// <summary>A scene object carrying a script component of <paramref name="type"/> with these property values.</summary>
    public (SceneObject Owner, object Script) Creature(string name, string type = "Villager", params (string Property, object Value)[] values)
    {
        var owner = new SceneObject(Host.Engine, name);
        var script = Host.Add(owner, type);
        foreach (var (property, value) in values) Set(script, property, value);
        return (owner, script);
    }

    public void Set(object script, string property, object value) => Host.Domain.Invoke(script, "set_" + property, [value]);

    public object? Get(object script, string property) => Host.Domain.Invoke(script, "get_" + property, null);

    /// <summary>Runs <paramref name="tree"/> (asset text) on <paramref name="owner"/> from the next frame.</summary>
    public TaskTreeComponent Run(SceneObject owner, string tree)
    {
        var component = owner.AddComponent<TaskTreeComponent>();
        component.Asset = TaskTreeLoader.Load(tree, owner.Name + ".tree", Registry);
        return component;
    }

    public static void ClearHandlers()
    {
        var t = BTActionTransmit.Instance;
        t.OnActionAwake = t.OnActionStart = null;
        t.OnActionUpdate = null;
        t.OnConditionalAwake = t.OnConditionalStart = null;
        t.OnConditionalUpdate = null;
    }

    public void Dispose()
    {
        ClearHandlers();
        Host.Dispose();
    }
}
