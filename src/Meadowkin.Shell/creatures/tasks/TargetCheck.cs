using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Checks the target list; the script handler's test ("TargetCheck").</summary>
public class TargetCheck : HotfixConditional
{
    public SharedObjectList m_targets = new();
    /// <summary>Empty the list the first time the check runs.</summary>
    public bool m_isClearTargetsWhenFirstRun;

    public override void OnAwake()
    {
        ConditionalType = "TargetCheck";
        base.OnAwake();
    }
}
