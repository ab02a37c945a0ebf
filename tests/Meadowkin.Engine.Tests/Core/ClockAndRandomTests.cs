/*
 * Checks the engine's clock and its shared random source. The clock tests drive an engine by hand
 * with frames of a set length, then compare scaled time, real time and the number of fixed steps
 * counted by a small behaviour. The random tests reseed the one shared generator to compare
 * sequences, and probe the edges of its int, float and long ranges.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class ClockAndRandomTests
{
    sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedStep() => Steps++;
    }

    /// <summary>
    /// The counts follow from a fixed step of 0.02 s of scaled time: ten frames of 0.05 s make 0.5
    /// s, hence 25 steps. Three stalled frames of 2 s would make 300 steps but stop at 3 × 8 = 24.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1f, 10, 10)]   // one step a frame
    [InlineData(0.01, 1f, 10, 5)]    // every other frame
    [InlineData(0.05, 1f, 10, 25)]   // two or three steps a frame
    [InlineData(0.02, 0f, 10, 0)]    // paused
    [InlineData(2.0, 1f, 3, 24)]     // stalls are clamped: at most 8 steps a frame
    public void Fixed_steps_follow_scaled_time_with_bounded_catch_up(double frame, float scale, int frames, int expected)
    {
        using var engine = TestEngine.Create(out _, frame);
        engine.Clock.TimeScale = scale;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        engine.Ticks(1); // first frame: before its first-frame event
        // Drops whatever the warm-up frame counted, so only the measured frames matter.
        counter.Steps = 0;
        engine.Ticks(frames);
        Assert.Equal(expected, counter.Steps);
    }

    [Fact]
    public void Clock_tracks_scaled_and_real_time_and_rejects_bad_scales()
    {
        using var engine = TestEngine.Create(out _, 0.1);
        engine.Clock.TimeScale = 0.5f;
        engine.Ticks(4);
        // Four frames of 0.1 s at half speed give 0.2 s of game time against 0.4 s of real time.
        Assert.Equal(0.2, engine.Clock.Time, 5);
        Assert.Equal(0.4, engine.Clock.RealTime, 5);
        Assert.Equal(4, engine.Clock.FrameCount);
        Assert.Equal(0.05f, engine.Clock.DeltaTime, 5);
        Assert.Equal(0.1f, engine.Clock.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Clock.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Tick(double.NaN));
    }

    [Fact]
    public void A_paused_clock_holds_the_game_still_while_real_time_and_the_unpaused_step_go_on()
    {
        using var engine = TestEngine.Create();
        engine.Clock.TimeScale = 2f;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        var woke = new List<string>();
        counter.StartRoutine(Wake(woke));
        engine.Ticks(1);
        counter.Steps = 0;
        double time = engine.Clock.Time;

        engine.Clock.Paused = true;
        // Frames last 0.02 s here, so 50 of them are one real second: enough for the 0.5 s real
        // wait, while the scaled wait that follows cannot advance.
        engine.Ticks(50);
        Assert.Equal(time, engine.Clock.Time);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, engine.Clock.DeltaTime);
        // The unpaused step still applies the time scale: 0.02 × 2 = 0.04.
        Assert.Equal(0.04f, engine.Clock.UnpausedDeltaTime, 5);
        Assert.Equal(["real"], woke);
        Assert.Equal(2f, engine.Clock.TimeScale);

        engine.Clock.Paused = false;
        engine.Ticks(10);
        // Ten frames at double speed make 0.4 s of game time, which is 20 fixed steps and more
        // than the 0.1 s the routine still has to wait.
        Assert.Equal(20, counter.Steps);
        Assert.Equal(["real", "scaled"], woke);
    }

    /// <summary>
    /// Waits first on real time and then on scaled time, so the list shows which of the two clocks
    /// has moved.
    /// </summary>
    static System.Collections.IEnumerator Wake(List<string> woke)
    {
        yield return new WaitRealSeconds(0.5f);
        woke.Add("real");
        yield return new WaitSeconds(0.1f);
        woke.Add("scaled");
    }

    [Fact]
    public void Shared_random_is_repeatable_and_keeps_to_its_ranges()
    {
        SharedRandom.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        SharedRandom.Seed(42);
        var second = Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        // With 10,000 draws over six values each one is all but certain to appear, which shows
        // that -3 is included and 3 is not.
        var ints = Enumerable.Range(0, 10_000).Select(_ => SharedRandom.Range(-3, 3)).ToHashSet();
        Assert.Equal([-3, -2, -1, 0, 1, 2], ints.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, SharedRandom.Range(5, 5));
        for (int i = 0; i < 10_000; i++)
        {
            float f = SharedRandom.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        Assert.Equal(int.MinValue, SharedRandom.Range(int.MinValue, int.MinValue + 1));
    }

    [Fact]
    public void Long_draws_match_int_draws_within_32_bits_and_reach_across_wider_spans()
    {
        // The same seed and bounds must give the same numbers through the int and long overloads,
        // so changing a caller from one to the other keeps its sequence.
        SharedRandom.Seed(7);
        var ints = Enumerable.Range(0, 20).Select(_ => (long)SharedRandom.Range(-5, 1000)).ToArray();
        SharedRandom.Seed(7);
        Assert.Equal(ints, Enumerable.Range(0, 20).Select(_ => SharedRandom.Range(-5L, 1000L)));

        // About 6.4 billion, a span too wide for 32 bits. Some draws must land in its top third,
        // which a generator cut to 32 bits could not reach.
        long wide = 3L * int.MaxValue;
        var draws = Enumerable.Range(0, 2000).Select(_ => SharedRandom.Range(0L, wide)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0L, wide - 1));
        Assert.Contains(draws, d => d > 2L * int.MaxValue);
        Assert.Equal(long.MinValue, SharedRandom.Range(long.MinValue, long.MinValue + 1));
        // The distance between these bounds does not fit in a signed long, so this covers overflow
        // in the span calculation.
        Assert.InRange(SharedRandom.Range(long.MinValue, long.MaxValue), long.MinValue, long.MaxValue - 1);
        // Reversed bounds return the first argument, as an empty range does.
        Assert.Equal(9L, SharedRandom.Range(9L, 3L));
    }
}
