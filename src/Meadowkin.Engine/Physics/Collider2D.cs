/*
 * Gives 2D colliders their shape tests and keeps them registered with the engine's physics while
 * they are enabled. Physics2D compares the bounds of two colliders first and asks Overlaps for the
 * exact answer only when those meet. The circle settles mixed pairs, and the box hands them over
 * to it. Bounds and radii are worked out from the transform on each read, so there is no cached
 * shape to refresh after a move.
 */
using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>A 2D trigger shape. Overlaps begin and end are sent to every behaviour on both objects.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    /// <summary>World-space bounds (min, max) for broad-phase tests.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public abstract bool OverlapPoint(Vector2 world);

    internal abstract bool Overlaps(Collider2D other);

    protected Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnEnabled() => Engine.Physics.Add(this);
    protected internal override void OnDisabled() => Engine.Physics.Remove(this);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var s = Transform.LossyScale;
            // Absolute values keep min below max under a mirrored scale: size (2, 1) at scale (-3,
            // 2) gives half extents (3, 1).
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            return (c - half, c + half);
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        var (min, max) = Bounds;
        return world.X >= min.X && world.X <= max.X && world.Y >= min.Y && world.Y <= max.Y;
    }

    internal override bool Overlaps(Collider2D other)
    {
        // Bounds alone would count a circle near a corner as touching. The circle takes its box
        // branch for this call, so it does not come back here.
        if (other is CircleCollider2D circle) return circle.Overlaps(this);
        var (a0, a1) = Bounds;
        var (b0, b1) = other.Bounds;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // The larger axis scale wins and the shape stays round: radius 0.5 at scale (2, -3)
            // gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = new Vector2(WorldRadius);
            return (c - r, c + r);
        }
    }

    public override bool OverlapPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool Overlaps(Collider2D other)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        if (other is CircleCollider2D oc)
        {
            float rr = r + oc.WorldRadius;
            return Vector2.DistanceSquared(c, oc.WorldCenter) <= rr * rr;
        }
        var (min, max) = other.Bounds;
        // The box point nearest the centre; a centre inside the box clamps to itself, giving
        // distance 0.
        var closest = Vector2.Clamp(c, min, max);
        return Vector2.DistanceSquared(c, closest) <= r * r;
    }
}
