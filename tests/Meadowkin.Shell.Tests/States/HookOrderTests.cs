/*
 * Pins the order in which the animator calls the hooks of a state, and the gate that lets some of
 * them through only for the state the creature counts as current. Two probe behaviours write their
 * hooks to static lists: ProbeState is bound to a creature through Init, SelfProbe to a plain
 * string. Tests build small controllers, advance frames of 0.02 s, fire "go" and compare the list.
 * Two further tests cover how a state finds and calls the creature's SetAnimation. ProbeState also
 * serves the enter and exit tests as a bare SMBBase.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.States;

/// <summary>An action state that writes each of its hooks to a shared list before the base runs.</summary>
public sealed class ProbeState : SMBBase
{
    /// <summary>
    /// Shared by all instances, so the hooks of two states in a transition end up in one ordered
    /// list. It must be cleared before each test that reads it.
    /// </summary>
    public static readonly List<string> Log = [];
    public string stateName = "";

    public override string name => stateName;
    public override string actionName => "idle";

    /// <summary>
    /// Enter and exit go on to the base, which does the bookkeeping on the creature; the hooks
    /// between them only log, so nothing else shows up in the rig's trace.
    /// </summary>
    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex) { Log.Add("enter " + stateName); base.OnEnter(animator, stateInfo, layerIndex); }
    public override void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex) => Log.Add("postEnter " + stateName);
    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) => Log.Add("steady " + stateName);
    public override void OnTransitionToUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) => Log.Add("into " + stateName);
    public override void OnPreExit(Animator animator, in StateInfo stateInfo, int layerIndex) => Log.Add("preExit " + stateName);
    public override void OnTransitionFromUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) => Log.Add("outOf " + stateName);
    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex) { Log.Add("exit " + stateName); base.OnExit(animator, stateInfo, layerIndex); }

    /// <summary>
    /// The factory makes a new probe with the given name on each call. The name has to match the
    /// creature's "current" for the gated hooks to run.
    /// </summary>
    public static StateBehaviourDefinition Named(string name) => new("ProbeState", typeof(ProbeState), () => new ProbeState { stateName = name });
}

/// <summary>The same hooks on a behaviour bound to a plain owner, both forms.</summary>
public sealed class SelfProbe : SelfCheckSMB<string>
{
    public static readonly List<string> Log = [];

    /// <summary>
    /// An entry is hook, form and owner, as in "enter+ dog"; the plus marks the overload that also
    /// gets the controller handle.
    /// </summary>
    void Add(string hook, string form) => Log.Add($"{hook}{form} {m_bearer}");

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex) => Add("enter", "");
    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) => Add("enter", "+");
    public override void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex) => Add("postEnter", "");
    /// <summary>
    /// An invalid handle would log "postEnter?" and so fail the comparison.
    /// </summary>
    public override void OnPostEnter(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) => Add("postEnter", controller.IsValid ? "+" : "?");
    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex) => Add("steady", "");
    public override void OnPreExit(Animator animator, in StateInfo stateInfo, int layerIndex) => Add("preExit", "");
    /// <summary>
    /// Only the handle form is overridden here and for exit, so the expected list holds no plain
    /// "outOf" or "exit".
    /// </summary>
    public override void OnTransitionFromUpdate(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) => Add("outOf", "+");
    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex, ControllerHandle controller) => Add("exit", "+");
}

public class HookOrderTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this empties the static lists every time.
    /// </summary>
    public HookOrderTests()
    {
        ProbeState.Log.Clear();
        SelfProbe.Log.Clear();
    }

    /// <summary>A → B on "go" through a transition of 0.06 s: three frames of 0.02 s.</summary>
    static AnimatorController TwoStates(StateBehaviourDefinition a, StateBehaviourDefinition b)
    {
        var builder = new ControllerBuilder("probe").Trigger("go");
        var layer = builder.AddLayer("Base");
        layer.AddState("A").AddBehaviour(a);
        layer.AddState("B").AddBehaviour(b);
        layer.AddTransition("A", "B", duration: 0.06f).When("go");
        return builder.Build();
    }

    [Fact]
    public void A_transition_runs_the_hooks_in_order_and_the_first_steady_frame_only_posts_enter()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Set(creature, "current", "A");
        var animator = rig.Animate(creature, TwoStates(ProbeState.Named("A"), ProbeState.Named("B")));
        // The first frame posts the enter and the other two are steady, which gives "postEnter A"
        // and twice "steady A".
        rig.Ticks(3);
        animator.SetTrigger("go");
        rig.Ticks(2);
        // The creature switches mid-transition: from now on only B passes the gate.
        rig.Set(creature, "current", "B");
        // The first of these frames is the last of the transition, and the only one in which B
        // passes the gate as "into B". Enter and exit ignore the gate: B was entered while A was
        // current, and A is exited while B is.
        rig.Ticks(3);
        Assert.Equal(
        [
            "enter A", "postEnter A", "steady A", "steady A",
            "enter B", "preExit A", "outOf A",
            "outOf A",
            "into B",
            "exit A", "postEnter B", "steady B",
        ], ProbeState.Log);
    }

    [Fact]
    public void Hooks_do_nothing_while_the_creature_counts_another_state_as_current()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        // No state has this name, so of all hooks only the ungated enter is logged, however many
        // frames pass.
        rig.Set(creature, "current", "elsewhere");
        rig.Animate(creature, TwoStates(ProbeState.Named("A"), ProbeState.Named("B")));
        rig.Ticks(4);
        Assert.Equal(["enter A"], ProbeState.Log);
    }

    [Fact]
    public void A_state_never_bound_to_a_creature_calls_nothing_on_enter_update_and_exit()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Set(creature, "current", "A");
        // The animator is set up by hand because rig.Animate would bind the states to the
        // creature.
        var animator = creature.SceneObject.AddComponent<Animator>();
        animator.Controller = TwoStates(ProbeState.Named("A"), ProbeState.Named("B"));
        rig.Ticks(2);
        animator.SetTrigger("go");
        rig.Ticks(6);
        // Enter and exit arrive without a binding too, but the gated hooks stay away even though
        // "current" names A, and the base has no creature to call.
        Assert.Equal(["enter A", "enter B", "exit A"], ProbeState.Log);
        Assert.Empty(rig.Calls);
        var state = animator.GetBehaviours<ProbeState>()[0];
        // Direct calls on an unbound state must be harmless as well, even with the sleep flag set.
        state.Exit(null, true);
        state.ResetAnimation();
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void A_behaviour_bound_to_a_plain_owner_runs_both_forms_of_each_hook_without_a_gate()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var animator = creature.SceneObject.AddComponent<Animator>();
        var builder = new ControllerBuilder("self").Trigger("go");
        var layer = builder.AddLayer("Base");
        layer.AddState("A").AddBehaviour<SelfProbe>();
        layer.AddState("B");
        // At 0.02 s a frame the transition takes two frames, hence two "outOf+" entries before the
        // exit.
        layer.AddTransition("A", "B", duration: 0.04f).When("go");
        animator.Controller = builder.Build();
        SelfCheckSMB<string>.Init(animator, "dog");
        // A null animator is accepted and changes no binding: the entries still say "dog".
        SelfCheckSMB<string>.Init(null, "nobody");
        rig.Ticks(2);
        animator.SetTrigger("go");
        rig.Ticks(3);
        // Both forms of a hook run in the same frame, the plain one first. The steady hook starts
        // on the second frame, as for a creature's state.
        Assert.Equal(
        [
            "enter dog", "enter+ dog", "postEnter dog", "postEnter+ dog", "steady dog",
            "preExit dog", "outOf+ dog", "outOf+ dog", "exit+ dog",
        ], SelfProbe.Log);
    }

    [Fact]
    public void Replaying_the_clip_reuses_one_argument_list_and_the_resolved_method()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var state = CreatureRig.Bound<ProbeState>(creature);
        var arguments = state.SetAnimationParams;
        var method = state.SetAnimationMethod;
        // The defaults are the clip's name, -1 and NaN. The comparison works because Equals treats
        // two NaN values as equal, which the == operator does not.
        Assert.Equal(["idle", -1, float.NaN], arguments);
        Assert.NotNull(method);
        state.ResetAnimation();
        state.ResetAnimation();
        // The argument list and the method are looked up once and kept, so a replay must not build
        // them again.
        Assert.Same(arguments, state.SetAnimationParams);
        Assert.Same(method, state.SetAnimationMethod);
        Assert.Equal(["SetAnimation idle -1 NaN", "SetAnimation idle -1 NaN"], rig.Calls);
        // The traced call also reaches the armature, so the clip really was requested there.
        Assert.Equal("idle", CreatureRig.Armature(creature).Animation.LastAnimationName);
    }

    [Fact]
    public void A_creature_without_a_three_argument_SetAnimation_plays_nothing()
    {
        using var rig = new CreatureRig();
        // A Building script offers no SetAnimation that takes three arguments, so the lookup gives
        // null. Both ways of playing must then do nothing rather than throw.
        var notACreature = rig.Thing("Building", "house");
        var state = CreatureRig.Bound<ProbeState>(notACreature);
        Assert.Null(state.SetAnimationMethod);
        state.ResetAnimation();
        state.InvokeSetAnimation();
        Assert.Empty(rig.Calls);
    }
}
