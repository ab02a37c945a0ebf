namespace BehaviourTree;

/// <summary>
/// What the animator nodes need of an animator: its name hashes, trigger and boolean parameters, the
/// current state per layer, and the signal behaviours of its states.
/// </summary>
public interface IAnimatorControl
{
    /// <summary>The animator's 32-bit hash of a parameter or state name.</summary>
    int StringToHash(string name);

    void SetTrigger(int id);
    void ResetTrigger(int id);
    void SetBool(int id, bool value);

    /// <summary>Whether the layer has a state with this full-path or short-name hash.</summary>
    bool HasState(int layer, int stateId);

    /// <summary>Whether the layer's current state has this full-path or short-name hash.</summary>
    bool IsInState(int layer, int stateId);

    /// <summary>Every <see cref="SendSignal"/> behaviour on the animator's states.</summary>
    IReadOnlyList<SendSignal> SignalBehaviours { get; }
}
