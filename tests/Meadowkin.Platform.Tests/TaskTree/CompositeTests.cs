/*
 * Runs small task trees written as text and checks both the status each tick returns and the
 * events the probe tasks write to Probe.Log. Tree puts a "tree t" header in front of the body,
 * loads it through Trees.Load and instantiates it, so a body starts with its variables or its root
 * task. The log outlives a single test, so the constructors clear it before each one. The nested
 * Aborts class covers conditionals whose result changes while a later task is still running.
 */
namespace Meadowkin.Platform.Tests.Tasks;

public class CompositeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this runs before
    /// every one. Without it, exact checks such as the count of 10 events would also see what
    /// earlier tests on the same thread wrote.
    /// </summary>
    public CompositeTests() => Probe.Log.Clear();

    static TaskTree Tree(string body) => Trees.Load("tree t\n" + body).Instantiate();

    [Theory]
    [InlineData("sequence", "Success,Success,Success", TreeTaskStatus.Success, "a b c")]
    [InlineData("sequence", "Success,Failure,Success", TreeTaskStatus.Failure, "a b")]
    [InlineData("selector", "Failure,Success,Success", TreeTaskStatus.Success, "a b")]
    [InlineData("selector", "Failure,Failure,Failure", TreeTaskStatus.Failure, "a b c")]
    [InlineData("parallel", "Success,Success,Success", TreeTaskStatus.Success, "a b c")]
    public void Composites_run_children_in_order_within_one_tick(string composite, string results, TreeTaskStatus expected, string ran)
    {
        // In the second row a succeeds and b fails, which settles the sequence, so c is never
        // updated and the expected trace is "a b".
        var r = results.Split(',');
        var tree = Tree($"{composite}\n  probe label=a result={r[0]}\n  probe label=b result={r[1]}\n  probe label=c result={r[2]}");
        Assert.Equal(expected, tree.Tick());
        // Only update events are kept and each is cut to its first character, so the labels here
        // must be one letter long.
        Assert.Equal(ran.Split(' '), Probe.Log.Where(l => l.EndsWith(":update")).Select(l => l[..1]));
    }

    [Fact]
    public void A_running_child_resumes_on_the_next_tick_without_starting_again()
    {
        // With ticks=2, a returns Running twice and Success on its third update. The sequence then
        // goes straight on to b within that same tick, so three ticks finish the tree.
        var tree = Tree("sequence\n  probe label=a ticks=2\n  probe label=b");
        Assert.Equal([TreeTaskStatus.Running, TreeTaskStatus.Running, TreeTaskStatus.Success], tree.Ticks(3));
        // Both tasks wake before either starts, and a has one start for its three updates. That
        // single start is the proof that it resumed.
        Assert.Equal(["a:awake", "b:awake", "a:start", "a:update", "a:update", "a:update", "a:end", "b:start", "b:update", "b:end"], Probe.Log);
        Assert.Equal(TreeTaskStatus.Success, tree.Tick()); // finished trees stay finished
        // Still the ten events listed above, so the extra tick ran no task at all.
        Assert.Equal(10, Probe.Log.Count);
    }

    [Fact]
    public void A_finished_tree_runs_again_when_asked_to_restart_on_completion()
    {
        var tree = Tree("probe label=a");
        tree.RestartWhenComplete = true;
        // A probe without ticks ends on its first update, so each of the three ticks is a complete
        // run with its own start.
        tree.Ticks(3);
        Assert.Equal(3, Probe.Log.Count(l => l == "a:start"));
    }

    [Fact]
    public void Parallel_fails_as_soon_as_one_child_fails_and_stops_the_others()
    {
        // On the second tick b fails while a and c still have updates left, so their end events
        // can only come from the parallel stopping them.
        var tree = Tree("parallel\n  probe label=a ticks=5\n  probe label=b ticks=1 result=Failure\n  probe label=c ticks=5");
        Assert.Equal([TreeTaskStatus.Running, TreeTaskStatus.Failure], tree.Ticks(2));
        Assert.Contains("a:end", Probe.Log);
        Assert.Contains("c:end", Probe.Log);
        // Stopping must also clear the Running status, not just call OnEnd; a task left at Running
        // would contradict the finished tree.
        Assert.All(tree.Tasks, t => Assert.NotEqual(TreeTaskStatus.Running, t.Status));
    }

    [Fact]
    public void Parallel_keeps_finished_children_finished_until_all_are_done()
    {
        var tree = Tree("parallel\n  probe label=a\n  probe label=b ticks=2");
        Assert.Equal([TreeTaskStatus.Running, TreeTaskStatus.Running, TreeTaskStatus.Success], tree.Ticks(3));
        // The parallel keeps running for b until the third tick, yet a, done on the first, is not
        // updated again.
        Assert.Single(Probe.Log, "a:update");
    }

    [Fact]
    public void A_repeater_runs_its_child_once_per_tick_the_given_number_of_times()
    {
        var tree = Tree("repeater count=3\n  probe label=a");
        Assert.Equal([TreeTaskStatus.Running, TreeTaskStatus.Running, TreeTaskStatus.Success], tree.Ticks(3));
        var forever = Tree("repeater\n  probe label=b result=Failure");
        // Without a count the repeater goes on, and a failing child does not end it; only
        // endOnFailure, tried below, makes that failure its own.
        Assert.All(forever.Ticks(20), s => Assert.Equal(TreeTaskStatus.Running, s));
        var stops = Tree("repeater endOnFailure=true\n  probe label=c result=Failure");
        Assert.Equal(TreeTaskStatus.Failure, stops.Tick());
    }

    [Theory]
    [InlineData(TreeTaskStatus.Success, TreeTaskStatus.Failure)]
    [InlineData(TreeTaskStatus.Failure, TreeTaskStatus.Success)]
    public void An_inverter_swaps_success_and_failure(TreeTaskStatus child, TreeTaskStatus expected) =>
        Assert.Equal(expected, Tree($"inverter\n  probe result={child}").Tick());

    [Fact]
    public void A_task_that_throws_stops_the_tree_with_a_message_naming_it()
    {
        // The capture has to begin before the tick, because the error is logged while the tree
        // runs.
        using var log = Meadowkin.Engine.Log.Capture();
        var tree = Tree("parallel\n  probe label=a ticks=9\n  boom");
        Assert.Equal(TreeTaskStatus.Failure, tree.Tick());
        // Tasks are numbered from the root in text order: parallel is 0, the probe 1 and boom 2.
        Assert.Contains(log.At(Meadowkin.Engine.LogLevel.Error), m => m.Contains("task 'boom' #2") && m.Contains("task exploded"));
        Assert.Contains("a:end", Probe.Log);
    }

    public class Aborts
    {
        /// <summary>
        /// A nested class is a test class of its own and the outer constructor does not run for it,
        /// so it clears the log itself.
        /// </summary>
        public Aborts() => Probe.Log.Clear();

        [Fact]
        public void Self_abort_stops_a_later_child_when_an_earlier_conditional_changes()
        {
            var tree = Tree("var bool ok true\nsequence abortType=Self\n  flag label=f flag={ok}\n  probe label=work ticks=100");
            tree.Ticks(3);
            Assert.Equal(TreeTaskStatus.Running, tree.Status);
            tree.SetVariableValue("ok", false);
            Assert.Equal(TreeTaskStatus.Failure, tree.Tick());
            // Tested again, the running task stopped, then the sequence runs again from the conditional.
            Assert.Equal(["f:test", "work:end", "f:test"], Probe.Log[^3..]);
        }

        [Fact]
        public void Lower_priority_abort_returns_to_the_guarded_branch_when_its_conditional_changes()
        {
            // While enemy is false the guarded sequence fails at its conditional and the selector
            // falls through to wander, which then stays running.
            var tree = Tree("""
                var bool enemy false
                selector
                  sequence abortType=LowerPriority
                    flag label=enemy flag={enemy}
                    probe label=fight ticks=100
                  probe label=wander ticks=100
                """);
            tree.Ticks(3);
            Assert.Equal(3, Probe.Log.Count(l => l == "wander:update"));
            // Cleared so that the comparison below sees the events of the aborting tick alone.
            Probe.Log.Clear();
            tree.SetVariableValue("enemy", true);
            Assert.Equal(TreeTaskStatus.Running, tree.Tick());
            // The first test notices the change, wander is ended, and the selector then runs again
            // from its guarded branch. That is why the conditional is tested twice, and all of it
            // happens within one tick.
            Assert.Equal(["enemy:test", "wander:end", "enemy:test", "fight:start", "fight:update"], Probe.Log);
        }

        [Fact]
        public void Without_an_abort_type_conditionals_are_not_tested_again()
        {
            var tree = Tree("var bool ok true\nsequence\n  flag label=f flag={ok}\n  probe label=work ticks=100");
            tree.Tick();
            tree.SetVariableValue("ok", false);
            Assert.Equal(TreeTaskStatus.Running, tree.Tick());
            // The one test is from the first tick; afterwards the sequence carries on with its
            // running child and does not see that ok is now false.
            Assert.Single(Probe.Log, "f:test");
        }
    }
}
