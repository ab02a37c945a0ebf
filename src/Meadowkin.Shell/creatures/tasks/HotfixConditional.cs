using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// A conditional task whose test lives in script code: awake, start and update go to the conditional
/// handlers of <see cref="BTActionTransmit"/>, which key their work on <see cref="ConditionalType"/>.
/// The game's AI tasks derive from it: they declare their settings, set their key when woken and
/// then forward as this task does.
/// </summary>
public class HotfixConditional : ConditionalTask
{
    public string ConditionalType = "HotfixConditional";

    ScriptOwner _owner;

    /// <summary>The script object of the creature that runs this tree (its "GetSelf").</summary>
    public object? GetOwner() => _owner.Get(this);

    public override void OnAwake() => BTActionTransmit.Instance.OnConditionalAwake?.Invoke(this);

    public override void OnStart() => BTActionTransmit.Instance.OnConditionalStart?.Invoke(this);

    public override TreeTaskStatus OnUpdate()
    {
        var update = BTActionTransmit.Instance.OnConditionalUpdate;
        return update is null ? TreeTaskStatus.Success : update(this);
    }

    public override string ToString() => $"{base.ToString()} ({ConditionalType})";
}
