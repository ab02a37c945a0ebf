using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The behaviour of one creature action state. It turns the animator's enter, frame and exit callbacks
/// into finer hooks, plays the state's clip through the creature script object's "SetAnimation", and
/// keeps the work the state stands for (thing, tool, info). The creature script object decides which
/// state comes next; until the script side calls <see cref="Init"/> every hook does nothing.
/// </summary>
public partial class SMBBase : StateBehaviour
{
    /// <summary>The work the next state will do, handed to <see cref="Exit"/> by the script side.</summary>
    public sealed class SMBData
    {
        public object? info;
        public ScriptBehaviour? thing;
    }

    public ScriptBehaviour? m_creature;
    public string m_nextSMBName = "";
    public object? m_info;
    public ScriptBehaviour? m_thing;
    public object? m_tool;
    public bool m_firstFrameHappened;
    public bool m_lastFrameHappened;
    public bool m_isDestory;
    public object?[] SetAnimationParams = [];
    public ScriptMethod? SetAnimationMethod;

    // The per-frame gate: its arguments are built with the binding, its handle kept per creature object.
    object?[] _gateArguments = [];
    MemberCall _gate = new(CheckCurrAndNextState, 3);

    public string nextSMBName { get => m_nextSMBName; set => m_nextSMBName = value ?? ""; }
    public object? info { get => m_info; set => m_info = value; }
    public ScriptBehaviour? thing { get => m_thing; set => m_thing = value; }
    public object? tool { get => m_tool; set => m_tool = value; }

    /// <summary>Binds the behaviour to its creature and forgets any work; the script side calls it once.</summary>
    public void Init(ScriptBehaviour creature)
    {
        m_creature = creature;
        m_firstFrameHappened = false;
        m_lastFrameHappened = false;
        m_thing = null;
        m_tool = null;
        m_info = null;
        m_nextSMBName = "";
        _gateArguments = [name, Boxes.True, null];
        InitInvokeMethod();
    }

    // Virtual operations, in slot order.

    /// <summary>Builds the "SetAnimation" arguments (clip, play times, speed) and resolves the method once.</summary>
    public virtual void InitInvokeMethod()
    {
        SetAnimationParams = [actionName, Boxes.MinusOne, Boxes.NaN];
        SetAnimationMethod = HasCreature ? Singleton.hotFixMgr.GetMethod(Carried(m_creature!), SetAnimation, SetAnimationParams) : null;
    }

    /// <summary>The state name; the animator state and the script side's key.</summary>
    public virtual string name => "";

    /// <summary>The clip this state plays.</summary>
    public virtual string actionName => "";

    public virtual void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex) => EnterBookkeeping();

    /// <summary>Plays the state's clip again from its start.</summary>
    public virtual void ResetAnimation()
    {
        if (!HasCreature) return;
        SetAnimationParams[0] = actionName;
        InvokeSetAnimation();
    }

    /// <summary>One call of the creature's "SetAnimation" with the current arguments; no lookup.</summary>
    public virtual void InvokeSetAnimation()
    {
        if (!HasCreature || SetAnimationMethod is null) return;
        Singleton.hotFixMgr.Invoke(Carried(m_creature!), SetAnimationMethod, SetAnimationParams);
    }

    public virtual void OnTransitionToUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnPreExit(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnTransitionFromUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }

    public virtual void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (!HasCreature) return;
        if (ReferenceEquals(Call(m_creature, "get_currSMB"), this))
            Call(m_creature, "SetPlayDirt"); // the animator left while the creature still counts this state as current
        else
            Exit(null, false);
    }

    // The animator's callbacks.

    public sealed override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex)
    {
        m_firstFrameHappened = false;
        OnEnter(animator, state, layerIndex);
    }

    public sealed override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
    {
        if (!animator.SceneObject.ActiveInHierarchy || !HasCreature) return;
        // The script side may already have moved on while the animator still shows this state.
        if (!IsTrue(_gate.Invoke(m_creature!, _gateArguments), CheckCurrAndNextState)) return;

        bool inTransition = animator.IsInTransition(layerIndex);
        int hash = state.FullPathHash;
        if (inTransition && animator.GetNextStateInfo(layerIndex).FullPathHash == hash)
            OnTransitionToUpdate(animator, state, layerIndex);
        if (!inTransition && m_firstFrameHappened)
            OnNoTransitionUpdate(animator, state, layerIndex);
        if (inTransition && !m_lastFrameHappened && m_firstFrameHappened)
        {
            m_lastFrameHappened = true;
            OnPreExit(animator, state, layerIndex);
        }
        if (!inTransition && !m_firstFrameHappened)
        {
            m_firstFrameHappened = true;
            OnPostEnter(animator, state, layerIndex);
        }
        if (inTransition && animator.GetCurrentStateInfo(layerIndex).FullPathHash == hash)
            OnTransitionFromUpdate(animator, state, layerIndex);
    }

    public sealed override void OnStateExited(Animator animator, in StateInfo state, int layerIndex)
    {
        m_lastFrameHappened = false;
        OnExit(animator, state, layerIndex);
    }

    public override string ToString() => $"{GetType().Name} '{name}'";
}
