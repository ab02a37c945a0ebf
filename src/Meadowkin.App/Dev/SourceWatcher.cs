namespace Meadowkin.App.Dev;

/// <summary>
/// Watches the rules' sources and the authored content. A burst of changes (an editor's save writes and renames)
/// is one change, told once the folders have been quiet for <see cref="QuietMilliseconds"/>; it carries the moment
/// of its first event and whether a rules source was among it. Build output (bin/, obj/) and hidden files are ignored.
/// </summary>
internal sealed class SourceWatcher : IDisposable
{
    public const int QuietMilliseconds = 100;

    readonly List<FileSystemWatcher> _watchers = [];
    readonly Timer _quiet;
    readonly Action<SourceChange> _changed;
    readonly string _rulesFolder;
    readonly string _contentFolder;
    readonly object _gate = new();
    DateTime? _firstAt;
    bool _rules;

    public SourceWatcher(DevSources sources, Action<SourceChange> changed)
    {
        _changed = changed;
        _rulesFolder = sources.RulesFolder + Path.DirectorySeparatorChar;
        _contentFolder = sources.ContentFolder + Path.DirectorySeparatorChar;
        _quiet = new Timer(_ => Flush());
        Watch(sources.RulesFolder);
        Watch(sources.ContentFolder);
    }

    void Watch(string folder)
    {
        var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += OnEvent;
        watcher.Created += OnEvent;
        watcher.Deleted += OnEvent;
        watcher.Renamed += OnEvent;
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    void OnEvent(object sender, FileSystemEventArgs e)
    {
        if (Ignored(e.FullPath)) return;
        lock (_gate)
        {
            _firstAt ??= DateTime.UtcNow;
            _rules |= e.FullPath.StartsWith(_rulesFolder, StringComparison.Ordinal);
            _quiet.Change(QuietMilliseconds, Timeout.Infinite);
        }
    }

    bool Ignored(string path)
    {
        var relative = path.StartsWith(_rulesFolder, StringComparison.Ordinal) ? path[_rulesFolder.Length..]
            : path.StartsWith(_contentFolder, StringComparison.Ordinal) ? path[_contentFolder.Length..] : Path.GetFileName(path);
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
            if (part.StartsWith('.') || part is "bin" or "obj") return true;
        return false;
    }

    void Flush()
    {
        SourceChange change;
        lock (_gate)
        {
            if (_firstAt is not { } at) return;
            change = new SourceChange(at, _rules);
            _firstAt = null;
            _rules = false;
        }
        _changed(change);
    }

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
        _quiet.Dispose();
    }
}

/// <summary>A burst of saved files: when it began, and whether the rules' sources changed (else only content).</summary>
internal readonly record struct SourceChange(DateTime At, bool Rules);
