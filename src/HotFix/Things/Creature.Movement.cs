using System.Numerics;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The one way a creature moves: towards its destination in a straight line at its move speed, a step
/// each frame. The walking states and the task handlers only set the destination and read whether it moves.
/// </summary>
public partial class Creature
{
    const float ArrivalDistance = 0.01f;

    Vector3 m_destination;
    bool m_isMoving;

    public bool isMoving => m_isMoving;

    public float moveSpeed => m_moveSpeed;

    /// <summary>Heads for <paramref name="target"/>; a target where the creature stands stops it.</summary>
    public void SetDestination(Vector3 target, object? via)
    {
        target.Z = 0;
        m_destination = target;
        m_isMoving = Vector3.DistanceSquared(target, Transform.Position) > ArrivalDistance * ArrivalDistance;
    }

    /// <summary>Walks to <paramref name="target"/> in the walking state, which hands over to <paramref name="then"/> on arrival.</summary>
    public void WalkTo(Vector3 target, string then)
    {
        SetDestination(target, null);
        if (!m_isMoving) return;
        TransitionTo(new Vector3(float.NegativeInfinity), SMBName.WALK, null, null, SMB_FILTER.NONE, false);
        m_currSMB!.nextSMBName = then;
    }

    protected override void OnFrame()
    {
        if (!m_isMoving) return;
        var at = Transform.Position;
        var way = m_destination - at;
        float left = way.Length();
        float step = m_moveSpeed * Engine.Clock.DeltaTime;
        if (left <= step)
        {
            at = m_destination;
            m_isMoving = false;
        }
        else at += way / left * step;
        Transform.Position = at;
    }
}
