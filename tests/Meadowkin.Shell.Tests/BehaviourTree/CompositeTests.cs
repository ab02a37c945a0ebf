/*
 * Checks the branch nodes of the behaviour tree by ticking them and comparing the states they
 * return. Tests build a branch through the BT factory, attach children with OpenBranch and tick
 * it, mostly through Run. The leaves are mostly Scripted nodes, which return a fixed series of
 * states and count their ticks, so both the branch's answer and the number of child runs can be
 * checked. Branches keep their position between ticks, so the order of ticks within a test
 * matters. The weighted and shuffled branches draw on SharedRandom, which those tests seed first
 * to make the outcome repeatable.
 */
using BehaviourTree;
using Meadowkin.Engine;
using static BehaviourTree.BT_STATE;

namespace Meadowkin.Shell.Tests.BehaviourTree;

public class CompositeTests
{
    /// <summary>
    /// ToArray forces the lazy query to run here, so the node is ticked exactly this many times and
    /// assertions that follow see the final state.
    /// </summary>
    static BT_STATE[] Run(BTNode node, int ticks) => Enumerable.Range(0, ticks).Select(_ => node.Tick()).ToArray();

    [Fact]
    public void Sequence_runs_one_child_per_tick_and_a_root_runs_them_all_at_once()
    {
        // Ticks 1 and 2 each finish one child and answer CONTINUE, tick 3 finishes the last child
        // and answers SUCCESS, and tick 4 starts a new pass with the first child.
        Assert.Equal([CONTINUE, CONTINUE, SUCCESS, CONTINUE], Run(BT.Sequence().OpenBranch(new Scripted(SUCCESS), new Scripted(SUCCESS), new Scripted(SUCCESS)), 4));
        // The failing middle child neither stops the root nor changes its answer.
        Assert.Equal([SUCCESS, SUCCESS], Run(BT.Root().OpenBranch(new Scripted(SUCCESS), new Scripted(FAILURE), new Scripted(SUCCESS)), 2));
    }

    /// <summary>
    /// Where a row ends in CONTINUE after a final result, that last tick shows the branch back at
    /// its first child. A scripted child repeats its last state, which is why the root row with
    /// CONTINUE, SUCCESS expects SUCCESS on the third tick too.
    /// </summary>
    public static TheoryData<string, BT_STATE[], BT_STATE[]> Cases => new()
    {
        // composite, results of the second child (the first always succeeds / fails for a selector), expected ticks
        { "sequence", [FAILURE], [CONTINUE, FAILURE, CONTINUE] },
        { "sequence", [CONTINUE, SUCCESS], [CONTINUE, CONTINUE, SUCCESS] },
        { "sequence", [ABORT], [CONTINUE, ABORT, CONTINUE] },
        { "selector", [SUCCESS], [CONTINUE, SUCCESS, CONTINUE] },
        { "selector", [FAILURE], [CONTINUE, FAILURE, CONTINUE] },
        { "selector", [ABORT], [CONTINUE, ABORT, CONTINUE] },
        { "block", [FAILURE], [CONTINUE, SUCCESS, CONTINUE] },   // a block moves on past a failing child
        { "block", [ABORT], [CONTINUE, SUCCESS, CONTINUE] },
        { "root", [FAILURE], [SUCCESS, SUCCESS, SUCCESS] },
        { "root", [CONTINUE, SUCCESS], [CONTINUE, SUCCESS, SUCCESS] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Composites_react_to_their_childrens_results(string kind, BT_STATE[] second, BT_STATE[] expected)
    {
        // A kind that matches no other arm becomes a root, so a misspelt name in the data would
        // test the root instead of failing here.
        Branch branch = kind switch
        {
            "sequence" => BT.Sequence(),
            "selector" => BT.Selector(),
            "block" => new PlainBlock(),
            _ => BT.Root(),
        };
        // A selector ends at the first child that succeeds, so its first child has to fail for the
        // second one to be reached.
        branch.OpenBranch(new Scripted(kind == "selector" ? FAILURE : SUCCESS), new Scripted(second));
        Assert.Equal(expected, Run(branch, expected.Length));
    }

    /// <summary>A condition that runs for a tick before it answers: its own tick, not the plain test, must run.</summary>
    sealed class SlowCondition(Func<bool> fn) : Condition(fn)
    {
        /// <summary>
        /// Flips on each tick: the first tick sets it and answers CONTINUE without calling the
        /// function, the second clears it and lets the base class test the function.
        /// </summary>
        bool _waited;
        public override BT_STATE Tick() => (_waited = !_waited) ? CONTINUE : base.Tick();
    }

    [Theory]
    [InlineData("sequence")]
    [InlineData("selector")]
    [InlineData("root")]
    public void Conditions_are_tested_in_place_and_their_subclasses_keep_their_own_tick(string kind)
    {
        // Builds a fresh branch per call, so the second run below doesn't inherit a position from
        // the first.
        Branch Make() => kind switch { "sequence" => BT.Sequence(), "selector" => BT.Selector(), _ => BT.Root() };
        int tested = 0;
        // The lambda is true on each call and counts its calls, so two ticks must raise the count
        // to exactly 2.
        Assert.Equal([SUCCESS, SUCCESS], Run(Make().OpenBranch(BT.Condition(() => ++tested > 0)), 2));
        Assert.Equal(2, tested);
        // Only the middle tick reaches the function, since the first and third are waiting ticks.
        // The count therefore goes from 2 to 3; a branch that called the plain test itself would
        // count more and never answer CONTINUE.
        Assert.Equal([CONTINUE, SUCCESS, CONTINUE], Run(Make().OpenBranch(new SlowCondition(() => ++tested > 0)), 3));
        Assert.Equal(3, tested);
    }

    [Fact]
    public void An_aborting_root_stays_terminated_until_cleared()
    {
        var after = new Scripted(SUCCESS);
        var root = BT.Root();
        root.OpenBranch(BT.Terminate(), after);
        // The second ABORT comes from the terminated flag, and the child behind the terminating
        // one is not reached on either tick.
        Assert.Equal([ABORT, ABORT], Run(root, 2));
        Assert.True(root.isTerminated);
        Assert.Equal(0, after.Ticks);
        root.isTerminated = false;
        Assert.Equal(ABORT, root.Tick()); // the terminate child runs again: index did not move
    }

    [Theory]
    [InlineData((BT_STATE)7)]
    [InlineData((BT_STATE)(-1))]
    public void Results_outside_the_four_values_are_impossible(BT_STATE bad)
    {
        // The casts in the data make enum values that have no name, which a scripted child then
        // hands to its branch.
        var sequence = Assert.Throws<InvalidOperationException>(() => BT.Sequence().OpenBranch(new Scripted(bad)).Tick());
        Assert.Equal("This should never happen, but clearly it has.", sequence.Message);
        Assert.Throws<InvalidOperationException>(() => BT.Selector().OpenBranch(new Scripted(bad)).Tick());
    }

    [Fact]
    public void Repeat_counts_complete_passes()
    {
        Assert.Equal([SUCCESS], Run(BT.Repeat(0).OpenBranch(new Scripted(SUCCESS)), 1));
        var repeat = BT.Repeat(2);
        repeat.OpenBranch(new Scripted(SUCCESS));
        Assert.Equal(2, repeat.GetLeftCount());
        // With one child, each tick is a complete pass. The first leaves 1 of 2 and answers
        // CONTINUE; of the next three, one completes the count with SUCCESS and the other two make
        // up a whole new run, CONTINUE then SUCCESS.
        Assert.Equal(CONTINUE, repeat.Tick());
        Assert.Equal("Repeat Until : 1 / 2", repeat.ToString());
        Assert.Equal(1, repeat.GetLeftCount());
        Assert.Equal([SUCCESS, CONTINUE, SUCCESS], Run(repeat, 3));
    }

    [Fact]
    public void While_ticks_while_true_and_resets_nested_branches_when_false()
    {
        bool go = true;
        var inner = BT.Sequence();
        inner.OpenBranch(new Scripted(SUCCESS), new Scripted(CONTINUE));
        var loop = BT.While(() => go);
        loop.OpenBranch(inner);
        // The first tick finishes the inner sequence's first child and moves it to index 1. The
        // second tick runs the child that answers CONTINUE, so the index stays at 1.
        Assert.Equal([CONTINUE, CONTINUE], Run(loop, 2));
        Assert.Equal(1, inner.ActiveChild());
        go = false;
        // The condition is read again on this tick. Turning false makes the loop fail and sends
        // the half-finished inner sequence back to index 0, so a later run would not resume in its
        // middle.
        Assert.Equal(FAILURE, loop.Tick());
        Assert.Equal(0, inner.ActiveChild());
        Assert.StartsWith("While : ", loop.ToString());
    }

    [Fact]
    public void If_tests_once_per_run()
    {
        int tests = 0;
        bool answer = true;
        // The counter shows when the condition is evaluated: on the tick that starts a run, but
        // not on the second tick, which only continues it. The third tick starts a new run and so
        // tests again.
        var branch = BT.If(() => { tests++; return answer; });
        branch.OpenBranch(new Scripted(SUCCESS), new Scripted(SUCCESS));
        Assert.Equal([CONTINUE, SUCCESS], Run(branch, 2));
        Assert.Equal(1, tests);
        answer = false;
        Assert.Equal(FAILURE, branch.Tick());
        Assert.Equal(2, tests);
    }

    [Fact]
    public void Probability_runs_its_children_at_its_rate()
    {
        SharedRandom.Seed(21);
        var child = new Scripted(SUCCESS);
        var chance = BT.Probability(30);
        chance.OpenBranch(child);
        int failures = Run(chance, 10000).Count(r => r == FAILURE);
        // At 30% about 3000 of the 10000 ticks should reach the child, and the range allows 10%
        // either way. A tick that doesn't reach it must be a FAILURE, so the two counts add up to
        // 10000.
        Assert.InRange(child.Ticks, 2700, 3300);
        Assert.Equal(10000 - child.Ticks, failures);
        Assert.Equal("Probability : 30%", chance.ToString());

        var always = new Scripted(SUCCESS);
        var never = new Scripted(SUCCESS);
        BT.Probability(100).OpenBranch(always);
        var p100 = BT.Probability(100).OpenBranch(always);
        var p0 = BT.Probability(0).OpenBranch(never);
        // The two ends of the scale must be exact, not merely likely: 100 runs the child on each
        // of the 500 ticks and 0 on none.
        Run(p100, 500);
        Run(p0, 500);
        Assert.Equal((500, 0), (always.Ticks, never.Ticks));
    }

    [Fact]
    public void RandomSequence_picks_by_weight_and_keeps_a_running_child()
    {
        SharedRandom.Seed(9);
        var first = new Scripted(SUCCESS);
        var second = new Scripted(SUCCESS);
        // One weight is given for two children. The 3 to 1 ratio expected below shows that a child
        // without a weight counts as 1, so about 6000 of the 8000 ticks go to the first.
        var random = BT.RandomSequence([3]);
        random.OpenBranch(first, second);
        Assert.Equal("Random Sequence : -1/2", random.ToString());
        for (int i = 0; i < 8000; i++) random.Tick();
        Assert.InRange(first.Ticks / (double)second.Ticks, 2.7, 3.3);

        var running = new Scripted(CONTINUE, CONTINUE, SUCCESS);
        // The zero weight keeps the failing child from being picked, so the three results come
        // from the running child's own series.
        var keep = BT.RandomSequence([1, 0]);
        keep.OpenBranch(running, new Scripted(FAILURE));
        Assert.Equal([CONTINUE, CONTINUE, SUCCESS], Run(keep, 3));
        // With a total weight of zero no child can be picked, so the branch fails although its
        // child would succeed.
        Assert.Equal(FAILURE, BT.RandomSequence([0]).OpenBranch(new Scripted(SUCCESS)).Tick());

        // A reset puts the index at 0; an empty sequence has no child there and still fails.
        var empty = BT.RandomSequence();
        empty.ResetChildren();
        Assert.Equal(FAILURE, empty.Tick());
    }

    [Fact]
    public void A_shuffled_selector_keeps_every_child()
    {
        SharedRandom.Seed(2);
        var children = Enumerable.Range(0, 8).Select(_ => (BTNode)new Scripted(FAILURE)).ToArray();
        var selector = BT.Selector(shuffle: true);
        selector.OpenBranch(children);
        // Comparing as sets ignores the order, so this fails only if the shuffle lost or replaced
        // a child.
        Assert.Equal(children.ToHashSet(), selector.Children().ToArray().ToHashSet());
        Assert.NotEqual(children, selector.Children().ToArray()); // 1 in 40320 to fail by chance; the seed is fixed
        // Without the shuffle flag the children must stay in the order given.
        Assert.Equal(children, BT.Selector().OpenBranch(children).Children().ToArray());
    }

    [Fact]
    public void Null_children_are_refused_with_their_index()
    {
        var first = new Scripted(SUCCESS);
        var sequence = BT.Sequence().OpenBranch(first);
        var error = Assert.Throws<ArgumentNullException>(() => sequence.OpenBranch(new Scripted(SUCCESS), null!));
        // The index counts from 0 within the refused call: the null is its second argument, hence
        // Child 1, although the sequence already holds a child.
        Assert.Contains("Child 1 of Sequence", error.Message);
        Assert.Equal([first], sequence.Children().ToArray()); // nothing of the refused call was added
        var second = new Scripted(FAILURE);
        Assert.Equal([first, second], sequence.OpenBranch(second).Children().ToArray());
    }
}
