using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Picks a random building as the target; the script handler's work ("RandomTargetBuilding").</summary>
public class RandomTargetBuilding : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The creature; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "RandomTargetBuilding";
        base.OnAwake();
    }
}
