using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Finishes a creature's battle preparation; the script handler's work ("PrepareBattleFinish").</summary>
public class PrepareBattleFinish : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The one acting; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "PrepareBattleFinish";
        base.OnAwake();
    }
}
