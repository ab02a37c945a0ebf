using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Looks for an invader to target; the script handler's work ("SearchInvader").</summary>
public class SearchInvader : HotfixAction
{
    public SharedObjectList m_targets = new();
    /// <summary>The searching creature, found when the task is woken.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        m_self = GetComponent<ScriptBehaviour>();
        ActionType = "SearchInvader";
        base.OnAwake();
    }
}
