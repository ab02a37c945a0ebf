/*
 * Supplies the state behaviours and the sample controller that the animation tests share. A test
 * builds `Villager` or its own controller, hands it to an animator through `Add`, drives some
 * updates and then compares what the behaviours noted. `Recorder` instances write to one list per
 * thread, which has to be cleared before a comparison, while `HandleCounter` keeps its calls per
 * instance.
 */
namespace Meadowkin.Engine.Tests.Animation;

/// <summary>Writes every callback it receives, with what the animator showed at that moment.</summary>
internal sealed class Recorder : StateBehaviour
{
    /// <summary>
    /// One list per thread keeps tests that run in parallel apart; all recorders on the same thread
    /// share it.
    /// </summary>
    [ThreadStatic] static List<string>? _calls;
    /// <summary>
    /// Created on first use, because an initialiser on a thread-static field runs for one thread
    /// only.
    /// </summary>
    public static List<string> Log => _calls ??= [];

    public string Label = "";

    public override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex) => Write("enter", animator, state, layerIndex);
    public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => Write("frame", animator, state, layerIndex);
    public override void OnStateExited(Animator animator, in StateInfo state, int layerIndex) => Write("exit", animator, state, layerIndex);

    void Write(string what, Animator animator, in StateInfo state, int layer)
    {
        string name = state.State!.Name;
        // Asked of the animator during the callback, so the suffix shows whether the layer was
        // still in transition then, as in "enter walk (idle->walk)".
        string transition = animator.IsInTransition(layer) ? $" ({animator.GetCurrentStateInfo(layer).State!.Name}->{animator.GetNextStateInfo(layer).State!.Name})" : "";
        Log.Add($"{what} {name}{Label}{transition}");
    }
}

/// <summary>Counts calls of both forms of the frame callback.</summary>
internal sealed class HandleCounter : StateBehaviour
{
    public readonly List<string> Calls = [];
    public override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex) => Calls.Add("enter3");
    public override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller)
    {
        Assert.Same(animator, controller.Animator);
        Calls.Add("enter4");
    }
    public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller) => Calls.Add("frame4");
}

internal sealed class Thrower : StateBehaviour
{
    public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => throw new InvalidOperationException("boom in a state");
}

/// <summary>
/// Mixes fields, a property and a nested enum, so that loading from text has several kinds of
/// member to set.
/// </summary>
internal sealed class Tunable : StateBehaviour
{
    public string signal = "";
    public float time;
    public int Count { get; set; }
    public Mode mode;
    public enum Mode { Off, On }
}

internal static class AnimatorFixture
{
    /// <summary>idle (1 s) ⇄ walk (2 s) on "moving", any → attack on the "attack" trigger, attack → idle at its end.</summary>
    public static ControllerBuilder Villager(float duration = 0.1f)
    {
        var b = new ControllerBuilder("villager").Trigger("attack").Bool("moving").Int("kind").Float("speed");
        var layer = b.AddLayer("Base");
        // Added first with no default named, so animators start in idle.
        layer.AddState("idle", length: 1f).AddBehaviour<Recorder>();
        layer.AddState("walk", length: 2f).AddBehaviour<Recorder>();
        layer.AddState("attack", length: 0.5f).AddBehaviour<Recorder>();
        layer.AddTransition("idle", "walk", duration).When("moving");
        layer.AddTransition("walk", "idle", duration).When("moving", ConditionMode.IfNot);
        // A null source stands for any state.
        layer.AddTransition(null, "attack", 0f).When("attack");
        layer.AddTransition("attack", "idle", 0f, exitTime: 1f);
        return b;
    }

    public static Animator Add(Engine engine, AnimatorController controller, string name = "creature")
    {
        var o = new SceneObject(engine, name);
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }
}
