using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Runs a task tree on a scene object, one tick per frame (frame events). The tree is made from
/// <see cref="Asset"/> when it first starts; with <see cref="StartWhenEnabled"/> that happens on the first
/// frame the component is enabled and has an asset. Disabling pauses the tree (or stops it when
/// <see cref="PauseWhenDisabled"/> is off); enabling again resumes it.
/// </summary>
public sealed class TaskTreeComponent : Behaviour
{
    TaskTreeAsset? _asset;
    bool _wanted;

    public TaskTreeAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            Tree?.Restart();
            Tree = null;
            _asset = value;
        }
    }

    public bool StartWhenEnabled { get; set; } = true;
    public bool PauseWhenDisabled { get; set; } = true;
    public bool RestartWhenComplete { get; set; }

    public TaskTree? Tree { get; private set; }
    public TreeTaskStatus Status => Tree?.Status ?? TreeTaskStatus.Inactive;

    /// <summary>Makes the tree if needed and lets it run from the next frame (resumes a paused tree).</summary>
    public void StartTree()
    {
        if (_asset is null) throw new InvalidOperationException($"{this}: set Asset before starting the tree.");
        Tree ??= _asset.Instantiate(SceneObject, Engine);
        Tree.RestartWhenComplete = RestartWhenComplete;
        if (Tree.IsPaused) Tree.Resume();
        else if (Tree.Status is TreeTaskStatus.Success or TreeTaskStatus.Failure) Tree.Restart();
        _wanted = true;
    }

    public void PauseTree() => Tree?.Pause();

    /// <summary>Stops every running task and runs the tree again from the root on the next tick.</summary>
    public void RestartTree()
    {
        if (Tree is null) StartTree();
        else Tree.Restart();
        _wanted = true;
    }

    /// <summary>Stops the running tasks; the tree does not tick until started again.</summary>
    public void StopTree()
    {
        Tree?.Restart();
        _wanted = false;
    }

    public SharedVariable? GetVariable(string name) => Tree?.GetVariable(name);
    public bool SetVariableValue(string name, object? value) => Tree?.SetVariableValue(name, value) ?? false;

    /// <summary>Runs the tree once now (the frame loop does this every frame).</summary>
    public TreeTaskStatus Tick()
    {
        if (Tree is null)
        {
            if (!(_wanted || StartWhenEnabled) || _asset is null) return TreeTaskStatus.Inactive;
            StartTree();
        }
        if (!_wanted) return Tree!.Status;
        return Tree!.Tick();
    }

    protected override void OnEnabled()
    {
        if (Tree is { IsPaused: true } && _wanted) Tree.Resume();
    }

    protected override void OnDisabled()
    {
        if (Tree is null) return;
        if (PauseWhenDisabled) Tree.Pause();
        else StopTree();
    }

    protected override void OnFrame() => Tick();

    protected override void OnDestroyed() => Tree?.Restart();
}
