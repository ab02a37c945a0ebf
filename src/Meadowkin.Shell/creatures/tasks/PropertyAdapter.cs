using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>How the property tasks find the <see cref="ScriptBehaviour"/> whose script object they read or write.</summary>
internal static class PropertyAdapter
{
    /// <summary>
    /// The cached adaptor, else the <see cref="ScriptBehaviour"/> of the scene object in
    /// <paramref name="target"/> (empty reads as the tree's own object), else that of the task's own scene
    /// object. A found adaptor is kept for the life of the task; a destroyed one counts as none.
    /// </summary>
    public static ScriptBehaviour? Resolve(ref ScriptBehaviour? adapter, SharedSceneObject? target, TreeTask task)
    {
        if (!EngineObject.IsNull(adapter)) return adapter;
        var owner = target?.Value ?? task.SceneObject;
        adapter = EngineObject.IsAlive(owner) ? owner!.GetComponent<ScriptBehaviour>() : null;
        return EngineObject.IsNull(adapter) ? null : adapter;
    }
}
