using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Picks a random creature as the target; the script handler's work ("RandomTargetCreature").</summary>
public class RandomTargetCreature : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>A setting of the script-side pick; on by default.</summary>
    public bool m_isTargetSeeSelf = true;
    /// <summary>The creature; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "RandomTargetCreature";
        base.OnAwake();
    }
}
