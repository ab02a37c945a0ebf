/*
 * Each enter, replay and exit hook runs its base version first, then switches the creature's sleep
 * marker through one shared helper.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Sleeps with the sleep marker shown; a person's selection circle is hidden meanwhile.</summary>
public sealed class SMBSleep : OneClipState
{
    public override string name => SMBName.SLEEP;
    protected override string Clip => "SLEEP";

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (HasCreature) ShowSleep(true);
    }

    public override void ResetAnimation()
    {
        if (!HasCreature) return;
        base.ResetAnimation();
        ShowSleep(true);
    }

    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnExit(animator, stateInfo, layerIndex);
        // Runs whichever branch the base exit took, so the marker clears even while the creature
        // still counts this state as current.
        if (HasCreature) ShowSleep(false);
    }

    void ShowSleep(bool asleep)
    {
        Call(m_creature, "SetSleepText", Boxes.Of(asleep));
        // The flag is inverted: asleep true sends false here.
        if (IsRole) Call(m_creature, "ShowCircle", Boxes.Of(!asleep));
    }
}
