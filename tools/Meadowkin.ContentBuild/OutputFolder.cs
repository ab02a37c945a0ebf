namespace Meadowkin.ContentBuild;

/// <summary>
/// A folder the build owns: files are written only when their bytes change (so later build steps see old
/// timestamps on unchanged content), and files the build no longer produces are removed.
/// </summary>
internal sealed class OutputFolder(string path)
{
    readonly HashSet<string> _produced = new(StringComparer.Ordinal);

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public int Written { get; private set; }
    public int Removed { get; private set; }

    public void Write(string relative, byte[] bytes)
    {
        var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, relative));
        if (!Meadowkin.Engine.AppPaths.IsInside(Path, file)) throw new BuildException($"'{relative}' would be written outside '{Path}'.");
        _produced.Add(file);
        if (File.Exists(file) && new FileInfo(file).Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
        Meadowkin.Engine.AtomicFile.Write(file, bytes);
        Written++;
    }

    /// <summary>Removes every file this run did not produce, and folders left empty.</summary>
    public void RemoveOthers()
    {
        if (!Directory.Exists(Path)) return;
        foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            if (_produced.Contains(file)) continue;
            File.Delete(file);
            Removed++;
        }
        foreach (var folder in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
    }
}
