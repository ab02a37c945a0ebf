using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Runs; plays nothing when no path was found. Arriving counts when the path was found and, for a thing
/// without an aim transform, the creature ends within the thing's spot radius of its stand point.
/// </summary>
public sealed class SMBMove : MovementState
{
    public override string name => SMBName.MOVE;
    public override string actionName => ScriptConstants.Action("RUN");

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature || PathFailed(m_creature!)) return;
        _updateFacing.Invoke(m_creature!);
        Run();
    }

    public override void ResetAnimation()
    {
        if (HasCreature) Run();
    }

    void Run()
    {
        SetAnimationParams[0] = actionName;
        SetAnimationParams[2] = Boxes.OnePointFive;
        InvokeSetAnimation();
    }

    protected override bool MissedArrival(ScriptBehaviour creature, ScriptBehaviour work)
    {
        if (PathFailed(creature)) return true;
        if (Exists(Call(work, "get_aimTrans"))) return false;
        float radius = Real(Call(work, "GetPosSpotRadius", creature), "GetPosSpotRadius");
        return DistanceToStandPoint(creature, work) > radius;
    }
}
