using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>A building attacking its targets; the script handler's work ("BuildingAttack").</summary>
public class BuildingAttack : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The one acting; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "BuildingAttack";
        base.OnAwake();
    }
}
