namespace Meadowkin.Platform;

/// <summary>
/// When a composite's conditional tasks are tested again while other tasks run: <see cref="Self"/> while a
/// later child of the same composite runs, <see cref="LowerPriority"/> while a later sibling of the composite
/// runs, <see cref="Both"/> in both cases. A changed result stops what runs and goes back to the composite.
/// </summary>
public enum AbortType { None, Self, LowerPriority, Both }

/// <summary>A task with children.</summary>
public abstract class ParentTask : TreeTask
{
    internal TreeTask[] ChildArray = [];

    public IReadOnlyList<TreeTask> Children => ChildArray;

    /// <summary>How many children the type takes: at least one, and at most <see cref="MaxChildren"/>.</summary>
    public virtual int MaxChildren => int.MaxValue;

    /// <summary>Stops the children that are running, deepest first.</summary>
    internal abstract void AbortChildren(TaskTree tree);
}

/// <summary>Runs its children by a rule of its own, keeping its place between ticks.</summary>
public abstract class CompositeTask : ParentTask
{
    public AbortType abortType;

    /// <summary>The child running or about to run.</summary>
    public int CurrentChild { get; protected internal set; }

    public override void OnStart() => CurrentChild = 0;

    /// <summary>
    /// Runs the children in order within one tick, going back first when a conditional abort asks for it.
    /// A child that ends with <paramref name="decisive"/> ends the pass with it; when none does, the pass
    /// ends with the other of success and failure.
    /// </summary>
    private protected TreeTaskStatus RunInOrder(TaskTree tree, TreeTaskStatus decisive)
    {
        int back = CheckAborts(tree);
        if (back >= 0)
        {
            AbortChildren(tree);
            CurrentChild = back;
        }
        var children = ChildArray;
        while (CurrentChild < children.Length)
        {
            var s = tree.Execute(children[CurrentChild]);
            if (s == TreeTaskStatus.Running || s == decisive) return s;
            CurrentChild++;
        }
        return decisive == TreeTaskStatus.Failure ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    internal override void AbortChildren(TaskTree tree)
    {
        if (CurrentChild < ChildArray.Length) tree.Abort(ChildArray[CurrentChild]);
    }

    /// <summary>
    /// Before resuming a running child: tests the conditionals that may abort it again. Returns the index
    /// to go back to, or −1 when nothing changed.
    /// </summary>
    internal int CheckAborts(TaskTree tree)
    {
        int running = CurrentChild;
        if (running >= ChildArray.Length || ChildArray[running].Status != TreeTaskStatus.Running) return -1;
        var children = ChildArray;
        if (abortType is AbortType.Self or AbortType.Both)
            for (int j = 0; j < running; j++)
                if (children[j] is ConditionalTask c && tree.Changed(c)) return j;
        for (int j = 0; j < running; j++)
        {
            if (children[j] is not CompositeTask { abortType: AbortType.LowerPriority or AbortType.Both } guard) continue;
            var guards = guard.ChildArray;
            for (int k = 0; k < guards.Length; k++)
                if (guards[k] is ConditionalTask c && tree.Changed(c)) return j;
        }
        return -1;
    }
}

/// <summary>Changes how its one child's result is seen.</summary>
public abstract class DecoratorTask : ParentTask
{
    public override int MaxChildren => 1;

    internal TreeTask Child => ChildArray[0];

    internal override void AbortChildren(TaskTree tree) => tree.Abort(ChildArray[0]);
}
