/*
 * Measures the cost of ticking large groups of task trees. Setup parses one text layout into an
 * asset, after registering the two custom task types it names, and instantiates it into two arrays
 * of different size. Each benchmark then ticks its own array once per call. The trees keep their
 * state between calls, so a measurement continues from wherever the previous one left them.
 */
using BenchmarkDotNet.Attributes;
using Meadowkin.Platform;

namespace Meadowkin.Bench.Platform;

/// <summary>
/// One tick of every tree: 2,000 and 4,000 task trees of 15 tasks (a repeater over a selector with a
/// lower-priority abort, sequences of conditionals and actions, some running for several ticks).
/// </summary>
[MemoryDiagnoser]
public class TaskTreeBenchmarks
{
    public sealed class Check : ConditionalTask
    {
        public SharedBool flag = null!;
        public override TreeTaskStatus OnUpdate() => flag.Value ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    public sealed class Work : ActionTask
    {
        /// <summary>
        /// Number of Running results before Success: with 2, OnUpdate returns Running, Running,
        /// Success; with the default 0 it succeeds on its first update.
        /// </summary>
        public int ticks;
        public SharedInt counter = null!;
        int _left;
        public override void OnStart() => _left = ticks;
        public override TreeTaskStatus OnUpdate()
        {
            counter.Value++;
            return _left-- > 0 ? TreeTaskStatus.Running : TreeTaskStatus.Success;
        }
    }

    /// <summary>
    /// The 15 tasks are the repeater, the selector, three sequences, three leaves in the first
    /// sequence, four tasks in the second (the inverter counts) and three in the third. Setup
    /// checks this number, so adding or removing a task means changing the check too.
    /// </summary>
    const string Tree = """
        tree bench
        var bool enemy false
        var bool hungry true
        var int n
        repeater
          selector
            sequence abortType=LowerPriority
              Check flag={enemy}
              Work ticks=2 counter={n}
              Work counter={n}
            sequence abortType=LowerPriority
              Check flag={hungry}
              Work ticks=3 counter={n}
              inverter
                Check flag={enemy}
            sequence
              Work ticks=1 counter={n}
              Work counter={n}
              Work counter={n}
        """;

    TaskTree[] _two = null!, _four = null!;

    [GlobalSetup]
    public void Setup()
    {
        var registry = TaskTypeRegistry.WithBuiltIns();
        registry.Register<Check>();
        registry.Register<Work>();
        var asset = TaskTreeLoader.Load(Tree, "bench.tree", registry);
        if (asset.TaskCount != 15) throw new InvalidOperationException($"the bench tree has {asset.TaskCount} tasks, not 15");
        _two = Make(asset, 2_000);
        _four = Make(asset, 4_000);
    }

    static TaskTree[] Make(TaskTreeAsset asset, int count)
    {
        var trees = new TaskTree[count];
        for (int i = 0; i < count; i++)
        {
            trees[i] = asset.Instantiate();
            // Some creatures see an enemy: their trees take the other branch.
            trees[i].SetVariableValue("enemy", i % 3 == 0);
            // Zero to six early ticks spread the trees over different stages, so they do not all
            // start and finish their work on the same measured tick.
            for (int k = 0; k < i % 7; k++) trees[i].Tick();
        }
        return trees;
    }

    [Benchmark(Baseline = true)]
    public int Tick2000() => Tick(_two);

    [Benchmark]
    public int Tick4000() => Tick(_four);

    static int Tick(TaskTree[] trees)
    {
        int running = 0;
        for (int i = 0; i < trees.Length; i++)
            if (trees[i].Tick() == TreeTaskStatus.Running) running++;
        return running;
    }
}
