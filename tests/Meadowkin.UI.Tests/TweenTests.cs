/*
 * Checks time-driven behaviour: property tweens, easing curves, keyframed transitions and timers.
 * The tests start something, advance the engine in 0.02 s frames and compare values at chosen
 * ticks, so durations translate directly to frame counts: 0.1 s is five ticks. Two tests stop the
 * engine clock with a time scale of 0 to separate scaled time from real time.
 */
using System.Numerics;
using Meadowkin.Engine;
using static Meadowkin.UI.Tests.Shapes;

namespace Meadowkin.UI.Tests;

public class TweenTests
{
    [Fact]
    public void A_tween_drives_its_target_property_eases_and_completes_once()
    {
        using var t = new UITest();
        var box = t.Root.AddChild(Box(0, 0, 10, 10));
        int completed = 0;
        var values = new List<float>();
        // Linear from 0 to 100 over five frames moves 20 per frame.
        var tween = GTween.To(0, 100, 0.1f).SetTarget(box, TweenPropType.X).SetEase(EaseType.Linear)
            .OnUpdate((GTweener tw) => values.Add(tw.value.x)).OnComplete(() => completed++);

        Assert.Same(tween, GTween.GetTween(box, TweenPropType.X));
        Assert.Null(GTween.GetTween(box, TweenPropType.Y));
        // Three ticks more than the tween needs, so a repeated update or completion would show up
        // in the list or the counter.
        t.Ticks(8);

        Assert.Equal([20, 40, 60, 80, 100], values.Select(v => MathF.Round(v)));
        Assert.Equal(100, box.x);
        Assert.Equal(1, completed);
        Assert.True(tween.completed);
        Assert.False(GTween.IsTweening(box));
    }

    [Fact]
    public void Under_time_scale_0_only_tweens_on_real_time_move()
    {
        using var t = new UITest();
        t.Engine.Clock.TimeScale = 0;
        var scaled = GTween.To(0, 1, 0.1f);
        var real = GTween.To(0, 1, 0.1f).SetIgnoreEngineTimeScale(true);
        // The ticks still pass 0.2 s of real time, twice the duration, though the scaled clock
        // stands still.
        t.Ticks(10);
        Assert.False(scaled.completed);
        Assert.Equal(0, scaled.value.x);
        Assert.True(real.completed);
        Assert.Equal(1, real.value.x);
    }

    [Fact]
    public void Delays_repeats_and_yoyo_shape_the_run()
    {
        using var t = new UITest();
        var values = new List<float>();
        // Delay and duration are two frames each, and repeat 1 means one run beyond the first. The
        // value is 0 as the delay ends, then 5 and 10 going up, and 5 and 0 on the yoyo run back.
        var tween = GTween.To(0, 10, 0.04f).SetEase(EaseType.Linear).SetDelay(0.04f).SetRepeat(1, yoyo: true)
            .OnUpdate((GTweener tw) => values.Add(MathF.Round(tw.value.x)));
        t.Ticks(10);
        Assert.Equal([0, 5, 10, 5, 0], values);
        Assert.True(tween.completed);
    }

    [Fact]
    public void Killing_stops_a_tween_and_can_complete_it_first()
    {
        using var t = new UITest();
        var box = t.Root.AddChild(Box(0, 0, 10, 10));
        bool done = false;
        GTween.To(0, 50, 1).SetTarget(box, TweenPropType.Y).OnComplete(() => done = true);
        t.Ticks(2);
        // Only two of fifty frames have run; completing on kill jumps to the end value 50 and
        // still calls OnComplete.
        GTween.Kill(box, complete: true);
        Assert.Equal(50, box.y);
        Assert.True(done);

        var second = GTween.To(0, 50, 1).SetTarget(box, TweenPropType.Alpha);
        // A kill without completion ends the tween, so allCompleted is true while completed stays
        // false.
        GTween.Kill(box, TweenPropType.Alpha);
        t.Ticks(2);
        Assert.True(second.allCompleted);
        Assert.False(second.completed);
    }

    /// <summary>
    /// At half time QuadIn gives 0.5 * 0.5 = 0.25 and QuadOut mirrors it as 1 - 0.25 = 0.75. The
    /// symmetric in-out curves cross at 0.5.
    /// </summary>
    [Theory]
    [InlineData(EaseType.QuadIn, 0.25f)]
    [InlineData(EaseType.QuadOut, 0.75f)]
    [InlineData(EaseType.CubicInOut, 0.5f)]
    [InlineData(EaseType.SineInOut, 0.5f)]
    [InlineData(EaseType.BounceOut, 0.765625f)]
    public void Easing_curves_pass_through_their_known_midpoints(EaseType ease, float atHalf)
    {
        // The last argument is the number of decimals compared, which absorbs float error.
        Assert.Equal(atHalf, EaseManager.Evaluate(ease, 0.5f, 1f), 4);
        Assert.Equal(0, EaseManager.Evaluate(ease, 0, 1f), 4);
        Assert.Equal(1, EaseManager.Evaluate(ease, 1, 1f), 4);
    }
}

public class TransitionTests
{
    /// <summary>
    /// Builds a 0.3 s transition on one box: a fade from 0 to 1 over the first 0.2 s, a move at 0.1
    /// s, red at 0.2 s and hiding at 0.3 s under the label "gone". How the four value slots are
    /// read depends on the item type: alpha uses the first, XY the first two, colour all four.
    /// Items find their target by id, so the box must already exist.
    /// </summary>
    static (GComponent Owner, GGraph Logo, Transition Ani) Logo(UITest t)
    {
        var owner = t.Root.AddChild(Panel(0, 0, 400, 300)).asCom!;
        var logo = (GGraph)owner.AddChild(Box(0, 0, 100, 100, "logo"));
        var ani = new Transition(owner, "ani");
        ani.AddItem(new TransitionItem { time = 0, targetId = logo.id, type = TransitionActionType.Alpha, value = new(0, 0, 0, 0), endValue = new(1, 0, 0, 0), duration = 0.2f, easeType = EaseType.Linear });
        ani.AddItem(new TransitionItem { time = 0.1f, targetId = logo.id, type = TransitionActionType.XY, value = new(10, 20, 0, 0) });
        ani.AddItem(new TransitionItem { time = 0.2f, targetId = logo.id, type = TransitionActionType.Color, value = new(1, 0, 0, 1) });
        ani.AddItem(new TransitionItem { time = 0.3f, targetId = logo.id, type = TransitionActionType.Visible, value = new(0, 0, 0, 0), label = "gone" });
        owner.AddTransition(ani);
        return (owner, logo, ani);
    }

    [Fact]
    public void Keyframes_apply_at_their_times_and_the_callback_follows_the_last()
    {
        using var t = new UITest();
        var (_, logo, ani) = Logo(t);
        bool done = false, hook = false;
        ani.SetHook("gone", () => hook = true);
        ani.Play(() => done = true);

        // One frame is 0.02 of the 0.2 s fade, so alpha is 0.1 and the move is not yet due.
        t.Ticks(1);
        Assert.Equal(0.1f, logo.alpha, 3);
        Assert.Equal(Vector2.Zero, logo.xy);
        // Five frames in all make 0.1 s: the fade is halfway and the move applies.
        t.Ticks(4);
        Assert.Equal(0.5f, logo.alpha, 3);
        Assert.Equal(new Vector2(10, 20), logo.xy);
        Assert.Equal(Color.White, logo.color);
        // At 0.2 s the fade has ended and the box is red, but the hiding key is still ahead.
        t.Ticks(5);
        Assert.Equal(1f, logo.alpha, 3);
        Assert.Equal(Color.Red, logo.color);
        Assert.True(logo.visible);
        Assert.False(done);
        // Sixteen frames in all reach 0.32 s, past the last key, so hook and callback have both
        // run.
        t.Ticks(6);
        Assert.False(logo.visible);
        Assert.True(done && hook);
        Assert.False(ani.playing);
    }

    [Fact]
    public void Playing_several_times_after_a_delay_calls_back_once_at_the_end()
    {
        using var t = new UITest();
        var (_, logo, ani) = Logo(t);
        int done = 0;
        // Two runs of 0.3 s after a 0.1 s delay end at 0.7 s, or 35 frames.
        ani.Play(2, 0.1f, () => done++);
        // The delay lasts five frames, during which the fade's start value of 0 must not touch the
        // box.
        t.Ticks(5);
        Assert.Equal(1f, logo.alpha);
        // At 0.4 s the first run is over and the second still to play, so the callback must wait.
        t.Ticks(15);
        Assert.True(ani.playing);
        Assert.Equal(0, done);
        t.Ticks(20);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_transition_on_real_time_plays_under_time_scale_0_and_stop_completes_it()
    {
        using var t = new UITest();
        t.Engine.Clock.TimeScale = 0;
        var (_, logo, ani) = Logo(t);
        ani.Play();
        t.Ticks(20);
        Assert.True(ani.playing);
        // The fade's start value applies although the clock stands still; the later keys do not.
        Assert.Equal(0, logo.alpha);

        // Stopping applies the remaining keys, which is why the box ends up hidden.
        ani.Stop();
        Assert.False(logo.visible);
        ani.ignoreEngineTimeScale = true;
        logo.visible = true;
        bool done = false;
        ani.Play(() => done = true);
        t.Ticks(20);
        Assert.True(done);
    }
}

public class TimerTests
{
    [Fact]
    public void Timers_call_back_after_their_interval_the_given_number_of_times()
    {
        using var t = new UITest();
        var calls = new List<object?>();
        TimerCallback callback = p => calls.Add(p);
        Timers.inst.Add(0.1f, 2, callback, "tick");
        // The interval is five frames: nothing after four, one call by the sixth and the second by
        // the twelfth, after which the timer removes itself.
        t.Ticks(4);
        Assert.Empty(calls);
        t.Ticks(2);
        Assert.Equal(["tick"], calls);
        t.Ticks(6);
        Assert.Equal(["tick", "tick"], calls);
        Assert.False(Timers.inst.Exists(callback));

        // A repeat count of 0 runs until Remove is called with the same delegate.
        Timers.inst.Add(0.02f, 0, callback, "forever");
        t.Ticks(3);
        Timers.inst.Remove(callback);
        int count = calls.Count;
        t.Ticks(5);
        Assert.Equal(count, calls.Count);
        // Two earlier calls plus at least two from the endless timer.
        Assert.True(count >= 4);
    }
}
