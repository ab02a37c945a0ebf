using BehaviourTree;
using BenchmarkDotNet.Attributes;

namespace Meadowkin.Bench.BehaviourTree;

/// <summary>
/// 10,000 trees of 50 nodes ticked once each (a frame of creatures), against the same number of plain
/// virtual calls: one per node.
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

    Root[] _trees = [];
    PlainNode[] _plain = [];
    static int _counter;
    static readonly Func<bool> Always = static () => true;
    static readonly System.Action<int> Count = static amount => _counter += amount;

    /// <summary>A root of 7 inner roots with 6 leaves each: 50 nodes, every one ticked on every tick.</summary>
    static Root BuildTree()
    {
        var root = BT.Root();
        for (int r = 0; r < 7; r++)
        {
            var inner = BT.Root();
            for (int l = 0; l < 6; l++) inner.OpenBranch(l % 2 == 0 ? BT.Condition(Always) : BT.Call(Count, 1));
            root.OpenBranch(inner);
        }
        return root;
    }

    [GlobalSetup]
    public void Setup()
    {
        _trees = new Root[Trees];
        for (int i = 0; i < Trees; i++) _trees[i] = BuildTree();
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
    public int TickTrees()
    {
        int successes = 0;
        var trees = _trees;
        for (int i = 0; i < trees.Length; i++)
            if (trees[i].Tick() == BT_STATE.SUCCESS) successes++;
        return successes;
    }
}
