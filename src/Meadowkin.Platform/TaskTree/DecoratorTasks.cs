namespace Meadowkin.Platform;

/// <summary>
/// Runs its child again after each run, one run per tick at most: <see cref="count"/> times (0: for ever),
/// then succeeds; with <see cref="endOnFailure"/> a failed run ends it with failure.
/// </summary>
public sealed class RepeaterTask : DecoratorTask
{
    public int count;
    public bool endOnFailure;

    /// <summary>Runs completed in this repetition.</summary>
    public int Completed { get; private set; }

    public override void OnStart() => Completed = 0;

    internal override TreeTaskStatus Run(TaskTree tree)
    {
        var s = tree.Execute(Child);
        if (s == TreeTaskStatus.Running) return s;
        if (s == TreeTaskStatus.Failure && endOnFailure) return TreeTaskStatus.Failure;
        Completed++;
        if (count > 0 && Completed >= count) return TreeTaskStatus.Success;
        return TreeTaskStatus.Running;
    }
}

/// <summary>Turns its child's success into failure and failure into success.</summary>
public sealed class InverterTask : DecoratorTask
{
    internal override TreeTaskStatus Run(TaskTree tree) => tree.Execute(Child) switch
    {
        TreeTaskStatus.Success => TreeTaskStatus.Failure,
        TreeTaskStatus.Failure => TreeTaskStatus.Success,
        var s => s,
    };
}
