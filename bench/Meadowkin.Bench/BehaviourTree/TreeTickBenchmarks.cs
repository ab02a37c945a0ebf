using BehaviourTree;
using BenchmarkDotNet.Attributes;

namespace Meadowkin.Bench.BehaviourTree;

/// <summary>
/// 10,000 trees of 50 nodes ticked once each (a frame of creatures), against the same number of plain
/// virtual calls, one per node: over a flat array of objects, and over plain objects linked in the same
/// tree shape (which pays the same pointer chasing as any tree).
/// </summary>
[MemoryDiagnoser]
public class TreeTickBenchmarks
{
    const int Trees = 10_000, NodesPerTree = 50;

    abstract class PlainNode
    {
        public abstract int Run();
    }

    sealed class PlainLeaf : PlainNode
    {
        public int Value;
        public override int Run() => Value;
    }

    sealed class PlainBranch(List<PlainNode> children) : PlainNode
    {
        public override int Run()
        {
            int sum = 0;
            for (int i = 0; i < children.Count; i++) sum += children[i].Run();
            return sum;
        }
    }

    PlainNode[] _plainTrees = [];

    static PlainNode BuildPlainTree()
    {
        var inner = new List<PlainNode>(7);
        for (int r = 0; r < 7; r++)
        {
            var leaves = new List<PlainNode>(6);
            for (int l = 0; l < 6; l++) leaves.Add(new PlainLeaf { Value = l & 1 });
            inner.Add(new PlainBranch(leaves));
        }
        return new PlainBranch(inner);
    }

    Root[] _trees = [];
    PlainNode[] _plain = [];
    static int _counter;
    static readonly Func<bool> Always = static () => true;
    static readonly System.Action<int> Count = static amount => _counter += amount;

    /// <summary>A root of 7 inner roots with 6 leaves each: 50 nodes, every one ticked on every tick.</summary>
    static Root BuildTree()
    {
        var inner = new BTNode[7];
        for (int r = 0; r < inner.Length; r++)
        {
            var leaves = new BTNode[6];
            for (int l = 0; l < leaves.Length; l++) leaves[l] = l % 2 == 0 ? BT.Condition(Always) : BT.Call(Count, 1);
            inner[r] = BT.Root().OpenBranch(leaves);
        }
        return (Root)BT.Root().OpenBranch(inner);
    }

    [GlobalSetup]
    public void Setup()
    {
        _trees = new Root[Trees];
        for (int i = 0; i < Trees; i++) _trees[i] = BuildTree();
        _plainTrees = new PlainNode[Trees];
        for (int i = 0; i < Trees; i++) _plainTrees[i] = BuildPlainTree();
        _plain = new PlainNode[Trees * NodesPerTree];
        for (int i = 0; i < _plain.Length; i++) _plain[i] = new PlainLeaf { Value = i & 1 };
    }

    [Benchmark(Baseline = true)]
    public int PlainVirtualCalls()
    {
        int sum = 0;
        var plain = _plain;
        for (int i = 0; i < plain.Length; i++) sum += plain[i].Run();
        return sum;
    }

    [Benchmark]
    public int PlainTreeShapedCalls()
    {
        int sum = 0;
        var trees = _plainTrees;
        for (int i = 0; i < trees.Length; i++) sum += trees[i].Run();
        return sum;
    }

    [Benchmark]
    public int TickTrees()
    {
        int successes = 0;
        var trees = _trees;
        for (int i = 0; i < trees.Length; i++)
            if (trees[i].Tick() == BT_STATE.SUCCESS) successes++;
        return successes;
    }
}
