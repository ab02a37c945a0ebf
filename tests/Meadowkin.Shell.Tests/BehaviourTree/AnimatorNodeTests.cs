/*
 * Exercises the behaviour-tree nodes that set animator parameters and wait for animator states or
 * signals. Woodcutter builds a small two-state controller, and the tests then alternate
 * animator.Update, which moves the state machine on, with Tick on the node, which reports what it
 * has seen. SendSignal links the two sides: it sits on an animator state and keeps the waiting
 * nodes as listeners. Each test has its own engine, which xUnit disposes afterwards through
 * Dispose.
 */
using BehaviourTree;
using Meadowkin.Engine;
using static BehaviourTree.BT_STATE;

namespace Meadowkin.Shell.Tests.BehaviourTree;

public sealed class AnimatorNodeTests : IDisposable
{
    readonly Engine.Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    /// <summary>idle ⇄ chop on the "chop" trigger (chop ends after one play); chop sends "hit" at half its play.</summary>
    Animator Woodcutter(params (string Signal, float Time)[] signals)
    {
        var b = new ControllerBuilder("woodcutter").Trigger("chop").Bool("tired");
        var layer = b.AddLayer("Base");
        layer.AddState("idle");
        var chop = layer.AddState("chop", length: 1f);
        foreach (var (signal, time) in signals)
        {
            // One definition is made per signal, so a state can carry several SendSignal
            // behaviours, each with its own name and time.
            var definition = new StateBehaviourDefinition(nameof(SendSignal), typeof(SendSignal), static () => new SendSignal());
            Assert.True(definition.TrySet("signal", signal, out var e1), e1);
            // Settings are passed as text, and the invariant culture keeps 0.5 as "0.5" where the
            // machine's culture would write a decimal comma.
            Assert.True(definition.TrySet("time", time.ToString(System.Globalization.CultureInfo.InvariantCulture), out var e2), e2);
            chop.AddBehaviour(definition);
        }
        layer.AddTransition("idle", "chop").When("chop");
        // Has no condition: chop has a length of 1, so it goes back to idle after one full play.
        layer.AddTransition("chop", "idle", exitTime: 1f);
        var animator = new SceneObject(_engine, "villager").AddComponent<Animator>();
        animator.Controller = b.Build();
        return animator;
    }

    [Fact]
    public void Parameters_are_written_by_hash_on_tick()
    {
        var animator = Woodcutter();
        var set = BT.Trigger(animator, "chop");
        var reset = BT.Trigger(animator, "chop", set: false);
        var tired = BT.SetBool(animator, "tired", true);
        Assert.Equal(SUCCESS, tired.Tick());
        Assert.True(animator.GetBool("tired"));
        Assert.Equal(SUCCESS, set.Tick());
        // Set and reset are both ticked before the animator updates, so the trigger is gone by the
        // time transitions are evaluated. Below, set alone does reach chop.
        Assert.Equal(SUCCESS, reset.Tick());
        animator.Update(0.01f);
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).State!.Name); // the reset trigger fired nothing
        set.Tick();
        animator.Update(0.01f);
        Assert.Equal("chop", animator.GetCurrentStateInfo(0).State!.Name);
        Assert.Equal(("Trigger : chop", "SetBool : tired = True"), (set.ToString(), tired.ToString()));
    }

    [Fact]
    public void WaitForAnimatorState_waits_for_the_current_state_and_logs_a_missing_one()
    {
        var animator = Woodcutter();
        using var log = Meadowkin.Engine.Log.Capture();
        // The state name is checked when the node is created, so the log is examined before the
        // first Tick.
        var wait = BT.WaitForAnimatorState(animator, "chop");
        Assert.DoesNotContain(log.Messages, m => m.Contains("does not have state"));
        Assert.Equal(CONTINUE, wait.Tick());
        animator.SetTrigger("chop");
        animator.Update(0.01f);
        Assert.Equal(SUCCESS, wait.Tick());
        Assert.Equal("Wait For State : chop", wait.ToString());

        // This node is not ticked at all: creating it is enough to log the error.
        BT.WaitForAnimatorState(animator, "fly");
        Assert.Contains("The animator does not have state: fly", log.At(LogLevel.Error));
    }

    [Fact]
    public void A_signal_fires_once_per_state_visit_at_its_time()
    {
        var animator = Woodcutter(("hit", 0.5f), ("step", 0f));
        var wait = BT.WaitForAnimatorSignal(animator, "hit", "chop");
        var behaviours = animator.GetBehaviours<SendSignal>();
        // Creating the node registers it with the behaviour whose signal name matches; the "step"
        // behaviour on the same state gets no listener.
        Assert.Same(wait, Assert.Single(behaviours.Single(b => b.signal == "hit").listeners));
        Assert.Empty(behaviours.Single(b => b.signal == "step").listeners);

        animator.SetTrigger("chop");
        animator.Update(0.01f);            // enters chop
        // The play is now at about 0.3, short of the 0.5 at which "hit" fires; the next update
        // brings it to about 0.6 and past it.
        animator.Update(0.3f);
        Assert.Equal(CONTINUE, wait.Tick());
        animator.Update(0.3f);             // past half a play
        Assert.Equal(SUCCESS, wait.Tick());
        // Still the same visit to chop, at about 0.7. The successful Tick used up the signal, so
        // the node waits again.
        animator.Update(0.1f);
        Assert.Equal(CONTINUE, wait.Tick()); // once per visit
        Assert.Equal("Wait For Animator Signal : hit", wait.ToString());
    }

    [Fact]
    public void Leaving_the_state_clears_a_signal_nobody_took()
    {
        var animator = Woodcutter(("hit", 0.5f));
        var wait = BT.WaitForAnimatorSignal(animator, "hit", "chop");
        animator.SetTrigger("chop");
        animator.Update(0.01f);
        animator.Update(0.6f);   // fired
        // Takes the play to about 1.2, beyond its length of 1. The node was not ticked between the
        // firing and the exit, so the signal must be dropped and not reported later.
        animator.Update(0.6f);   // chop ends: back to idle
        Assert.Equal("idle", animator.GetCurrentStateInfo(0).State!.Name);
        Assert.Equal(CONTINUE, wait.Tick());
    }

    [Fact]
    public void Controller_assets_can_name_the_signal_behaviour()
    {
        var registry = new StateBehaviourRegistry();
        // Registers the behaviour under the name "SendSignal", together with a factory, so it can
        // be created from the name alone.
        SendSignal.RegisterType(registry);
        Assert.True(registry.TryGet("SendSignal", out var type, out var create));
        Assert.Equal(typeof(SendSignal), type);
        Assert.IsType<SendSignal>(create());
    }

    [Fact]
    public void Missing_states_and_signals_are_logged_and_the_node_still_works()
    {
        var animator = Woodcutter();
        using var log = Meadowkin.Engine.Log.Capture();
        var noSignal = BT.WaitForAnimatorSignal(animator, "hit", "chop");
        var noState = BT.WaitForAnimatorSignal(animator, "hit", "dance");
        // The order follows the creation of the nodes. The second message names the missing state
        // and says nothing of the signal.
        Assert.Equal(["Signal does not exist in animator: hit", "The animator does not have state: dance"], log.At(LogLevel.Error));
        // Nodes without a signal to listen to keep answering CONTINUE and do not throw, so the
        // tree waits at them.
        Assert.Equal(CONTINUE, noSignal.Tick());
        Assert.Equal(CONTINUE, noState.Tick());
    }
}
