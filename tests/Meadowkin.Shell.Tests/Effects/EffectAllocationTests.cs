/*
 * Runs a camera warp, an arrow in flight and a sorter together and asserts that steady frames
 * allocate no memory.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Effects;

public class EffectAllocationTests
{
    [Fact]
    public void Frames_with_a_warp_a_flying_arrow_and_resorting_allocate_nothing()
    {
        using var engine = TestEngine.Create();
        var camera = new SceneObject("Map Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<WaveWarp>();
        var arrow = new SceneObject("Arrow").AddComponent<SpeedArrow>();
        // The target is about 1.4 million units away at 0.01 per frame, so the arrow cannot arrive
        // and destroy itself during the measurement.
        arrow.SetTarget(Vector3.Zero, new Vector3(-1e6f, 1e6f, 0), 0.01f, 1, true);
        var group = new SceneObject("group");
        new SceneObject("a", group.Transform).AddComponent<SpriteRenderer>();
        new SceneObject("b", group.Transform).AddComponent<SpriteRenderer>();
        var sorter = group.AddComponent<SortingOrder>();
        // First-frame work happens here, outside the measured frames.
        engine.Ticks(3);
        int order = 0;

        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () =>
        {
            // The order changes each frame, cycling through 0 to 255, so the renderers really are
            // sorted again.
            sorter.sortingOrder = order++ & 255;
            engine.Ticks();
        });
        Assert.False(arrow.IsDestroyed);
        Assert.Single(camera.GetComponent<Camera>()!.Effects);
    }
}
