using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>The result of a task: 0 not run (or stopped), 1 failed, 2 succeeded, 3 still running.</summary>
public enum TreeTaskStatus
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}

/// <summary>
/// A node of a task tree. The tree calls, for each task: <see cref="OnAwake"/> once when the tree first
/// starts; <see cref="OnStart"/> each time the task begins a run; <see cref="OnUpdate"/> every tick of the
/// run until it returns something other than <see cref="TreeTaskStatus.Running"/>; <see cref="OnEnd"/> when
/// the run finishes or is stopped; <see cref="OnPause"/> when the tree pauses or resumes during the run;
/// <see cref="OnReset"/> when the tree's settings are reset.
/// </summary>
public abstract class TreeTask
{
    /// <summary>The tree this task belongs to; set before <see cref="OnAwake"/>.</summary>
    public TaskTree Tree { get; internal set; } = null!;

    /// <summary>Position in the tree, counted depth-first from the root (0).</summary>
    public int Id { get; internal set; }

    /// <summary>The type name the tree asset used for it.</summary>
    public string FriendlyName { get; internal set; } = "";

    /// <summary>The last result; <see cref="TreeTaskStatus.Running"/> during a run.</summary>
    public TreeTaskStatus Status { get; internal set; }

    public ParentTask? Parent { get; internal set; }

    /// <summary>The scene object of the tree's component, or null for a tree run without one.</summary>
    public SceneObject? SceneObject => Tree?.SceneObject;
    public Transform? Transform => SceneObject?.Transform;

    public T? GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual TreeTaskStatus OnUpdate() => TreeTaskStatus.Success;
    public virtual void OnEnd() { }
    public virtual void OnPause(bool paused) { }
    public virtual void OnReset() { }

    /// <summary>One tick of this task's run: its own update, or its children's for parent tasks.</summary>
    internal virtual TreeTaskStatus Run(TaskTree tree) => OnUpdate();

    public override string ToString() => $"{FriendlyName} #{Id}";
}

/// <summary>A task that does something.</summary>
public abstract class ActionTask : TreeTask { }

/// <summary>A task that tests something; composites with a conditional abort test it again while later tasks run.</summary>
public abstract class ConditionalTask : TreeTask { }
