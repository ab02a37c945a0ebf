using BehaviourTree;
using Meadowkin.Engine;
using static BehaviourTree.BT_STATE;

namespace Meadowkin.Shell.Tests.BehaviourTree;

public class AnimatorNodeTests
{
    [Fact]
    public void Parameters_are_hashed_once_and_written_on_tick()
    {
        var animator = new FakeAnimator();
        int jump = animator.StringToHash("Jump"), run = animator.StringToHash("Run");
        var set = BT.Trigger(animator, "Jump");
        var reset = BT.Trigger(animator, "Jump", set: false);
        var flag = BT.SetBool(animator, "Run", true);
        Assert.Equal([SUCCESS, SUCCESS, SUCCESS], new[] { set.Tick(), reset.Tick(), flag.Tick() });
        Assert.Equal([$"set {jump}", $"reset {jump}", $"bool {run} True"], animator.Calls);
        Assert.Equal(("Trigger : Jump", "SetBool : Run = True"), (set.ToString(), flag.ToString()));
    }

    [Fact]
    public void WaitForAnimatorState_waits_for_the_current_state_and_logs_a_missing_one()
    {
        var animator = new FakeAnimator();
        animator.AddState("Walk", layer: 1);
        using var log = Meadowkin.Engine.Log.Capture();
        var wait = BT.WaitForAnimatorState(animator, "Walk", layer: 1);
        Assert.Empty(log.Entries);
        Assert.Equal(CONTINUE, wait.Tick());
        animator.Current[1] = animator.StringToHash("Walk");
        Assert.Equal(SUCCESS, wait.Tick());
        Assert.Equal("Wait For State : Walk", wait.ToString());

        BT.WaitForAnimatorState(animator, "Fly");
        Assert.Contains("The animator does not have state: Fly", log.At(LogLevel.Error));
    }

    [Fact]
    public void A_signal_fires_once_per_state_visit_at_its_time()
    {
        var animator = new FakeAnimator();
        animator.AddState("Chop");
        var hit = new SendSignal { signal = "hit", time = 0.5f };
        var other = new SendSignal { signal = "step", time = 0f };
        animator.Signals.AddRange([hit, other]);
        var wait = BT.WaitForAnimatorSignal(animator, "hit", "Chop");
        Assert.Same(wait, Assert.Single(hit.listeners));
        Assert.Empty(other.listeners);

        hit.OnStateEnter();
        hit.OnStateUpdate(0.4f);
        Assert.Equal(CONTINUE, wait.Tick());
        hit.OnStateUpdate(0.6f);
        Assert.Equal(SUCCESS, wait.Tick());
        hit.OnStateUpdate(0.9f);
        Assert.Equal(CONTINUE, wait.Tick()); // fired once this visit
        hit.OnStateEnter();
        hit.OnStateUpdate(0.7f);
        hit.OnStateExit();
        Assert.Equal(CONTINUE, wait.Tick()); // leaving the state clears an unconsumed signal
        Assert.Equal("Wait For Animator Signal : hit", wait.ToString());
    }

    [Fact]
    public void Missing_states_and_signals_are_logged_and_the_node_still_works()
    {
        var animator = new FakeAnimator();
        animator.AddState("Chop");
        using var log = Meadowkin.Engine.Log.Capture();
        var noSignal = BT.WaitForAnimatorSignal(animator, "hit", "Chop");
        var noState = BT.WaitForAnimatorSignal(animator, "hit", "Dance");
        Assert.Equal(["Signal does not exist in animator: hit", "The animator does not have state: Dance"], log.At(LogLevel.Error));
        Assert.Equal(CONTINUE, noSignal.Tick());
        Assert.Equal(CONTINUE, noState.Tick());
    }
}
