namespace Meadowkin.Engine;

/// <summary>
/// Replaces a file so that readers see either the old bytes or the new ones, never a torn write:
/// the new bytes go to a temporary file in the same folder, are flushed to disk, and the temporary
/// file is then renamed over the target (a rename within one folder is atomic).
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>; on failure the old file is untouched and the temporary file is removed.
    /// With <paramref name="backupPath"/>, the old file (when there is one) becomes the backup as the new one takes its place:
    /// the target always exists, and the backup is replaced only once the new bytes are safely on disk.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // A random part keeps two processes writing the same file from sharing one temporary file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Path.GetRandomFileName()}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(full)) ReplaceBackup(full, Path.GetFullPath(backupPath));
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // The backup is copied beside itself and renamed into place, so a process killed at any moment leaves the
    // old backup or the new one, never none (replacing with a backup unlinks the old one before linking the new).
    static void ReplaceBackup(string full, string backup)
    {
        var temp = Path.Combine(Path.GetDirectoryName(backup)!, $".{Path.GetFileName(backup)}.{Path.GetRandomFileName()}.tmp");
        try
        {
            using (var source = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var copy = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(copy);
                copy.Flush(flushToDisk: true);
            }
            File.Move(temp, backup, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes of <paramref name="path"/> left behind when their process was killed.
    /// Only for a file that no other write is under way for.
    /// </summary>
    internal static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.EnumerateFiles(folder, $".{Path.GetFileName(full)}.*.tmp")) TryDelete(temp);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
