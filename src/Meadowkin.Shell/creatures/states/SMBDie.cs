/*
 * Plays the DIE clip with a play count of one and waits for the armature's Complete event. OnEnter
 * starts the clip through the base and then subscribes; OnComplete destroys the creature's scene
 * object or hides it. Leaving the state drops the subscription, so an interrupted death does
 * neither.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Plays the death once; when it ends the creature is destroyed or hidden, as it asks.</summary>
public sealed class SMBDie : OneClipState
{
    ArmatureEventListener? _onComplete;
    /// <summary>
    /// The armature that holds the listener, kept so that removal reaches the same object that was
    /// subscribed.
    /// </summary>
    Armature? _listened;

    public override string name => SMBName.DIE;
    protected override string Clip => "DIE";
    protected override object PlayTimes => Boxes.One;

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        var armature = ArmatureOf(m_creature!);
        if (armature is null) return;
        // Drops an earlier subscription first, so entering twice cannot leave two listeners
        // behind.
        StopListening();
        armature.AddEventListener(ArmatureEvent.Complete, _onComplete ??= OnComplete);
        _listened = armature;
    }

    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnExit(animator, stateInfo, layerIndex);
        m_nextSMBName = "";
        if (HasCreature) StopListening();
    }

    void OnComplete(string type, ArmatureEvent e)
    {
        if (!HasCreature) return;
        var creature = m_creature!;
        StopListening();
        if (CallBool(creature, "get_isDestroyWhenDie")) EngineObject.Destroy(creature.SceneObject);
        else SetVisible(false);
    }

    void StopListening()
    {
        if (_listened != null && _onComplete != null) _listened.RemoveEventListener(ArmatureEvent.Complete, _onComplete);
        _listened = null;
    }
}
