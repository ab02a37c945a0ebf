using System.Collections;

namespace Meadowkin.Engine;

/// <summary>
/// The game's saves: named documents per account under "saves/&lt;account&gt;/" of the user data. Callers name
/// accounts and documents, never paths (<see cref="SaveNames"/> refuses anything that could leave the folder).
/// Writes are atomic and keep the previous save as a backup; they run off the engine's thread, and the engine
/// waits for them when it is disposed. One per engine: <see cref="Engine.Saves"/>.
/// </summary>
public sealed class SaveStore
{
    public const string FolderName = "saves";

    readonly AppPaths _paths;
    readonly RoutineScheduler _routines;
    readonly SaveWriter _writer = new();
    readonly Dictionary<string, AccountSaves> _accounts = new(StringComparer.Ordinal);
    readonly List<SaveWrite> _undelivered = [];
    string? _currentAccountId;
    string? _folder;
    bool _delivering;

    internal SaveStore(AppPaths paths, RoutineScheduler routines)
    {
        _paths = paths;
        _routines = routines;
    }

    // Asked for only when a document is used, so signing in alone creates no folder.
    string Folder => _folder ??= Path.Combine(_paths.DataFolder, FolderName);

    /// <summary>The signed-in account, whose documents <see cref="Current"/> holds; set by the sign-in, null when nobody is signed in.</summary>
    public string? CurrentAccountId
    {
        get => _currentAccountId;
        set
        {
            if (value != null) SaveNames.CheckAccount(value);
            _currentAccountId = value;
        }
    }

    /// <summary>The documents of the signed-in account.</summary>
    public AccountSaves Current => Account(_currentAccountId
        ?? throw new InvalidOperationException("Nobody is signed in, so there is no account to save for."));

    /// <summary>The documents of the account <paramref name="accountId"/> (letters, digits, '-', '_', '.', '@').</summary>
    public AccountSaves Account(string accountId)
    {
        SaveNames.CheckAccount(accountId);
        if (!_accounts.TryGetValue(accountId, out var saves))
        {
            var folder = Path.Combine(Folder, accountId);
            // The name check already rules this out; this keeps it so should those rules ever change.
            if (!AppPaths.IsInside(Folder, folder)) throw new ArgumentException($"'{accountId}' does not name a folder inside the saves.", nameof(accountId));
            _accounts[accountId] = saves = new AccountSaves(this, accountId, folder);
        }
        return saves;
    }

    /// <summary>True while a save is queued or being written.</summary>
    public bool IsWriting => _undelivered.Count > 0 && !AllDone();

    /// <summary>Blocks until every queued save is on disk (or has failed), then raises their completions.</summary>
    public void WaitForWrites()
    {
        WaitForWrites(null);
        DeliverFinished();
    }

    internal void WaitForWrites(string? mainPath) => _writer.WaitFor(mainPath);

    internal void Queue(SaveJob job)
    {
        _undelivered.Add(job.Writes[0]);
        _writer.Enqueue(job);
        if (_delivering) return;
        _delivering = true;
        _routines.Start(DeliverWhileWriting());
    }

    IEnumerator DeliverWhileWriting()
    {
        while (_undelivered.Count > 0)
        {
            yield return Wait.EndOfFrame;
            DeliverFinished();
        }
        _delivering = false;
    }

    void DeliverFinished()
    {
        for (int i = 0; i < _undelivered.Count; i++)
        {
            var write = _undelivered[i];
            if (!write.IsDone || write.Delivered) continue;
            write.Delivered = true;
            if (!write.Succeeded)
                Log.Error($"Save '{write.Name}' of account {write.AccountId} was not written ({write.Problem}); the previous save is unchanged.");
            try { write.RaiseCompleted(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _undelivered.RemoveAll(static w => w.Delivered);
    }

    bool AllDone()
    {
        foreach (var write in _undelivered)
            if (!write.IsDone) return false;
        return true;
    }
}
