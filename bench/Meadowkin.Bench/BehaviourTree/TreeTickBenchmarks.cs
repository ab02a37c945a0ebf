using BehaviourTree;
using BenchmarkDotNet.Attributes;

namespace Meadowkin.Bench.BehaviourTree;

/// <summary>
/// 10,000 trees of 50 nodes ticked once each (a frame of creatures). Baseline: trees of plain virtual node
/// objects of the same shape making the same callbacks (sequences that stop at the first child that does not
/// succeed, leaves that test the same predicate and call the same action), so the ratio is the library's own
/// cost. Beside it, for information: plain virtual calls, one per node, over a flat array of objects (also with
/// two leaf classes in turn), and plain objects in the same shape that make no callbacks. With 200 trees
/// everything stays in the core's cache and the 200 are ticked 50 times, so the same work shows what a tick
/// costs without misses.
/// </summary>
[MemoryDiagnoser]
public class TreeTickBenchmarks
{
    const int TicksPerFrame = 10_000, NodesPerTree = 50;

    [Params(10_000, 200)]
    public int Trees;

    int Passes => TicksPerFrame / Trees;

    abstract class PlainNode
    {
        public abstract int Run();
    }

    sealed class PlainLeaf : PlainNode
    {
        public int Value;
        public override int Run() => Value;
    }

    sealed class OtherPlainLeaf : PlainNode
    {
        public int Value;
        public override int Run() => Value + 1;
    }

    sealed class PlainBranch(PlainNode[] children) : PlainNode
    {
        public override int Run()
        {
            int sum = 0;
            for (int i = 0; i < children.Length; i++) sum += children[i].Run();
            return sum;
        }
    }

    PlainNode[] _plainTrees = [];
    PlainTreeNode[] _callbackTrees = [];

    /// <summary>A node of the baseline trees: 1 for success, 0 for failure, as a tree's leaves answer.</summary>
    abstract class PlainTreeNode
    {
        public abstract int Tick();
    }

    sealed class PlainSequence(PlainTreeNode[] children) : PlainTreeNode
    {
        public override int Tick()
        {
            for (int i = 0; i < children.Length; i++)
                if (children[i].Tick() != 1) return 0;
            return 1;
        }
    }

    sealed class PlainCondition(Func<bool> fn) : PlainTreeNode
    {
        public override int Tick() => fn() ? 1 : 0;
    }

    sealed class PlainCall(System.Action<int> fn, int value) : PlainTreeNode
    {
        public override int Tick()
        {
            fn(value);
            return 1;
        }
    }

    static PlainTreeNode BuildCallbackTree()
    {
        var inner = new PlainTreeNode[7];
        for (int r = 0; r < inner.Length; r++)
            inner[r] = new PlainSequence([
                new PlainCondition(Always), new PlainCall(Count, 1), new PlainCondition(Always), new PlainCall(Count, 1),
                new PlainCondition(Always), new PlainCall(Count, 1)]);
        return new PlainSequence(inner);
    }

    static PlainNode BuildPlainTree()
    {
        var inner = new PlainNode[7];
        for (int r = 0; r < inner.Length; r++)
        {
            var leaves = new PlainNode[6];
            for (int l = 0; l < leaves.Length; l++) leaves[l] = new PlainLeaf { Value = l & 1 };
            inner[r] = new PlainBranch(leaves);
        }
        return new PlainBranch(inner);
    }

    Root[] _trees = [];
    PlainNode[] _plain = [];
    PlainNode[] _mixed = [];
    static int _counter;
    static readonly Func<bool> Always = static () => true;
    static readonly System.Action<int> Count = static amount => _counter += amount;

    /// <summary>
    /// A root of 7 inner roots with 6 leaves each: 50 nodes, every one ticked on every tick. Written as one
    /// nested expression, the way trees are built.
    /// </summary>
    static Root BuildTree() => (Root)BT.Root().OpenBranch(Inner(), Inner(), Inner(), Inner(), Inner(), Inner(), Inner());

    static Root Inner() => (Root)BT.Root().OpenBranch(
        BT.Condition(Always), BT.Call(Count, 1), BT.Condition(Always), BT.Call(Count, 1), BT.Condition(Always), BT.Call(Count, 1));

    [GlobalSetup]
    public void Setup()
    {
        _trees = new Root[Trees];
        for (int i = 0; i < Trees; i++) _trees[i] = BuildTree();
        _plainTrees = new PlainNode[Trees];
        for (int i = 0; i < Trees; i++) _plainTrees[i] = BuildPlainTree();
        _callbackTrees = new PlainTreeNode[Trees];
        for (int i = 0; i < Trees; i++) _callbackTrees[i] = BuildCallbackTree();
        _plain = new PlainNode[Trees * NodesPerTree];
        for (int i = 0; i < _plain.Length; i++) _plain[i] = new PlainLeaf { Value = i & 1 };
        _mixed = new PlainNode[Trees * NodesPerTree];
        for (int i = 0; i < _mixed.Length; i++) _mixed[i] = (i & 1) == 0 ? new PlainLeaf { Value = 1 } : new OtherPlainLeaf { Value = 0 };
    }

    [Benchmark(Baseline = true)]
    public int PlainTreesWithCallbacks()
    {
        int successes = 0;
        var trees = _callbackTrees;
        for (int pass = Passes; pass > 0; pass--)
            for (int i = 0; i < trees.Length; i++) successes += trees[i].Tick();
        return successes;
    }

    [Benchmark]
    public int PlainVirtualCalls()
    {
        int sum = 0;
        var plain = _plain;
        for (int pass = Passes; pass > 0; pass--)
            for (int i = 0; i < plain.Length; i++) sum += plain[i].Run();
        return sum;
    }

    /// <summary>
    /// The same flat loop over two leaf classes in turn, as a tree's leaves alternate: a call site with two
    /// targets, which the JIT cannot turn into one inlined guess. Shown beside the baseline, not instead of it.
    /// </summary>
    [Benchmark]
    public int MixedVirtualCalls()
    {
        int sum = 0;
        var mixed = _mixed;
        for (int pass = Passes; pass > 0; pass--)
            for (int i = 0; i < mixed.Length; i++) sum += mixed[i].Run();
        return sum;
    }

    [Benchmark]
    public int PlainTreeShapedCalls()
    {
        int sum = 0;
        var trees = _plainTrees;
        for (int pass = Passes; pass > 0; pass--)
            for (int i = 0; i < trees.Length; i++) sum += trees[i].Run();
        return sum;
    }

    [Benchmark]
    public int TickTrees()
    {
        int successes = 0;
        var trees = _trees;
        for (int pass = Passes; pass > 0; pass--)
            for (int i = 0; i < trees.Length; i++)
                if (trees[i].Tick() == BT_STATE.SUCCESS) successes++;
        return successes;
    }
}
