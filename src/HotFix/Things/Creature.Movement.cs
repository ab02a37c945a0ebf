using System.Numerics;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The one way a creature moves: along the village's way to its destination at its move speed, a step each
/// frame, from point to point of the way. The walking states and the task handlers only set the destination
/// and read whether it moves and whether a way was found. The way is kept in a buffer of the creature and
/// found again when the village's ground changes under it.
/// </summary>
public partial class Creature
{
    const float ArrivalDistance = 0.01f;

    Vector3 m_destination;
    bool m_isMoving;
    bool m_isFindPathFailed;
    // Components are made without their initialisers: the buffer comes with the first destination.
    List<Vector2>? m_way;
    const int WayRoom = 32;
    int m_wayIndex;
    int m_wayVersion;
    float m_lastStepX;

    public bool isMoving => m_isMoving;

    /// <summary>True when the last destination could not be reached: the creature stayed where it was.</summary>
    public bool isFindPathFailed => m_isFindPathFailed;

    public float moveSpeed => m_moveSpeed;

    /// <summary>Where the creature walks to: the destination asked for, or the walkable ground nearest it.</summary>
    public Vector3 destination => m_destination;

    /// <summary>
    /// Heads for <paramref name="target"/> (the nearest walkable ground when it is blocked); a target where
    /// the creature stands stops it, one it cannot reach leaves it standing with <see cref="isFindPathFailed"/>.
    /// </summary>
    public void SetDestination(Vector3 target, object? via)
    {
        target.Z = 0;
        m_destination = target;
        m_isMoving = false;
        m_isFindPathFailed = false;
        m_way ??= new List<Vector2>(WayRoom);
        m_way.Clear();
        m_wayIndex = 0;
        m_lastStepX = 0;
        if (Vector3.DistanceSquared(target, Transform.Position) <= ArrivalDistance * ArrivalDistance) return;
        if (!PlanWay())
        {
            m_isFindPathFailed = true;
            return;
        }
        var end = m_way[m_way.Count - 1];
        m_destination = new Vector3(end, 0);
        m_isMoving = Vector3.DistanceSquared(m_destination, Transform.Position) > ArrivalDistance * ArrivalDistance;
    }

    /// <summary>Walks to <paramref name="target"/> in the walking state, which hands over to <paramref name="then"/> on arrival; false when it does not move.</summary>
    public bool WalkTo(Vector3 target, string then) => MoveTo(target, then, null, null, run: false);

    /// <summary>
    /// Walks (or runs) to <paramref name="target"/> in the movement state, which hands over to
    /// <paramref name="then"/> with <paramref name="info"/> and <paramref name="thing"/> on arrival; false when
    /// it does not move (already there, or no way leads there).
    /// </summary>
    public bool MoveTo(Vector3 target, string then, object? info, ScriptBehaviour? thing, bool run)
    {
        SetDestination(target, null);
        if (!m_isMoving) return false;
        TransitionTo(new Vector3(float.NegativeInfinity), run ? SMBName.MOVE : SMBName.WALK, info, thing, SMB_FILTER.NONE, false);
        m_currSMB!.nextSMBName = then;
        return true;
    }

    /// <summary>Finds the way from here to the destination; without a village the way is straight.</summary>
    bool PlanWay()
    {
        m_way ??= new List<Vector2>(WayRoom);
        m_wayIndex = 0;
        var navigation = m_settlement?.navigation;
        var at = Transform.Position;
        if (navigation is null)
        {
            m_way.Clear();
            m_way.Add(new Vector2(m_destination.X, m_destination.Y));
            return true;
        }
        m_wayVersion = navigation.grid.Version;
        return navigation.FindWay(new Vector2(at.X, at.Y), new Vector2(m_destination.X, m_destination.Y), m_way);
    }

    protected override void OnFrame()
    {
        if (!m_isMoving) return;
        var navigation = m_settlement?.navigation;
        // A building went up since the way was found: find it again, or stop where the creature is.
        if (navigation != null && navigation.grid.Version != m_wayVersion && !PlanWay())
        {
            m_isMoving = false;
            m_isFindPathFailed = true;
            return;
        }
        var start = Transform.Position;
        var at = new Vector2(start.X, start.Y);
        float step = m_moveSpeed * Engine.Clock.DeltaTime;
        var way = m_way!;
        while (step > 0 && m_wayIndex < way.Count)
        {
            var next = way[m_wayIndex];
            float left = Vector2.Distance(at, next);
            if (left <= step)
            {
                at = next;
                step -= left;
                m_wayIndex++;
            }
            else
            {
                at += (next - at) / left * step;
                step = 0;
            }
        }
        if (m_wayIndex >= way.Count) m_isMoving = false;
        m_lastStepX = at.X - start.X;
        Transform.Position = new Vector3(at, 0);
    }
}
