using BehaviourTree;

namespace Meadowkin.Shell.Tests.BehaviourTree;

/// <summary>A leaf that returns a scripted series of results (the last one repeats) and counts its ticks.</summary>
internal sealed class Scripted(params BT_STATE[] results) : BTNode
{
    public int Ticks;
    public override BT_STATE Tick() => results[Math.Min(Ticks++, results.Length - 1)];
}

/// <summary>The bare block tick that its subclasses share.</summary>
internal sealed class PlainBlock : Block { }
