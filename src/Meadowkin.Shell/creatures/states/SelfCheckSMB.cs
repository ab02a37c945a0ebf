/*
 * Turns the animator's enter, frame and exit callbacks into finer hooks for subclasses to
 * override. Init hands the bearer to the behaviours, and the sealed callbacks then work out from
 * two flags and the animator's transition state which hooks are due. A usual stay runs OnEnter,
 * OnTransitionToUpdate while blending in, OnPostEnter once, OnNoTransitionUpdate while steady,
 * OnPreExit once, OnTransitionFromUpdate while blending out, and OnExit.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The action states' frame bookkeeping for behaviours bound to any owner object: the same hooks, without
/// a creature or a per-frame gate. Each hook is called twice, first without and then with the controller handle.
/// </summary>
public class SelfCheckSMB<T> : StateBehaviour
{
    /// <summary>
    /// Null or default until Init runs; the callbacks do not check it, so an override that uses it
    /// must allow for that.
    /// </summary>
    public T? m_bearer;
    /// <summary>
    /// True once this stay has had a frame outside a transition; cleared on enter.
    /// </summary>
    public bool m_firstFrameHappened;
    /// <summary>
    /// True once OnPreExit has run; cleared on exit, which limits that hook to one run per stay.
    /// </summary>
    public bool m_lastFrameHappened;

    /// <summary>Binds every behaviour of this type on the animator's states to <paramref name="bearer"/>.</summary>
    public static void Init(Animator? animator, T bearer)
    {
        if (EngineObject.IsNull(animator)) return;
        // Matches subclasses closed over exactly this T; a behaviour built for a base or derived
        // bearer type is not found.
        foreach (var behaviour in animator!.GetBehaviours<SelfCheckSMB<T>>())
            behaviour?._Init(bearer);
    }

    public void _Init(T bearer)
    {
        m_bearer = bearer;
        m_firstFrameHappened = false;
        m_lastFrameHappened = false;
    }

    public virtual void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnTransitionToUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnPreExit(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnTransitionFromUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) { }
    public virtual void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex) { }

    public virtual void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnTransitionToUpdate(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnPreExit(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnTransitionFromUpdate(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }
    public virtual void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) { }

    // The engine's four-argument callbacks carry the handle; each runs the bookkeeping once.

    public sealed override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller)
    {
        // Cleared before the hooks run, so an OnEnter override already sees the new stay's state.
        m_firstFrameHappened = false;
        OnEnter(animator, state, layerIndex);
        OnEnter(animator, state, layerIndex, controller);
    }

    public sealed override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller)
    {
        // An inactive object gets no frame hooks and its flags stay as they are.
        if (!animator.SceneObject.ActiveInHierarchy) return;
        bool inTransition = animator.IsInTransition(layerIndex);
        int hash = state.FullPathHash;
        // This state is the target of the running transition, so it is blending in. A transition
        // from the state to itself matches here and in the last test, and both hooks run in that
        // frame.
        if (inTransition && animator.GetNextStateInfo(layerIndex).FullPathHash == hash)
        {
            OnTransitionToUpdate(animator, state, layerIndex);
            OnTransitionToUpdate(animator, state, layerIndex, controller);
        }
        // Tested before the flag is set further down, so the first steady frame runs only
        // OnPostEnter and steady updates begin on the next one.
        if (!inTransition && m_firstFrameHappened)
        {
            OnNoTransitionUpdate(animator, state, layerIndex);
            OnNoTransitionUpdate(animator, state, layerIndex, controller);
        }
        // Needs an earlier steady frame: a state left before it ever settled gets no OnPreExit,
        // and blending in is not mistaken for leaving.
        if (inTransition && !m_lastFrameHappened && m_firstFrameHappened)
        {
            m_lastFrameHappened = true;
            OnPreExit(animator, state, layerIndex);
            OnPreExit(animator, state, layerIndex, controller);
        }
        if (!inTransition && !m_firstFrameHappened)
        {
            m_firstFrameHappened = true;
            OnPostEnter(animator, state, layerIndex);
            OnPostEnter(animator, state, layerIndex, controller);
        }
        if (inTransition && animator.GetCurrentStateInfo(layerIndex).FullPathHash == hash)
        {
            OnTransitionFromUpdate(animator, state, layerIndex);
            OnTransitionFromUpdate(animator, state, layerIndex, controller);
        }
    }

    public sealed override void OnStateExited(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller)
    {
        // Cleared before OnExit, so the next stay can run OnPreExit again.
        m_lastFrameHappened = false;
        OnExit(animator, state, layerIndex);
        OnExit(animator, state, layerIndex, controller);
    }
}
