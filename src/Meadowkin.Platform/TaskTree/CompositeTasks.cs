namespace Meadowkin.Platform;

/// <summary>Runs its children in order within one tick until one runs or fails; succeeds when all succeed.</summary>
public sealed class SequenceTask : CompositeTask
{
    internal override TreeTaskStatus Run(TaskTree tree) => RunInOrder(tree, TreeTaskStatus.Failure);
}

/// <summary>Runs its children in order within one tick until one runs or succeeds; fails when all fail.</summary>
public sealed class SelectorTask : CompositeTask
{
    internal override TreeTaskStatus Run(TaskTree tree) => RunInOrder(tree, TreeTaskStatus.Success);
}

/// <summary>
/// Runs every child each tick. Fails as soon as one fails (the others are stopped), succeeds when all
/// have succeeded.
/// </summary>
public sealed class ParallelTask : CompositeTask
{
    internal override TreeTaskStatus Run(TaskTree tree)
    {
        var children = ChildArray;
        bool running = false;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            // A child that finished earlier in this run keeps its result until the run ends.
            if (CurrentChild > 0 && child.Status != TreeTaskStatus.Running) continue;
            var s = tree.Execute(child);
            if (s == TreeTaskStatus.Failure)
            {
                AbortChildren(tree);
                return TreeTaskStatus.Failure;
            }
            if (s == TreeTaskStatus.Running) running = true;
        }
        CurrentChild = 1; // marks "children already started in this run"
        return running ? TreeTaskStatus.Running : TreeTaskStatus.Success;
    }

    internal override void AbortChildren(TaskTree tree)
    {
        foreach (var child in ChildArray) tree.Abort(child);
    }
}
