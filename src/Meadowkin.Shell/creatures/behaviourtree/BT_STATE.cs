namespace BehaviourTree;

/// <summary>The result of ticking a node.</summary>
public enum BT_STATE
{
    FAILURE = 0,
    SUCCESS = 1,
    /// <summary>Still running; tick again.</summary>
    CONTINUE = 2,
    ABORT = 3,
}
