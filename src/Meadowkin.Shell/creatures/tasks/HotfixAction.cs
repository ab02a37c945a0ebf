using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// An action task whose behaviour lives in script code: awake, start and update go to the action
/// handlers of <see cref="BTActionTransmit"/>, which key their work on <see cref="ActionType"/>.
/// The game's AI tasks derive from it: they declare their settings, set their key when woken and
/// then forward as this task does.
/// </summary>
public class HotfixAction : ActionTask
{
    public string ActionType = "HotfixAction";

    ScriptOwner _owner;

    /// <summary>The script object of the creature that runs this tree (its "GetSelf").</summary>
    public object? GetOwner() => _owner.Get(this);

    public override void OnAwake() => BTActionTransmit.Instance.OnActionAwake?.Invoke(this);

    public override void OnStart() => BTActionTransmit.Instance.OnActionStart?.Invoke(this);

    public override TreeTaskStatus OnUpdate()
    {
        var update = BTActionTransmit.Instance.OnActionUpdate;
        return update is null ? TreeTaskStatus.Success : update(this);
    }

    public override string ToString() => $"{base.ToString()} ({ActionType})";
}
