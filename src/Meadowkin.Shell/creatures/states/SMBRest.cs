using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Idles once per play and lets the creature pick a small action on each steady frame.</summary>
public sealed class SMBRest : OneClipState
{
    MemberCall _pettyAction = new("UpdatePettyAction", 0);

    public override string name => SMBName.REST;
    protected override string Clip => "IDLE";
    protected override object PlayTimes => Boxes.One;

    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (HasCreature) _pettyAction.Invoke(m_creature!);
    }
}
