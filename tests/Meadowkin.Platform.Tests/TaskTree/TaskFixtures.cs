/*
 * Supplies the tasks and helpers from which the tests build their trees. Registry adds the test
 * tasks to the built-in ones, Load parses text against such a registry, and Ticks steps an
 * instantiated tree. Probe and Flag append to one log per thread in the order they are called, and
 * the tests compare that order.
 */
namespace Meadowkin.Platform.Tests.Tasks;

/// <summary>An action that runs for <see cref="ticks"/> ticks and then ends with <see cref="result"/>, writing its events.</summary>
internal sealed class Probe : ActionTask
{
    /// <summary>
    /// An initializer on a thread-static field runs for one thread only, so Log creates the list on
    /// first use in each thread. Tests running in parallel on other threads therefore don't mix
    /// their events.
    /// </summary>
    [ThreadStatic] static List<string>? _log;
    public static List<string> Log => _log ??= [];

    public string label = "";
    public TreeTaskStatus result = TreeTaskStatus.Success;
    public int ticks;
    public SharedInt? counter;
    /// <summary>
    /// Refilled from ticks at each start, so a restarted probe runs its full length again.
    /// </summary>
    int _left;

    public override void OnAwake() => Log.Add($"{label}:awake");
    public override void OnStart()
    {
        _left = ticks;
        Log.Add($"{label}:start");
    }

    public override TreeTaskStatus OnUpdate()
    {
        Log.Add($"{label}:update");
        if (counter != null) counter.Value++;
        // The decrement comes after the comparison: ticks=2 gives Running at 2 and at 1, then the
        // result at 0. A probe is thus updated ticks + 1 times.
        if (_left-- > 0) return TreeTaskStatus.Running;
        return result;
    }

    public override void OnEnd() => Log.Add($"{label}:end");
    public override void OnPause(bool paused) => Log.Add($"{label}:{(paused ? "pause" : "resume")}");
    public override void OnReset() => Log.Add($"{label}:reset");
}

/// <summary>Succeeds while its shared bool is true.</summary>
internal sealed class Flag : ConditionalTask
{
    public string label = "";
    public SharedBool flag = null!;

    public override TreeTaskStatus OnUpdate()
    {
        Probe.Log.Add($"{label}:test");
        return flag.Value ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }
}

internal sealed class Boom : ActionTask
{
    public override TreeTaskStatus OnUpdate() => throw new InvalidOperationException("task exploded");
}

/// <summary>Holds whatever variables a test binds to it.</summary>
internal sealed class Holder : ActionTask
{
    public SharedString text = null!;
    public SharedObjectList list = null!;
    public SharedSceneObject target = null!;
    public SharedFloat number = null!;
    /// <summary>
    /// Typed as the base class, so a plain value does not say which kind of variable to create; the
    /// loader refuses "any=3" and asks for a binding.
    /// </summary>
    public SharedVariable? any;
    /// <summary>
    /// Never finishes, so a tree stays running and its fields can be inspected; in a sequence,
    /// nothing after a holder is started.
    /// </summary>
    public override TreeTaskStatus OnUpdate() => TreeTaskStatus.Running;
}

internal static class Trees
{
    public static TaskTypeRegistry Registry()
    {
        var r = TaskTypeRegistry.WithBuiltIns();
        r.Register<Probe>("probe");
        r.Register<Flag>("flag");
        r.Register<Boom>("boom");
        r.Register<Holder>("holder");
        return r;
    }

    public static TaskTreeAsset Load(string text) => TaskTreeLoader.Load(text, "test.tree", Registry());

    /// <summary>Ticks a tree <paramref name="count"/> times and returns the statuses.</summary>
    public static List<TreeTaskStatus> Ticks(this TaskTree tree, int count)
    {
        var list = new List<TreeTaskStatus>();
        for (int i = 0; i < count; i++) list.Add(tree.Tick());
        return list;
    }
}
