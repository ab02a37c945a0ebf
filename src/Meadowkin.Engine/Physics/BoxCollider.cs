using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// A 3D box that marks out space for components that ask for it (a camera's move area). It takes no part
/// in the 2D trigger physics.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>The box's middle in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Edge lengths in local space, before the transform's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// World-space bounds (min, max): the box placed by the transform's position and scale, widened to stay
    /// axis-aligned when the object is turned about z. A negative size counts as its length.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var t = Transform;
            var centre = t.TransformPoint(Center);
            var half = Vector3.Abs(Size * t.LossyScale) * 0.5f;
            float radians = t.Rotation * (MathF.PI / 180f);
            float cos = MathF.Abs(MathF.Cos(radians)), sin = MathF.Abs(MathF.Sin(radians));
            var extent = new Vector3(cos * half.X + sin * half.Y, sin * half.X + cos * half.Y, half.Z);
            return (centre - extent, centre + extent);
        }
    }
}
