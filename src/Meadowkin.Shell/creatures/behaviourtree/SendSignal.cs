using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>
/// A behaviour of an animator state that fires <see cref="signal"/> once per visit, when the state's
/// normalized time reaches <see cref="time"/> (1 is one full play), to every listening
/// <see cref="WaitForAnimatorSignal"/>. Both fields are set in the controller asset.
/// </summary>
public sealed class SendSignal : StateBehaviour
{
    public string signal = "";
    public float time;
    public bool fired;
    public readonly List<WaitForAnimatorSignal> listeners = [];

    /// <summary>Lets controller assets name this behaviour ("SendSignal"); start-up calls it once for the shared table.</summary>
    public static void RegisterType(StateBehaviourRegistry? registry = null) => (registry ?? StateBehaviourRegistry.Shared).Register<SendSignal>();

    /// <summary>Adds <paramref name="node"/> to every signal behaviour of the animator carrying <paramref name="name"/>.</summary>
    public static void Register(Animator animator, string name, WaitForAnimatorSignal node)
    {
        ArgumentNullException.ThrowIfNull(animator);
        bool found = false;
        foreach (var behaviour in animator.GetBehaviours<SendSignal>())
        {
            if (behaviour.signal != name) continue;
            behaviour.listeners.Add(node);
            found = true;
        }
        if (!found) Meadowkin.Engine.Log.Error("Signal does not exist in animator: " + name);
    }

    public override void OnStateEntered(Animator animator, in StateInfo state, int layerIndex)
    {
        fired = false;
        SetListeners(false);
    }

    public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
    {
        if (fired || state.NormalizedTime < time) return;
        SetListeners(true);
        fired = true;
    }

    public override void OnStateExited(Animator animator, in StateInfo state, int layerIndex) => SetListeners(false);

    void SetListeners(bool value)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i].isSet = value;
    }
}
