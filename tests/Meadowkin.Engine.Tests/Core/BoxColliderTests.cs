using System.Numerics;

namespace Meadowkin.Engine.Tests.Core;

public class BoxColliderTests
{
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Boxes => new()
    {
        // position, scale, rotation → min, max of a 4 × 2 × 1 box centred 1 to the right of its object
        { new Vector3(10, 20, -5), Vector3.One, 0f, new Vector3(9, 19, -5.5f), new Vector3(13, 21, -4.5f) },
        { new Vector3(10, 20, -5), new Vector3(2, -3, 1), 0f, new Vector3(8, 17, -5.5f), new Vector3(16, 23, -4.5f) },
        // A quarter turn stands the box on end, its centre now 1 above the object.
        { Vector3.Zero, Vector3.One, 90f, new Vector3(-1, -1, -0.5f), new Vector3(1, 3, 0.5f) },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void Bounds_follow_the_transforms_position_scale_and_turn(Vector3 position, Vector3 scale, float rotation, Vector3 min, Vector3 max)
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject(engine, "box");
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation;
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        box.Size = new Vector3(4, 2, 1);
        var (lo, hi) = box.Bounds;
        Assert.True(Vector3.Distance(min, lo) < 1e-4f, $"min {lo}, expected {min}");
        Assert.True(Vector3.Distance(max, hi) < 1e-4f, $"max {hi}, expected {max}");
    }
}
