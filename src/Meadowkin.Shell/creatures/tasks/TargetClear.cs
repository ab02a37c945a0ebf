using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Clears the target list; the script handler's work ("TargetClear").</summary>
public class TargetClear : HotfixAction
{
    public SharedObjectList m_targets = new();

    public override void OnAwake()
    {
        ActionType = "TargetClear";
        base.OnAwake();
    }
}
