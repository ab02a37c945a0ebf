/*
 * Measures that a settled scene of 200 sprites under a moving camera allocates nothing per frame.
 * The scene is built and warmed up first, and the final command count shows that the measured
 * frames really drew it.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class AllocationTests
{
    [Fact]
    public void A_steady_scene_of_200_sprites_allocates_nothing_per_frame()
    {
        using var engine = TestEngine.Create(out var backend);
        RenderScene.AddCamera();
        var texture = RenderScene.SolidTexture(8, 8, Color.White);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var random = new System.Random(7);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"s{i}");
            // Positions stay within ±6 by ±3.5, inside the ±6.4 by ±3.6 view, so no sprite is
            // culled.
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 12 - 6, random.NextSingle() * 7 - 3.5f, 0);
            o.Transform.LocalRotation = random.NextSingle() * 360;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
        }
        // The camera moves every frame, so culling, projection and sorting really run.
        var mover = engine.Rendering.Cameras[0].Transform;
        engine.Ticks(10);

        Allocations.AssertSteadyStateAllocatesNothing(100, () =>
        {
            mover.LocalPosition += new Vector3(0.001f, 0, 0);
            engine.Tick(TestEngine.Frame);
        });
        // One quad for each of the 200 sprites, plus two further commands for the camera's pass.
        Assert.Equal(1 + 200 + 1, backend.DrawList.Count);
    }
}
