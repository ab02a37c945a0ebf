/*
 * Checks how TaskTreeComponent runs a task tree in the engine's frames: ticking, pausing,
 * restarting, stopping and destroying. Most tests load a tree from text, tick the engine and
 * compare the events that the probe tasks wrote to one static log.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Tasks;

public class ComponentTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the static log is emptied before each one.
    /// </summary>
    public ComponentTests() => Probe.Log.Clear();

    static TaskTreeComponent Add(Engine.Engine engine, string tree)
    {
        var c = new SceneObject(engine, "creature").AddComponent<TaskTreeComponent>();
        c.Asset = Trees.Load(tree);
        return c;
    }

    [Fact]
    public void The_frame_loop_ticks_the_tree_once_a_frame_from_the_first_frame()
    {
        using var engine = TestEngine.Create();
        var c = Add(engine, "tree t\nvar int n\nrepeater\n  probe counter={n}");
        engine.Ticks(5);
        // The repeater runs the probe again in each frame, so 5 after five ticks shows that the
        // first frame counted and none ticked twice.
        Assert.Equal(5, c.GetVariable("n")!.ObjectValue);
        Assert.Same(c.SceneObject, c.Tree!.SceneObject);
    }

    [Fact]
    public void Disabling_pauses_the_running_tasks_and_enabling_resumes_them()
    {
        using var engine = TestEngine.Create();
        var c = Add(engine, "tree t\nprobe label=a ticks=100");
        engine.Ticks(2);
        c.Enabled = false;
        engine.Ticks(3);
        c.Enabled = true;
        engine.Ticks(1);
        // The three frames while disabled add only the pause. The task resumes where it was, with
        // no second start.
        Assert.Equal(["a:awake", "a:start", "a:update", "a:update", "a:pause", "a:resume", "a:update"], Probe.Log);
    }

    [Fact]
    public void Restart_stops_the_running_tasks_and_runs_again_from_the_root()
    {
        using var engine = TestEngine.Create();
        var c = Add(engine, "tree t\nprobe label=a ticks=100");
        engine.Ticks(2);
        c.RestartTree();
        engine.Ticks(1);
        // The restart ends the task and starts it again, but there is no second awake.
        Assert.Equal(["a:awake", "a:start", "a:update", "a:update", "a:end", "a:start", "a:update"], Probe.Log);
    }

    [Fact]
    public void Stopping_and_destroying_end_the_running_tasks()
    {
        using var engine = TestEngine.Create();
        var c = Add(engine, "tree t\nprobe label=a ticks=100");
        engine.Ticks(1);
        c.StopTree();
        engine.Ticks(2);
        Assert.Equal(["a:awake", "a:start", "a:update", "a:end"], Probe.Log);
        c.StartTree();
        engine.Ticks(1);
        c.SceneObject.Destroy();
        // Only the last entry matters here. No tick follows Destroy, so the task must end at once.
        Assert.Equal("a:end", Probe.Log[^1]);
    }

    [Fact]
    public void Ticking_a_steady_tree_allocates_nothing()
    {
        var tree = Trees.Load("""
            tree t
            var bool ok true
            var int n
            repeater
              selector abortType=Self
                sequence abortType=LowerPriority
                  flag flag={ok}
                  probe counter={n}
                  probe ticks=3
                parallel
                  probe
                  inverter
                    probe result=Failure
            """).Instantiate();
        var log = Probe.Log;
        // These ticks let one-time allocations happen before the measuring starts.
        tree.Ticks(20);
        log.Clear();
        // Room is reserved up front, because a log that grew during the measured ticks would count
        // as an allocation.
        log.Capacity = 10_000;
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(200, () => tree.Tick());
    }
}
