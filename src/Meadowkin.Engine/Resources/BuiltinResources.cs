using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Meadowkin.Engine;

/// <summary>
/// Assets shipped with the application in one folder (by default "builtin" beside the executable), asked for by
/// their path below that folder without the extension: "ui/Launcher/Logo" finds "ui/Launcher/Logo.png".
/// Paths use "/" and match without regard to case. When several files share a path, the first extension of
/// <see cref="ExtensionPreference"/> wins, then any other extension in ordinal order, then a file without one.
/// The folder is listed once, on first use; every load reads the file again and builds a new object, unless
/// <see cref="Preload{T}"/> made that object ahead on a worker thread for the next load to take.
/// </summary>
public sealed class BuiltinResources
{
    public const string DefaultFolderName = "builtin";

    /// <summary>The fixed order in which files sharing a path are preferred.</summary>
    public static readonly IReadOnlyList<string> ExtensionPreference =
        [".txt", ".bytes", ".json", ".prefab", ".png", ".jpg", ".tga", ".wav", ".ogg", ".mp3"];

    readonly Lazy<Dictionary<string, string>> _index;
    readonly ConcurrentDictionary<(string Path, Type Type), Task<object>> _preloads = new();

    /// <summary>Resources in <paramref name="root"/>, or in "builtin" beside the executable.</summary>
    public BuiltinResources(string? root = null)
    {
        Root = Path.GetFullPath(root ?? Path.Combine(AppContext.BaseDirectory, DefaultFolderName));
        _index = new Lazy<Dictionary<string, string>>(BuildIndex);
    }

    public string Root { get; }

    public bool Exists(string path) => _index.Value.ContainsKey(Key(path));

    /// <summary>
    /// Loads the resource at <paramref name="path"/> as <typeparamref name="T"/>. A missing resource logs a
    /// warning naming the path and returns null; a file that cannot be read or loaded throws
    /// <see cref="AssetLoadException"/> naming the file.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        if (TryLoad<T>(path, out var asset)) return asset;
        Log.Warning($"Built-in resource '{path}' was not found in '{Root}' (resources are asked for by path without extension).");
        return null;
    }

    public TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>
    /// Starts reading and building the resources at these paths as <typeparamref name="T"/> on a worker thread
    /// (decoding a picture is the slow part of loading it), so that work can run beside other work, such as the
    /// window opening. The next load of each path and type takes the object made, waiting for it if need be; a
    /// path that is missing or fails to load is left to that load, which reports it as any load does. Paths
    /// preloaded already are not started again. The task ends when every one of them has been made or has failed.
    /// </summary>
    public Task Preload<T>(IEnumerable<string> paths) where T : class
    {
        ArgumentNullException.ThrowIfNull(paths);
        var started = new List<Task>();
        foreach (var path in paths)
        {
            var key = (Key(path).ToLowerInvariant(), typeof(T));
            if (_preloads.ContainsKey(key)) continue;
            var made = Task.Run<object>(() => TryLoad<T>(path, out var asset, usePreload: false) ? asset : throw new FileNotFoundException(path));
            _preloads[key] = made;
            started.Add(made);
        }
        // Failures stay with the preloads, for their loads to report.
        return Task.WhenAll(started).ContinueWith(static _ => { }, TaskScheduler.Default);
    }

    /// <summary>Like <see cref="Load{T}"/>, but a missing resource returns false without a warning.</summary>
    public bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset) where T : class => TryLoad(path, out asset, usePreload: true);

    bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset, bool usePreload) where T : class
    {
        asset = null;
        if (usePreload && !_preloads.IsEmpty && _preloads.TryRemove((Key(path).ToLowerInvariant(), typeof(T)), out var made))
        {
            // A preload that failed is loaded again here, so its problem is reported where it is asked for.
            try
            {
                asset = (T)made.GetAwaiter().GetResult();
                return true;
            }
            catch (Exception) { }
        }
        if (!_index.Value.TryGetValue(Key(path), out var relative)) return false;
        AssetLoaders.ThrowIfMissing<T>();
        var file = Path.Combine(Root, relative);
        try
        {
            asset = AssetLoaders.Load<T>(relative, File.ReadAllBytes(file));
        }
        catch (Exception e)
        {
            throw new AssetLoadException($"Built-in resource file '{file}' could not be loaded as {typeof(T).Name}: {e.Message}", e);
        }
        if (asset is null) throw new AssetLoadException($"Built-in resource file '{file}' could not be loaded as {typeof(T).Name}: its loader returned nothing.");
        return true;
    }

    static string Key(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').TrimStart('/');
    }

    /// <summary>Maps each path without extension to the file it resolves to, relative to the root.</summary>
    Dictionary<string, string> BuildIndex()
    {
        var byPath = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(Root))
        {
            Log.Warning($"The built-in resources folder '{Root}' does not exist; every built-in resource is missing.");
            return new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(Root, "*", options))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var extension = Path.GetExtension(relative);
            var key = relative[..^extension.Length];
            if (!byPath.TryGetValue(key, out var files)) byPath[key] = files = [];
            files.Add(relative);
        }
        var index = new Dictionary<string, string>(byPath.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var (key, files) in byPath)
        {
            files.Sort(CompareByPreference);
            index[key] = files[0];
        }
        return index;
    }

    static int CompareByPreference(string a, string b)
    {
        int rank = Rank(Path.GetExtension(a)).CompareTo(Rank(Path.GetExtension(b)));
        if (rank != 0) return rank;
        int extension = string.CompareOrdinal(Path.GetExtension(a).ToLowerInvariant(), Path.GetExtension(b).ToLowerInvariant());
        return extension != 0 ? extension : string.CompareOrdinal(a, b);
    }

    static int Rank(string extension)
    {
        if (extension.Length == 0) return ExtensionPreference.Count + 1;
        for (int i = 0; i < ExtensionPreference.Count; i++)
            if (string.Equals(ExtensionPreference[i], extension, StringComparison.OrdinalIgnoreCase)) return i;
        return ExtensionPreference.Count;
    }
}
