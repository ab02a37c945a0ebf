using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Goes into the target building; the script handler's work ("EnterBuilding").</summary>
public class EnterBuilding : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The creature; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "EnterBuilding";
        base.OnAwake();
    }
}
