using System.Text;

namespace Meadowkin.Engine;

/// <summary>
/// The save documents of one account, by name: "&lt;name&gt;.save" in the account's folder, the previous save
/// beside it as "&lt;name&gt;.save.bak". Saving hands the bytes to the store's writer and returns at once; loading,
/// listing and deleting first wait for that document's pending writes, so they always see the last save.
/// Use it from the engine's thread.
/// </summary>
public sealed class AccountSaves
{
    const string Extension = ".save";
    const string BackupExtension = ".save.bak";

    readonly SaveStore _store;
    readonly string _folder;

    internal AccountSaves(SaveStore store, string accountId, string folder)
    {
        _store = store;
        AccountId = accountId;
        _folder = folder;
    }

    public string AccountId { get; }

    /// <summary>Saves <paramref name="text"/> (JSON, usually) as UTF-8 under <paramref name="name"/>, as version <see cref="SaveFormat.CurrentVersion"/> of <paramref name="format"/> (1 without one).</summary>
    public SaveWrite SaveText(string name, string text, SaveFormat? format = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SaveBytes(name, Encoding.UTF8.GetBytes(text), format);
    }

    /// <summary>Saves <paramref name="bytes"/> under <paramref name="name"/>; the bytes are copied, so the caller may reuse them.</summary>
    public SaveWrite SaveBytes(string name, ReadOnlySpan<byte> bytes, SaveFormat? format = null)
    {
        SaveNames.CheckDocument(name);
        if (bytes.Length > SaveFile.MaxPayloadBytes)
            throw new ArgumentException($"The save document '{name}' has {bytes.Length} bytes; a document holds at most {SaveFile.MaxPayloadBytes}.", nameof(bytes));
        var version = (format ?? SaveFormat.First).CurrentVersion;
        var write = new SaveWrite(AccountId, name);
        _store.Queue(new SaveJob(MainPath(name), BackupPath(name), SaveFile.Encode(bytes, version), version, write));
        return write;
    }

    /// <summary>
    /// Loads the document <paramref name="name"/>, migrated to the current version of <paramref name="format"/>.
    /// A file that cannot be read (damaged, truncated, edited, newer) is moved aside and kept, and the backup is used;
    /// the result says so. Never throws for what is on disk; a bad name is an <see cref="ArgumentException"/>.
    /// </summary>
    public SaveRead Load(string name, SaveFormat? format = null)
    {
        SaveNames.CheckDocument(name);
        format ??= SaveFormat.First;
        var main = MainPath(name);
        _store.WaitForWrites(main);
        AtomicFile.DeleteLeftovers(main);
        var read = new SaveLoad(name, format).Run(main, BackupPath(name));
        if (read.Status == SaveReadStatus.Failed) Log.Error($"Save '{name}' of account {AccountId} could not be loaded: {read.Problem}.");
        else if (read.Problem != null) Log.Warning($"Save '{name}' of account {AccountId}: {read.Problem}.");
        return read;
    }

    /// <summary>
    /// For a document that <see cref="Load"/> read whole but whose reader refused it (<paramref name="why"/>): the
    /// backup instead, when it is whole, with the refused save kept aside as a damaged one; else
    /// <see cref="SaveReadStatus.Failed"/> with the save left where it is. Never throws for what is on disk.
    /// </summary>
    public SaveRead LoadBackupInstead(string name, string why, SaveFormat? format = null)
    {
        SaveNames.CheckDocument(name);
        var main = MainPath(name);
        _store.WaitForWrites(main);
        var read = new SaveLoad(name, format ?? SaveFormat.First).RunRefused(main, BackupPath(name), why);
        if (read.Status == SaveReadStatus.Failed) Log.Error($"Save '{name}' of account {AccountId} could not be loaded: {read.Problem}.");
        else Log.Warning($"Save '{name}' of account {AccountId}: {read.Problem}.");
        return read;
    }

    /// <summary>The names of this account's documents (those with a save or a backup), in ordinal order.</summary>
    public List<string> List()
    {
        _store.WaitForWrites(null);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(_folder)) return [];
        foreach (var file in Directory.EnumerateFiles(_folder))
        {
            var fileName = Path.GetFileName(file);
            var stem = fileName.EndsWith(Extension, StringComparison.Ordinal) ? fileName[..^Extension.Length]
                : fileName.EndsWith(BackupExtension, StringComparison.Ordinal) ? fileName[..^BackupExtension.Length] : null;
            if (stem != null && SaveNames.DocumentProblem(stem) is null) names.Add(stem);
        }
        return [.. names];
    }

    /// <summary>Deletes the document and its backup (files set aside stay); false when there was neither.</summary>
    public bool Delete(string name)
    {
        SaveNames.CheckDocument(name);
        var main = MainPath(name);
        _store.WaitForWrites(main);
        bool any = false;
        foreach (var path in (ReadOnlySpan<string>)[main, BackupPath(name)])
        {
            if (!File.Exists(path)) continue;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Save '{name}' of account {AccountId} could not be deleted: {e.Message}", e);
            }
            any = true;
        }
        return any;
    }

    string MainPath(string name) => Path.Combine(_folder, name + Extension);
    string BackupPath(string name) => Path.Combine(_folder, name + BackupExtension);
}
