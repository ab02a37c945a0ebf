using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Gets a creature ready for battle; the script handler's work ("PrepareBattle").</summary>
public class PrepareBattle : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The one acting; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "PrepareBattle";
        base.OnAwake();
    }
}
