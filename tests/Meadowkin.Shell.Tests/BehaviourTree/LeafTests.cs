/*
 * Checks the leaf nodes of the behaviour tree: callbacks, step sequences, conditions, logging,
 * scene object switching and the timed waits. Each test builds a leaf through the BT factory,
 * ticks it and checks the state it returns, its side effect or its description. The timed tests
 * first create a test engine with a fixed frame length and advance it before each tick of the
 * leaf, since the waits read the engine's time. A leaf that ends starts over on its next tick, so
 * several tests go on ticking past the end.
 */
using BehaviourTree;
using Meadowkin.Engine;
using static BehaviourTree.BT_STATE;

namespace Meadowkin.Shell.Tests.BehaviourTree;

public class LeafTests
{
    [Fact]
    public void Actions_call_with_their_arguments_and_describe_themselves()
    {
        var calls = new List<string>();
        void One(int a) => calls.Add("one " + a);
        void Two(float a, bool b) => calls.Add($"two {a} {b}");
        void Three(int a, float b, bool c) => calls.Add($"three {a} {b} {c}");
        Assert.Equal(SUCCESS, BT.Call(() => calls.Add("none")).Tick());
        var one = BT.Call<int>(One, 5);
        var two = BT.Call<float, bool>(Two, 1.5f, true);
        var three = BT.Call<int, float, bool>(Three, 1, 2f, false);
        // Array elements are evaluated from left to right, which fixes the order of the entries
        // checked in the next assertion.
        Assert.Equal([SUCCESS, SUCCESS, SUCCESS], new[] { one.Tick(), two.Tick(), three.Tick() });
        Assert.Equal(["none", "one 5", "two 1.5 True", "three 1 2 False"], calls);
        Assert.Matches(@"^Action : Void .*One.* Parameter : 5$", one.ToString());
        Assert.EndsWith(" Parameter1 : 1.5 Parameter2 : True", two.ToString());
        Assert.EndsWith(" Parameter3 : False", three.ToString());
        // Built directly, the action accepts a null callback and still succeeds, unlike BT.Call
        // below. The global prefix is needed because this test's own namespace also ends in
        // BehaviourTree and would be found first.
        Assert.Equal(SUCCESS, new global::BehaviourTree.Action<object?>(null, null).Tick());
    }

    /// <summary>
    /// Each row holds a function rather than a node, so the exception is thrown inside the test's
    /// assertion and not while the data is being built.
    /// </summary>
    public static TheoryData<string, Func<BTNode>> MissingCallbacks => new()
    {
        { "An action", () => BT.Call(null!) },
        { "A step action", () => BT.RunSteps(null!) },
        { "A condition", () => BT.Condition(null!) },
        { "An If branch", () => BT.If(null!) },
        { "A While branch", () => BT.While(null!) },
    };

    [Theory]
    [MemberData(nameof(MissingCallbacks))]
    public void A_node_without_its_callback_is_refused_when_built(string node, Func<BTNode> build)
    {
        var error = Assert.Throws<ArgumentNullException>(build);
        Assert.StartsWith(node + " needs its callback", error.Message);
    }

    /// <summary>
    /// An iterator's body runs only when it is advanced, so "start" marks the first tick of a run
    /// and not the creation of the sequence.
    /// </summary>
    static IEnumerator<BT_STATE> Steps(List<string> trace)
    {
        trace.Add("start");
        yield return CONTINUE;
        yield return CONTINUE;
        trace.Add("end");
    }

    [Fact]
    public void Step_sequences_run_one_step_per_tick_and_restart_after_ending()
    {
        var trace = new List<string>();
        var action = BT.RunSteps(() => Steps(trace));
        // Ticks 1 and 2 return the two yielded states, tick 3 runs off the end, which counts as
        // SUCCESS, and tick 4 asks the factory for a new sequence. That is why the trace holds a
        // second "start".
        Assert.Equal([CONTINUE, CONTINUE, SUCCESS, CONTINUE], Enumerable.Range(0, 4).Select(_ => action.Tick()));
        Assert.Equal(["start", "end", "start"], trace);

        // The SUCCESS after the failure is there to be missed: it would come back on the second
        // tick if the failed sequence were resumed.
        static IEnumerator<BT_STATE> Fails() { yield return FAILURE; yield return SUCCESS; }
        var failing = BT.RunSteps(Fails);
        Assert.Equal(FAILURE, failing.Tick());
        Assert.Equal(FAILURE, failing.Tick()); // the sequence was dropped, a fresh one starts
    }

    [Fact]
    public void Conditions_and_simple_leaves()
    {
        bool v = false;
        // The lambda captures the variable itself, so changing it between ticks changes the answer
        // of the same node.
        var condition = BT.Condition(() => v);
        Assert.Equal(FAILURE, condition.Tick());
        v = true;
        Assert.Equal(SUCCESS, condition.Tick());
        Assert.StartsWith("Condition : ", condition.ToString());
        Assert.Equal(ABORT, BT.Terminate().Tick());
        using var log = Meadowkin.Engine.Log.Capture();
        Assert.Equal(SUCCESS, BT.Log("hello tree").Tick());
        Assert.Contains("hello tree", log.Messages);
    }

    [Fact]
    public void SetActive_switches_the_scene_object()
    {
        using var engine = TestEngine.Create();
        var target = new SceneObject(engine, "Lamp");
        var off = BT.SetActive(target, false);
        Assert.Equal(SUCCESS, off.Tick());
        Assert.False(target.ActiveSelf);
        Assert.Equal("Set Active : Lamp = False", off.ToString());
    }

    [Fact]
    public void Wait_uses_its_saved_remainder_once()
    {
        using var engine = TestEngine.Create(frame: 0.25);
        var wait = BT.Wait(2, 0.5f);
        Assert.Equal(0.5f, wait.GetRemainingSeconds());
        var results = new List<BT_STATE>();
        for (int i = 0; i < 12; i++)
        {
            // The engine moves on first, so each tick of the wait sees a new time. The tick that
            // starts a wait uses up none of it: 0.5 s at 0.25 s a frame takes one starting tick
            // plus two more.
            engine.Ticks();
            results.Add(wait.Tick());
        }
        // 0.5 s on the first run, then 2 s (8 frames) on every later run.
        Assert.Equal([CONTINUE, CONTINUE, SUCCESS, CONTINUE, CONTINUE, CONTINUE, CONTINUE, CONTINUE, CONTINUE, CONTINUE, CONTINUE, SUCCESS], results);
        Assert.Equal(2f, wait.GetRemainingSeconds());
        engine.Ticks();
        wait.Tick();
        // One tick into a new run the remainder is still the full 2 s, because that tick only
        // started the wait.
        Assert.Equal(2f, wait.GetRemainingSeconds(), 3);
        Assert.Equal("Wait : 2 / 2", wait.ToString());
    }

    [Fact]
    public void WaitUnScale_ignores_the_time_scale()
    {
        using var engine = TestEngine.Create(frame: 0.5);
        // Scaled time now stands still while unscaled time gains 0.5 s a frame, so only the
        // unscaled wait can end, on its third tick.
        engine.Clock.TimeScale = 0;
        var scaled = BT.Wait(1);
        var unscaled = BT.WaitUnScale(1);
        var results = new List<(BT_STATE, BT_STATE)>();
        for (int i = 0; i < 3; i++)
        {
            engine.Ticks();
            results.Add((scaled.Tick(), unscaled.Tick()));
        }
        Assert.Equal([(CONTINUE, CONTINUE), (CONTINUE, CONTINUE), (CONTINUE, SUCCESS)], results);
        Assert.Equal(1f, scaled.GetRemainingSeconds());
    }

    /// <summary>
    /// At 0.5 s a frame two ticks make a minute, so 3 minutes take 6 ticks. At 2.5 s a frame each
    /// tick still counts for one minute only, giving 3 ticks, the same as at 1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 6)]
    [InlineData(2.5, 3)]   // never more than one minute per tick
    [InlineData(1.0, 3)]
    public void WaitGameTime_counts_a_minute_per_scaled_second(double frame, int ticksToFinish)
    {
        // The maximum delta lies above the longest frame tested, so the limit of a minute per tick
        // seen here is the wait's own.
        using var engine = TestEngine.Create(frame, maximumDelta: 10);
        var wait = BT.WaitGameTime(3);
        int ticks = 0;
        BT_STATE result;
        // The limit of 50 turns a wait that never ends into a failed assertion instead of a
        // hanging test.
        do
        {
            engine.Ticks();
            ticks++;
            result = wait.Tick();
        } while (result == CONTINUE && ticks < 50);
        Assert.Equal((SUCCESS, ticksToFinish), (result, ticks));
        Assert.Equal(3, wait.GetRemainingGameMinutes());
        Assert.Equal("Wait : 3 / 3", wait.ToString());
    }

    [Fact]
    public void WaitGameTime_resumes_and_resets()
    {
        var wait = BT.WaitGameTime(10, lastMinutes: 4);
        Assert.Equal(4, wait.GetRemainingGameMinutes());
        // Zero or a negative number doesn't stand as a remainder: the full length is used instead,
        // 10 here and 5 in the last assertion.
        wait.lastMinutes = 0;
        Assert.Equal(10, wait.lastMinutes);
        wait.lastMinutes = 2;
        // A new length leaves a remainder already set alone, so 2 minutes are still left. Only the
        // reset drops the remainder and takes up the new 7.
        wait.gameMinutes = 7;
        Assert.Equal(2, wait.GetRemainingGameMinutes());
        wait.ResetFuture();
        Assert.Equal(7, wait.GetRemainingGameMinutes());
        Assert.Equal((-1, -1, -1), (wait.m_futureDay, wait.m_futureHour, wait.m_futureMinute));
        Assert.Equal(5, BT.WaitGameTime(5, lastMinutes: -3).lastMinutes);
    }
}
