using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Answers a script-bridged task's "GetSelf": the script object carried by the <see cref="ScriptBehaviour"/>
/// on the tree's scene object is asked for the object that owns the tree. The carrier and the resolved
/// method are kept, so a handler that asks every update costs one call; they are found again when the
/// carrier is destroyed or carries another object.
/// </summary>
internal struct ScriptOwner
{
    const string GetSelf = "GetSelf";

    ScriptBehaviour? _carrier;
    object? _instance;
    ScriptMethod? _getSelf;

    public object? Get(TreeTask task)
    {
        if (EngineObject.IsNull(_carrier))
        {
            var owner = task.SceneObject;
            _carrier = owner is null ? null : owner.GetComponent<ScriptBehaviour>();
            if (EngineObject.IsNull(_carrier))
                throw new InvalidOperationException(owner is null
                    ? $"{task}: GetOwner needs the tree's scene object, but this tree runs without one."
                    : $"{task}: GetOwner needs a ScriptBehaviour on '{owner.Name}', which has none.");
        }
        var instance = _carrier!.instance ?? throw new InvalidOperationException(
            $"{task}: the ScriptBehaviour on '{_carrier.SceneObject.Name}' carries no script object, so GetOwner cannot call {GetSelf}.");
        if (!ReferenceEquals(instance, _instance))
        {
            _instance = instance;
            _getSelf = Singleton.hotFixMgr.GetMethod(instance, GetSelf, null);
        }
        // A script type without "GetSelf" yields none, as every call by name does.
        return _getSelf?.Invoke(instance, ScriptDomain.NoArguments);
    }
}
