/*
 * Tests the component that varies a skeleton's playing speed, drawing a new time scale between
 * `min` and `max` whenever the animation completes a loop. One test collects the scales seen over
 * many frames; the other covers an owner without a skeleton.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.States;

public class ArmatureSpeedTests
{
    /// <summary>
    /// With both limits at 0 the scale must be 1, so an unset component leaves the speed normal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(2f, 2f, 2f, 2f)]
    [InlineData(0.5f, 1.5f, 0.5f, 1.5f)]
    public void The_skeleton_plays_at_a_random_time_scale_drawn_again_after_every_loop(float min, float max, float low, float high)
    {
        using var rig = new CreatureRig();
        // A fixed seed makes the draws the same on every run.
        SharedRandom.Seed(7);
        var owner = new SceneObject(rig.Host.Engine, "villager");
        var armature = owner.AddComponent<Armature>();
        armature.Data = CreatureArmatures.Villager();
        var speed = owner.AddComponent<ArmatureSpeed>();
        speed.min = min;
        speed.max = max;
        armature.Animation.Play("walk", 0);
        rig.Ticks(1);
        Assert.Same(armature, speed.m_aramature);
        var scales = new HashSet<float> { armature.Animation.TimeScale };
        for (int i = 0; i < 400; i++)
        {
            rig.Ticks(1);
            scales.Add(armature.Animation.TimeScale);
        }
        Assert.All(scales, s => Assert.InRange(s, low, high));
        // More than two different values show that the scale is drawn again and not just once at
        // the start.
        if (low < high) Assert.True(scales.Count > 2, $"the time scale was drawn {scales.Count} time(s)");
        // Destroying the component must take its loop listener off the skeleton, which lives on.
        EngineObject.Destroy(speed);
        Assert.False(armature.HasEventListener("loopComplete"));
    }

    [Fact]
    public void Without_a_skeleton_nothing_is_listened_to()
    {
        using var rig = new CreatureRig();
        var speed = new SceneObject(rig.Host.Engine, "bare").AddComponent<ArmatureSpeed>();
        rig.Ticks(2);
        Assert.Null(speed.m_aramature);
        Assert.Equal(1f, speed.GetSpeed());
        EngineObject.Destroy(speed);
    }
}
