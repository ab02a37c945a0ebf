namespace Meadowkin.Shell;

/// <summary>A villager's look-out for invaders; the script handler's work ("RoleDetectInvader").</summary>
public class RoleDetectInvader : HotfixAction
{
    /// <summary>The watching creature, found when the task is woken.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        m_self = GetComponent<ScriptBehaviour>();
        ActionType = "RoleDetectInvader";
        base.OnAwake();
    }
}
