/*
 * Leaf nodes that drive an animator from a tree, or hold the tree until the animator reaches some
 * point. Trigger, SetBool and WaitForAnimatorState hash their name once when built, so a tick
 * hands over only the integer; the text is kept for ToString. The first two write a parameter and
 * finish within the tick. WaitForAnimatorState polls the animator, whereas WaitForAnimatorSignal
 * is pushed to: SendSignal raises its flag and Tick consumes it.
 */
using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>Sets (or resets) an animator trigger; succeeds.</summary>
public class Trigger : BTNode
{
    readonly Animator m_animator;
    readonly int m_id;
    readonly string m_triggerName;
    readonly bool m_set;

    public Trigger(Animator animator, string name, bool set = true)
    {
        m_animator = animator ?? throw new ArgumentNullException(nameof(animator));
        m_triggerName = name;
        m_id = NameHash.Of(name);
        m_set = set;
    }

    public override BT_STATE Tick()
    {
        if (m_set) m_animator.SetTrigger(m_id);
        else m_animator.ResetTrigger(m_id);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "Trigger : " + m_triggerName;
}

/// <summary>Sets an animator boolean; succeeds.</summary>
public class SetBool : BTNode
{
    readonly Animator m_animator;
    readonly int m_id;
    readonly string m_triggerName;
    readonly bool m_value;

    public SetBool(Animator animator, string name, bool value)
    {
        m_animator = animator ?? throw new ArgumentNullException(nameof(animator));
        m_triggerName = name;
        m_id = NameHash.Of(name);
        m_value = value;
    }

    public override BT_STATE Tick()
    {
        m_animator.SetBool(m_id, m_value);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "SetBool : " + m_triggerName + " = " + m_value;
}

/// <summary>Continues until the animator's layer is in the named state.</summary>
public class WaitForAnimatorState : BTNode
{
    readonly Animator m_animator;
    readonly int m_id;
    readonly int m_layer;
    readonly string m_stateName;

    public WaitForAnimatorState(Animator animator, string name, int layer = 0)
    {
        m_animator = animator ?? throw new ArgumentNullException(nameof(animator));
        m_stateName = name;
        m_id = NameHash.Of(name);
        m_layer = layer;
        // A missing state is logged, not thrown: the node still exists, and Tick returns CONTINUE
        // for as long as no current state matches the hash.
        if (!animator.HasState(layer, m_id)) Meadowkin.Engine.Log.Error("The animator does not have state: " + name);
    }

    public override BT_STATE Tick()
    {
        var state = m_animator.GetCurrentStateInfo(m_layer);
        // Comparing both hashes lets the name be given either as a full path or as a short state
        // name.
        return state.FullPathHash == m_id || state.ShortNameHash == m_id ? BT_STATE.SUCCESS : BT_STATE.CONTINUE;
    }

    public override string ToString() => "Wait For State : " + m_stateName;
}

/// <summary>
/// Continues until a <see cref="SendSignal"/> of the animator fires its signal. The state named by
/// <c>state</c> must exist on the layer; the node listens to every signal behaviour carrying the name.
/// </summary>
public class WaitForAnimatorSignal : BTNode
{
    /// <summary>
    /// Written by SendSignal: true once the state reaches its time, false when the state is entered
    /// or exited, so a signal not consumed before the exit is lost.
    /// </summary>
    public bool isSet;
    readonly string m_name;
    readonly int m_id;

    public WaitForAnimatorSignal(Animator animator, string name, string state, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(animator);
        m_name = name;
        m_id = NameHash.Of(name);
        if (!animator.HasState(layer, NameHash.Of(state)))
        {
            Meadowkin.Engine.Log.Error("The animator does not have state: " + state);
            return;
        }
        SendSignal.Register(animator, name, this);
    }

    public override BT_STATE Tick()
    {
        if (!isSet) return BT_STATE.CONTINUE;
        // Consumes the signal, so the next run waits for another firing.
        isSet = false;
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "Wait For Animator Signal : " + m_name;
}
