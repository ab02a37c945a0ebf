namespace Meadowkin.Engine;

/// <summary>One document's bytes to write, and the saves that wait for them.</summary>
internal sealed class SaveJob(string mainPath, string backupPath, ArraySegment<byte> file, int version, SaveWrite write)
{
    public readonly string MainPath = mainPath;
    public readonly string BackupPath = backupPath;
    public ArraySegment<byte> File = file; // from the shared pool, given back once written or replaced
    public int Version = version;
    public readonly List<SaveWrite> Writes = [write];
}

/// <summary>
/// Writes save files one at a time on a pool thread, in the order they were asked for. A save of a document that
/// is still queued replaces the queued bytes (both saves end with that one write), so a caller saving faster than
/// the disk keeps at most one pending copy per document.
/// </summary>
internal sealed class SaveWriter
{
    readonly object _gate = new();
    readonly List<SaveJob> _queue = [];
    SaveJob? _current;
    bool _running;

    public void Enqueue(SaveJob job)
    {
        lock (_gate)
        {
            foreach (var queued in _queue)
            {
                if (queued.MainPath != job.MainPath) continue;
                SaveFile.Return(queued.File);
                queued.File = job.File;
                queued.Version = job.Version;
                queued.Writes.AddRange(job.Writes);
                return;
            }
            _queue.Add(job);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    /// <summary>Blocks until nothing is queued or being written for <paramref name="mainPath"/> (every file when null).</summary>
    public void WaitFor(string? mainPath)
    {
        lock (_gate)
        {
            while (Busy(mainPath)) Monitor.Wait(_gate);
        }
    }

    bool Busy(string? mainPath)
    {
        if (mainPath is null) return _running;
        if (_current?.MainPath == mainPath) return true;
        foreach (var queued in _queue)
            if (queued.MainPath == mainPath) return true;
        return false;
    }

    void Drain()
    {
        while (true)
        {
            SaveJob job;
            lock (_gate)
            {
                _current = null;
                Monitor.PulseAll(_gate);
                if (_queue.Count == 0)
                {
                    _running = false;
                    return;
                }
                job = _queue[0];
                _queue.RemoveAt(0);
                _current = job;
            }
            var problem = Write(job);
            SaveFile.Return(job.File);
            foreach (var write in job.Writes) write.Finish(problem);
        }
    }

    /// <summary>Puts the job's file in place; returns what went wrong, or null. The previous file stays whole either way.</summary>
    static string? Write(SaveJob job)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.MainPath)!);
            AtomicFile.Write(job.MainPath, job.File, KeepsOldFile(job) ? job.BackupPath : null);
            return null;
        }
        catch (Exception e)
        {
            // Nothing may escape a pool thread; whatever it was, the save did not happen and the caller hears why.
            return e is IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>
    /// Whether the file being replaced is a whole save that should become the backup. A damaged file never
    /// replaces a good backup, and a file of a newer version is kept aside rather than rotated out of existence.
    /// </summary>
    static bool KeepsOldFile(SaveJob job)
    {
        if (!File.Exists(job.MainPath)) return false;
        var check = SaveFile.Check(File.ReadAllBytes(job.MainPath), job.Version);
        if (check.State == SaveFileState.Whole) return true;
        SaveFile.SetAside(job.MainPath, check.State);
        return false;
    }
}
