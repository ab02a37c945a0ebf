namespace Meadowkin.Engine;

/// <summary>
/// A save on its way to disk. The store writes it off the engine's thread; <see cref="IsDone"/>,
/// <see cref="Succeeded"/> and <see cref="Problem"/> can be read at any time, and <see cref="Completed"/> is raised
/// on the engine's thread, at the end of the frame in which the write was seen to end (or inside
/// <see cref="SaveStore.WaitForWrites"/>). A failed write left the previous save as it was.
/// </summary>
public sealed class SaveWrite
{
    volatile bool _done;
    bool _succeeded;
    string? _problem;

    internal SaveWrite(string accountId, string name)
    {
        AccountId = accountId;
        Name = name;
    }

    public string AccountId { get; }
    public string Name { get; }

    public bool IsDone => _done;

    /// <summary>True once the document is on disk; false while writing or after a failure.</summary>
    public bool Succeeded => _done && _succeeded;

    /// <summary>Why the write failed (a full disk, a folder that cannot be written), for the log and the player; null otherwise.</summary>
    public string? Problem => _done ? _problem : null;

    public event Action<SaveWrite>? Completed;

    internal bool Delivered;

    internal void Finish(string? problem)
    {
        _problem = problem;
        _succeeded = problem is null;
        _done = true;
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);

    public override string ToString() => !_done ? $"{Name}: writing" : _succeeded ? $"{Name}: saved" : $"{Name}: failed ({_problem})";
}
