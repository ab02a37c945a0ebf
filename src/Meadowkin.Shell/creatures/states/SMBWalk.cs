using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Walks; arriving counts when the creature ends within 0.3 of the work thing's stand point.</summary>
public sealed class SMBWalk : MovementState
{
    const float Arrived = 0.3f;

    public override string name => SMBName.WALK;
    public override string actionName => ScriptConstants.Action("WALK");

    public override void InitInvokeMethod()
    {
        base.InitInvokeMethod();
        SetAnimationParams[2] = Boxes.OnePointFive;
    }

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        _updateFacing.Invoke(m_creature!);
        InvokeSetAnimation();
    }

    /// <summary>Plays again with the arguments as they stand.</summary>
    public override void ResetAnimation()
    {
        if (HasCreature) InvokeSetAnimation();
    }

    protected override bool MissedArrival(ScriptBehaviour creature, ScriptBehaviour work) =>
        DistanceToStandPoint(creature, work) > Arrived;
}
