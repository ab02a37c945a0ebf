/*
 * Small leaf nodes that finish in the tick that runs them and hold no progress between ticks.
 */
using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>Activates or deactivates a scene object; succeeds.</summary>
public class SetActive : BTNode
{
    readonly SceneObject m_target;
    readonly bool m_active;

    public SetActive(SceneObject target, bool active)
    {
        m_target = target ?? throw new ArgumentNullException(nameof(target));
        m_active = active;
    }

    public override BT_STATE Tick()
    {
        m_target.SetActive(m_active);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "Set Active : " + m_target.Name + " = " + m_active;
}

/// <summary>Aborts the tree.</summary>
public class Terminate : BTNode
{
    /// <summary>
    /// Sequence and Selector pass ABORT upward and Root then stays terminated; a plain Block just
    /// moves to its next child.
    /// </summary>
    public override BT_STATE Tick() => BT_STATE.ABORT;
}

/// <summary>Writes its message to the engine log; succeeds.</summary>
public class Log : BTNode
{
    readonly string m_msg;

    public Log(string msg) => m_msg = msg;

    public override BT_STATE Tick()
    {
        // Written in full because Log alone names this node class here.
        Meadowkin.Engine.Log.Info(m_msg);
        return BT_STATE.SUCCESS;
    }
}
