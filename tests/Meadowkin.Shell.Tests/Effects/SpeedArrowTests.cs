/*
 * Checks the flight of SpeedArrow: SetTarget places the arrow at the start, turns it and stores
 * the distance, and each engine frame then moves it by its speed. Once the distance is covered,
 * the following frame reports the blow, calls OnArrive, clears the arrow's state and destroys its
 * object. The tests set the callbacks before SetTarget and count frames exactly, since arrival
 * comes one frame after the last step.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Effects;

public sealed class SpeedArrowTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    static SpeedArrow Arrow(float rotation = 0)
    {
        var o = new SceneObject("Arrow");
        o.Transform.LocalRotation = rotation;
        return o.AddComponent<SpeedArrow>();
    }

    /// <summary>
    /// Degrees run past 180 instead of wrapping: (-3, -3) gives 225, not -135, while straight down
    /// gives -90.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(-4, 0, 180)]
    [InlineData(0, 4, 90)]
    [InlineData(0, -4, -90)]
    [InlineData(-3, -3, 225)]
    [InlineData(3, 3, 45)]
    public void The_arrow_turns_towards_its_target_from_its_current_rotation(float dx, float dy, float degrees)
    {
        var arrow = Arrow(rotation: 10);
        var start = new Vector3(1, 2, 0);
        arrow.SetTarget(start, start + new Vector3(dx, dy, 0), 1, 5, true);
        Assert.Equal(start, arrow.Transform.Position);
        // The turn is added to the rotation the arrow already had: 10 + 225 = 235 for the target
        // at (-3, -3).
        Assert.Equal(10 + degrees, arrow.Transform.LocalRotation, 3);
        // m_rotation holds the turn alone, in radians and without the initial 10 degrees.
        Assert.Equal(degrees * MathF.PI / 180, arrow.m_rotation, 4);
        Assert.Equal(new Vector2(dx, dy).Length(), arrow.m_distance, 4);
        Assert.True(arrow.m_isSet);
    }

    [Fact]
    public void It_flies_a_fixed_distance_per_frame_and_reports_the_blow_on_arrival()
    {
        var arrow = Arrow();
        var target = new SceneObject("wolf").AddComponent<ScriptBehaviour>();
        var blows = new List<(ScriptBehaviour?, float, bool)>();
        int arrivals = 0;
        // Set before SetTarget, which must therefore leave the target thing and the callbacks
        // alone.
        arrow.m_targetThing = target;
        arrow.m_damageCallback = (t, d, hit) => blows.Add((t, d, hit));
        arrow.OnArrive = () => arrivals++;
        arrow.SetTarget(Vector3.Zero, new Vector3(0, 2, 0), 0.5f, 12, false);

        // Four frames of 0.5 cover the 2 units exactly, but the blow waits for the fifth frame.
        _engine.Ticks(4);
        Assert.Equal(2f, arrow.Transform.Position.Y, 4);
        Assert.Equal(0f, arrow.Transform.Position.X, 4);
        Assert.Empty(blows);

        _engine.Ticks(1);
        // The callback gets the target, the damage and the hit flag as they were given, although
        // the arrow clears its own fields on arrival.
        Assert.Equal([(target, 12f, false)], blows);
        Assert.Equal(1, arrivals);
        Assert.True(arrow.SceneObject.IsDestroyed);
        Assert.Equal((false, 0f), (arrow.m_isSet, arrow.m_damage));
        Assert.Null(arrow.m_targetThing);
        Assert.Null(arrow.m_damageCallback);
    }

    [Fact]
    public void A_speed_that_overshoots_passes_the_target_and_arrives_on_the_next_frame()
    {
        var arrow = Arrow();
        int arrivals = 0;
        arrow.OnArrive = () => arrivals++;
        arrow.SetTarget(Vector3.Zero, new Vector3(-2, 0, 0), 3, 1, true);
        _engine.Ticks(1);
        // The step is not cut short at the target: with speed 3 and distance 2 the arrow stands at
        // -3 for one frame.
        Assert.Equal(-3f, arrow.Transform.Position.X, 4);
        Assert.Equal(0, arrivals);
        _engine.Ticks(1);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void It_hangs_in_the_air_while_time_stands_still_and_an_unset_arrow_never_moves()
    {
        var flying = Arrow();
        flying.SetTarget(Vector3.Zero, new Vector3(5, 0, 0), 1, 1, true);
        var idle = Arrow();
        // The speed counts per frame, yet a time scale of 0 must stop it. The three halted frames
        // add nothing, so two more at speed 1 end at 2.
        _engine.Clock.TimeScale = 0;
        _engine.Ticks(3);
        Assert.Equal(Vector3.Zero, flying.Transform.Position);
        _engine.Clock.TimeScale = 1;
        _engine.Ticks(2);
        Assert.Equal(2f, flying.Transform.Position.X, 4);
        // Without SetTarget the arrow neither moves nor counts as arrived.
        Assert.Equal(Vector3.Zero, idle.Transform.Position);
        Assert.False(idle.IsDestroyed);
    }

    [Fact]
    public void A_target_on_the_start_point_arrives_at_once_without_a_blow_callback()
    {
        var arrow = Arrow(rotation: 30);
        int arrivals = 0;
        arrow.OnArrive = () => arrivals++;
        arrow.SetTarget(new Vector3(1, 1, 0), new Vector3(1, 1, 0), 1, 1, true);
        // Start and target coincide, so there is no direction to turn to and the rotation stays at
        // 30.
        Assert.Equal(30f, arrow.Transform.LocalRotation, 3);
        _engine.Ticks(1);
        Assert.Equal(1, arrivals);
        // No damage callback was set, and the arrival must still run to its end.
        Assert.True(arrow.IsDestroyed);
    }
}
