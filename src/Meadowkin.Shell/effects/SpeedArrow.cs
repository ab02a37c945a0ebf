using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A projectile flying in a straight line from its start to its target at a fixed distance per frame; when it
/// has covered the distance it reports the blow through <see cref="m_damageCallback"/>, raises
/// <see cref="OnArrive"/> and destroys its scene object.
/// </summary>
public sealed class SpeedArrow : Behaviour
{
    public Vector3 m_startPoint;
    public Vector3 m_targetPoint;
    public float m_distance;
    /// <summary>The heading given by the last <see cref="SetTarget"/>, in radians.</summary>
    public float m_rotation;
    /// <summary>World units per frame, not scaled by the frame time.</summary>
    public float m_speed = 1f;
    public bool m_isSet;
    public ScriptBehaviour? m_targetThing;
    public Action<ScriptBehaviour?, float, bool>? m_damageCallback;
    public float m_damage;
    public bool m_isHit;
    public Action? OnArrive;

    public void SetTarget(Vector3 startPoint, Vector3 targetPoint, float speed, float damage, bool hit)
    {
        Transform.Position = startPoint;
        m_targetPoint = targetPoint;
        m_startPoint = startPoint;
        m_speed = speed;
        m_damage = damage;
        m_isHit = hit;
        m_distance = Vector3.Distance(startPoint, targetPoint);
        // A target on the start point gives no direction: the arrow keeps its heading and arrives at once.
        float angle = m_distance > 0 ? MathF.Asin(Math.Clamp((targetPoint.Y - startPoint.Y) / m_distance, -1f, 1f)) : 0f;
        if (targetPoint.X < startPoint.X) angle = MathF.PI - angle;
        m_rotation = angle;
        Transform.LocalRotation += angle * (180f / MathF.PI);
        m_isSet = true;
    }

    protected override void OnFrame()
    {
        if (!m_isSet || Engine.Clock.TimeScale == 0) return;
        var position = Transform.Position;
        if (Vector3.Distance(position, m_startPoint) >= m_distance)
        {
            Arrive();
            return;
        }
        float heading = Transform.Rotation * (MathF.PI / 180f);
        Transform.Position = position + new Vector3(MathF.Cos(heading), MathF.Sin(heading), 0) * m_speed;
    }

    public void Arrive()
    {
        var target = m_targetThing;
        var damage = m_damage;
        m_damageCallback?.Invoke(target, damage, m_isHit);
        m_targetThing = null;
        m_damageCallback = null;
        m_isSet = false;
        m_damage = 0;
        OnArrive?.Invoke();
        SceneObject.Destroy();
    }
}
