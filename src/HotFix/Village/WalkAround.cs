/*
 * Moves a creature around its home in a routine that resumes once a frame. Setup stores the map,
 * speed and range, takes the current local position as home, then starts Walk. Walk repeats
 * without end: it gets a point from PickTarget, steps there in a straight line and rests.
 */
using System.Collections;
using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>Walks its creature to random walkable cells near home, resting a little at each.</summary>
public class WalkAround : Behaviour
{
    VillageMap? m_map;
    SpriteRenderer? m_renderer;
    Vector3 m_home;
    float m_speed;
    float m_range;

    public void Setup(VillageMap map, float speed, float range)
    {
        m_map = map;
        m_speed = speed;
        m_range = range;
        m_home = Transform.LocalPosition;
        m_renderer = GetComponent<SpriteRenderer>();
        StartRoutine(Walk());
    }

    IEnumerator Walk()
    {
        // Rests are counted here rather than with a new wait object each, so walking allocates nothing.
        // Not everyone sets off on the same frame.
        double until = Engine.Clock.Time + SharedRandom.Range(0.2f, 2.5f);
        while (Engine.Clock.Time < until) yield return null;
        while (true)
        {
            var target = PickTarget();
            // Squared distance, so 0.0004 means arrival within 0.02 units.
            while (Vector3.DistanceSquared(Transform.LocalPosition, target) > 0.0004f)
            {
                var p = Transform.LocalPosition;
                var step = target - p;
                float d = step.Length();
                float move = m_speed * Engine.Clock.DeltaTime;
                // Landing on the target when the remaining distance fits in this frame's move
                // prevents overshooting and circling back.
                p = d <= move ? target : p + step / d * move;
                Transform.LocalPosition = p;
                if (m_renderer != null)
                {
                    // A nearly vertical step keeps the previous facing.
                    if (MathF.Abs(step.X) > 0.01f) m_renderer.FlipX = step.X < 0;
                    m_renderer.SortingOrder = VillageMap.OrderAt(p.Y);
                }
                yield return null;
            }
            until = Engine.Clock.Time + SharedRandom.Range(1f, 4f);
            while (Engine.Clock.Time < until) yield return null;
        }
    }

    Vector3 PickTarget()
    {
        var map = m_map!;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            float x = m_home.X + SharedRandom.Range(-m_range, m_range);
            // The vertical reach is 0.6 of the horizontal: a range of 5 gives 5 either way across,
            // 3 up or down.
            float y = m_home.Y + SharedRandom.Range(-m_range * 0.6f, m_range * 0.6f);
            if (map.IsWalkable((int)MathF.Floor(x), (int)MathF.Floor(y))) return new Vector3(x, y, 0);
        }
        // Twelve blocked picks send the creature home, without testing that cell.
        return m_home;
    }
}
