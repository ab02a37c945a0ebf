namespace Meadowkin.Shell;

/// <summary>Wanders at random; the script handler's work ("RandomMove").</summary>
public class RandomMove : HotfixAction
{
    /// <summary>The wandering creature, found when the task is woken.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        m_self = GetComponent<ScriptBehaviour>();
        ActionType = "RandomMove";
        base.OnAwake();
    }
}
