using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// A collecting state: plays the first collecting clip once per call and, after
/// <see cref="Miscellaneous.CollectAniCount"/> further plays of it, the second one once, for as long as
/// the state lasts. The skeleton's "complete" event drives the cycle, so without a skeleton only the
/// first play happens.
/// </summary>
public abstract class CollectingState : SMBBase
{
    public int m_count;

    // Made once so that it is added and removed by identity.
    ArmatureEventListener? _onComplete;
    Armature? _listened;

    public override string actionName => ScriptConstants.Action("COLLECT");

    public override void InitInvokeMethod()
    {
        base.InitInvokeMethod();
        SetAnimationParams[1] = Boxes.One;
        // Made when the state is bound, not at its first play.
        _onComplete ??= OnComplete;
    }

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        m_count = 0;
        Play(second: false);
        Listen();
    }

    public override void ResetAnimation()
    {
        if (!HasCreature) return;
        Play(second: false);
        Listen();
    }

    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnExit(animator, stateInfo, layerIndex);
        m_count = 0;
        m_nextSMBName = "";
        if (HasCreature) StopListening();
    }

    /// <summary>The skeleton's "complete" handler: the next play of the cycle.</summary>
    void OnComplete(string type, ArmatureEvent e)
    {
        if (!HasCreature) return;
        if (m_count > Miscellaneous.CollectAniCount - 1)
        {
            m_count = 0;
            Play(second: true);
        }
        else
        {
            m_count++;
            Play(second: false);
        }
    }

    void Play(bool second)
    {
        SetAnimationParams[0] = ScriptConstants.Numbered(actionName, second);
        InvokeSetAnimation();
    }

    /// <summary>Listens to the creature's skeleton; listening again does not add a second handler.</summary>
    void Listen()
    {
        var armature = ArmatureOf(m_creature!);
        if (armature is null) return;
        StopListening();
        armature.AddEventListener(ArmatureEvent.Complete, _onComplete ??= OnComplete);
        _listened = armature;
    }

    void StopListening()
    {
        if (_listened != null && _onComplete != null) _listened.RemoveEventListener(ArmatureEvent.Complete, _onComplete);
        _listened = null;
    }
}
