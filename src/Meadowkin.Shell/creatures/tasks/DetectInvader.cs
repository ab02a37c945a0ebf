namespace Meadowkin.Shell;

/// <summary>Tells whether an invader is in sight; the script handler's work ("DetectInvader").</summary>
public class DetectInvader : HotfixAction
{
    /// <summary>The creature; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "DetectInvader";
        base.OnAwake();
    }
}
