/*
 * Checks the GameWait task inside a running engine whose frames last 0.25 s, so every wait can be
 * counted in frames. Run sets up the engine and component and ticks once, so the wait has had its
 * first update before a test looks at it. Each test owns the engine it gets back and disposes it.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Tasks;

public class GameWaitTests
{
    static (Engine.Engine Engine, TaskTreeComponent Component, GameWait Wait) Run(string settings)
    {
        var engine = TestEngine.Create(out _, 0.25);
        var c = new SceneObject(engine, "c").AddComponent<TaskTreeComponent>();
        c.Asset = Trees.Load($"tree t\nGameWait {settings}");
        engine.Ticks(1);
        return (engine, c, (GameWait)c.Tree!.Root);
    }

    [Fact]
    public void Waits_the_whole_seconds_of_its_wait_time_in_scaled_time()
    {
        var (engine, c, wait) = Run("waitTime=2.9");
        using var _ = engine;
        // The fraction is dropped: 2.9 becomes 2 seconds, which is 8 frames. After 7 frames only
        // 1.75 s have passed.
        Assert.Equal(2, wait.waitDuration);
        engine.Ticks(7);
        Assert.Equal(TreeTaskStatus.Running, c.Status);
        engine.Ticks(1); // 8 frames of 0.25 s after the first update
        Assert.Equal(TreeTaskStatus.Success, c.Status);
    }

    [Fact]
    public void Scaled_time_is_what_counts()
    {
        var (engine, c, _) = Run("waitTime=1");
        using var __ = engine;
        engine.Clock.TimeScale = 0;
        // Twenty frames would be 5 s at normal speed, but at scale 0 they add nothing, so the full
        // four frames are still needed afterwards.
        engine.Ticks(20);
        Assert.Equal(TreeTaskStatus.Running, c.Status);
        engine.Clock.TimeScale = 1;
        engine.Ticks(4);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
    }

    [Fact]
    public void A_random_wait_draws_its_duration_from_the_range()
    {
        SharedRandom.Seed(11);
        var (engine, _, wait) = Run("randomWait=true randomWaitMin=3 randomWaitMax=5.99");
        using var __ = engine;
        // The upper limit 5.99 can give at most 5, as durations are whole seconds.
        Assert.InRange(wait.waitDuration, 3, 5);
    }

    [Fact]
    public void Success_resets_the_random_settings_but_keeps_the_wait_time()
    {
        var (engine, c, wait) = Run("waitTime=1 randomWait=false");
        using var _ = engine;
        var original = wait.randomWait;
        engine.Ticks(4);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
        // The reset puts a new variable object in the field, so a reference taken before the
        // success no longer belongs to the task.
        Assert.NotSame(original, wait.randomWait);
        Assert.Equal((false, 1f, 1f, false, 1, false), (wait.randomWait.Value, wait.randomWaitMin.Value, wait.randomWaitMax.Value, wait.isSuccess, wait.waitDuration, wait.HasRule));
        Assert.Equal(1f, wait.waitTime.Value);
    }

    [Fact]
    public void A_pause_keeps_the_time_still_to_wait()
    {
        var (engine, c, wait) = Run("waitTime=3");
        using var _ = engine;
        engine.Ticks(4); // 1 s of 3 waited
        c.Enabled = false;
        // The remainder, 3 s less 4 frames of 0.25 s, is written back to waitDuration.
        Assert.Equal(2, wait.waitDuration);
        Assert.False(wait.HasRule);
        engine.Ticks(40);
        c.Enabled = true;
        engine.Ticks(8);
        Assert.Equal(TreeTaskStatus.Running, c.Status); // the resumed wait starts at its first update
        engine.Ticks(1);
        Assert.Equal(TreeTaskStatus.Success, c.Status);
    }
}
