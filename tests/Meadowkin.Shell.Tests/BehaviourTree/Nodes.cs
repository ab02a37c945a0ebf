using BehaviourTree;

namespace Meadowkin.Shell.Tests.BehaviourTree;

/// <summary>A leaf that returns a scripted series of results (the last one repeats) and counts its ticks.</summary>
internal sealed class Scripted(params BT_STATE[] results) : BTNode
{
    public int Ticks;
    public override BT_STATE Tick() => results[Math.Min(Ticks++, results.Length - 1)];
}

/// <summary>An animator stand-in with named states per layer and recorded parameter writes.</summary>
internal sealed class FakeAnimator : IAnimatorControl
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<int, int> Current = [];
    public readonly HashSet<(int Layer, int Id)> States = [];
    public readonly List<SendSignal> Signals = [];

    public int StringToHash(string name) => name.GetHashCode(StringComparison.Ordinal);
    public void SetTrigger(int id) => Calls.Add("set " + id);
    public void ResetTrigger(int id) => Calls.Add("reset " + id);
    public void SetBool(int id, bool value) => Calls.Add($"bool {id} {value}");
    public bool HasState(int layer, int stateId) => States.Contains((layer, stateId));
    public bool IsInState(int layer, int stateId) => Current.TryGetValue(layer, out var s) && s == stateId;
    public IReadOnlyList<SendSignal> SignalBehaviours => Signals;

    public void AddState(string name, int layer = 0) => States.Add((layer, StringToHash(name)));
}

/// <summary>The bare block tick that its subclasses share.</summary>
internal sealed class PlainBlock : Block { }
