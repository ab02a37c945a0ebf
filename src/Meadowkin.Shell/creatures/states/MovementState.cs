using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Walking or running to a place. While the creature moves it keeps its facing, drawing order and
/// collider depth up to date; once it stops it is destroyed when the script side asked for that, or
/// handed over to <see cref="SMBBase.m_nextSMBName"/> with the work, or sent to rest when it missed its
/// stand point.
/// </summary>
public abstract class MovementState : SMBBase
{
    private protected MemberCall _isMoving = new("get_isMoving", 0);
    private protected MemberCall _updateFacing = new("UpdateFacing", 0);
    MemberCall _updateOrder = new("UpdateOrderInlayer", 0);
    MemberCall _updateColliderZ = new("UpdateColliderZ", 0);
    MemberCall _rolePos = new("GetRolePos", 1);

    /// <summary>True when the creature, done moving at a work thing, is not where it should stand.</summary>
    protected abstract bool MissedArrival(ScriptBehaviour creature, ScriptBehaviour work);

    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (!HasCreature) return;
        var creature = m_creature!;
        if (IsTrue(_isMoving.Invoke(creature), _isMoving.Name))
        {
            _updateFacing.Invoke(creature);
            _updateOrder.Invoke(creature);
            _updateColliderZ.Invoke(creature);
            return;
        }
        if (m_isDestory)
        {
            EngineObject.Destroy(creature.SceneObject);
            return;
        }
        bool missed = Check(SMBName.WORK, false, this) && Exists(m_thing) && IsRole && MissedArrival(creature, m_thing!);
        if (missed) TransitionTo(new Vector3(float.NegativeInfinity), SMBName.REST, null, null);
        else TransitionTo(FootPosition(creature), m_nextSMBName, m_info, m_thing);
    }

    /// <summary>How far the creature stands from the thing's stand point for it.</summary>
    protected float DistanceToStandPoint(ScriptBehaviour creature, ScriptBehaviour work)
    {
        // Read unboxed: every arrival at a work thing asks it.
        var stand = _rolePos.Read(work, creature, Position);
        var at = PositionOf(creature, "get_position");
        return Vector3.Distance(stand, at);
    }

    protected bool PathFailed(ScriptBehaviour creature) => CallBool(creature, "get_isFindPathFailed");
}
