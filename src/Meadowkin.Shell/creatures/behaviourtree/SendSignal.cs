namespace BehaviourTree;

/// <summary>
/// A behaviour of an animator state that fires <see cref="signal"/> once per visit, when the state's
/// normalized time reaches <see cref="time"/> (1 is one full play), to every listening
/// <see cref="WaitForAnimatorSignal"/>. The animator calls the three state events.
/// </summary>
public sealed class SendSignal
{
    public string signal = "";
    public float time;
    public bool fired;
    public readonly List<WaitForAnimatorSignal> listeners = [];

    /// <summary>Adds <paramref name="node"/> to every signal behaviour of the animator carrying <paramref name="name"/>.</summary>
    public static void Register(IAnimatorControl animator, string name, WaitForAnimatorSignal node)
    {
        ArgumentNullException.ThrowIfNull(animator);
        bool found = false;
        var behaviours = animator.SignalBehaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].signal != name) continue;
            behaviours[i].listeners.Add(node);
            found = true;
        }
        if (!found) Meadowkin.Engine.Log.Error("Signal does not exist in animator: " + name);
    }

    public void OnStateEnter()
    {
        fired = false;
        SetListeners(false);
    }

    public void OnStateUpdate(float normalizedTime)
    {
        if (fired || normalizedTime < time) return;
        SetListeners(true);
        fired = true;
    }

    public void OnStateExit() => SetListeners(false);

    void SetListeners(bool value)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i].isSet = value;
    }
}
