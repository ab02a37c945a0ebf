using System.IO.Compression;
using System.IO.Hashing;

namespace Meadowkin.Engine;

/// <summary>
/// A zip archive of named assets. Assets are asked for by their name inside the archive, folders and extension
/// included ("configs/Items.txt"), without regard to case; an archive holding two names that differ only in case
/// is refused. The archive stays open while the bundle is loaded and its entries are indexed once. Each asset is
/// loaded once per type and the object is shared by later loads. Bundles belong to the engine of the thread
/// that loads them (<see cref="Engine.Bundles"/>); a bundle name is loaded at most once at a time.
/// </summary>
public sealed class ContentBundle : EngineObject
{
    readonly LoadedBundles _owner;
    readonly ZipArchive _archive;
    readonly Dictionary<string, Entry> _entries;
    readonly string[] _names;
    readonly long _archiveLength;

    ContentBundle(LoadedBundles owner, string name, string? filePath, ZipArchive archive, long archiveLength, IReadOnlyCollection<ZipArchiveEntry> entries)
    {
        _owner = owner;
        _archiveLength = archiveLength;
        Name = name;
        FilePath = filePath;
        _archive = archive;
        _entries = new Dictionary<string, Entry>(entries.Count, StringComparer.OrdinalIgnoreCase);
        var names = new List<string>(entries.Count);
        List<string>? clashes = null;
        foreach (var zip in entries)
        {
            var assetName = zip.FullName.Replace('\\', '/');
            if (assetName.EndsWith('/')) continue; // a folder entry
            if (_entries.TryGetValue(assetName, out var earlier))
            {
                (clashes ??= []).Add($"'{earlier.Name}' and '{assetName}'");
                continue;
            }
            _entries.Add(assetName, new Entry(assetName, zip));
            names.Add(assetName);
        }
        if (clashes != null)
            throw new InvalidDataException(
                $"Content bundle '{name}' ({Describe(filePath)}) holds assets whose names differ only in case or repeat: {string.Join(", ", clashes)}.");
        _names = [.. names];
    }

    /// <summary>The bundle's name (by default its file name), by which it is found among the loaded bundles.</summary>
    public string Name { get; }

    /// <summary>The file it was loaded from; null when it was loaded from bytes.</summary>
    public string? FilePath { get; }

    internal string Source => Describe(FilePath);

    /// <summary>Every asset name, in archive order.</summary>
    public IReadOnlyList<string> AssetNames
    {
        get { ThrowIfUnloaded(); return _names; }
    }

    /// <summary>The bundles loaded by the current engine, in load order.</summary>
    public static IReadOnlyList<ContentBundle> AllLoaded => Engine.Current.Bundles.All;

    /// <summary>The current engine's loaded bundle of that name, or null.</summary>
    public static ContentBundle? FindLoaded(string name) => Engine.Current.Bundles.Find(name);

    /// <summary>
    /// Opens the bundle file <paramref name="path"/>, named <paramref name="name"/> (by default the file name).
    /// A name that is already loaded, a missing file, and a file that is not a zip archive are errors naming it.
    /// </summary>
    public static ContentBundle LoadFromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        name ??= Path.GetFileName(full);
        var owner = Engine.Current.Bundles;
        owner.ThrowIfLoaded(name);
        var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Open(owner, name, full, stream);
    }

    /// <summary>Opens a bundle held in memory under <paramref name="name"/>.</summary>
    public static ContentBundle LoadFromBytes(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        var owner = Engine.Current.Bundles;
        owner.ThrowIfLoaded(name);
        return Open(owner, name, null, new MemoryStream(bytes, writable: false));
    }

    static ContentBundle Open(LoadedBundles owner, string name, string? filePath, Stream stream)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"Content bundle '{name}' ({Describe(filePath)}) is not a zip archive: {e.Message}", e);
        }
        IReadOnlyCollection<ZipArchiveEntry> entries;
        try
        {
            entries = archive.Entries;
        }
        catch (InvalidDataException e)
        {
            archive.Dispose();
            throw new InvalidDataException($"Content bundle '{name}' ({Describe(filePath)}) is a damaged zip archive: {e.Message}", e);
        }
        try
        {
            var bundle = new ContentBundle(owner, name, filePath, archive, stream.Length, entries);
            owner.Add(bundle);
            return bundle;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    static string Describe(string? filePath) => filePath is null ? "bytes in memory" : $"'{filePath}'";

    public bool Contains(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ThrowIfUnloaded();
        return _entries.ContainsKey(assetName);
    }

    /// <summary>
    /// The asset <paramref name="assetName"/> as <typeparamref name="T"/>, loaded once and then shared; null when
    /// the bundle has no such asset. An entry that cannot be read or loaded throws <see cref="AssetLoadException"/>.
    /// </summary>
    public T? Load<T>(string assetName) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ThrowIfUnloaded();
        if (!_entries.TryGetValue(assetName, out var entry)) return null;
        if (entry.TryGetLoaded(typeof(T), out var loaded)) return (T)loaded;
        AssetLoaders.ThrowIfMissing<T>();
        T? asset;
        try
        {
            asset = AssetLoaders.Load<T>(entry.Name, Read(entry.Zip, _archiveLength));
        }
        catch (Exception e)
        {
            throw new AssetLoadException($"Content bundle '{Name}': asset '{entry.Name}' could not be loaded as {typeof(T).Name}: {e.Message}", e);
        }
        if (asset is null) throw new AssetLoadException($"Content bundle '{Name}': asset '{entry.Name}' could not be loaded as {typeof(T).Name}: its loader returned nothing.");
        entry.AddLoaded(typeof(T), asset);
        return asset;
    }

    public TextAsset? LoadText(string assetName) => Load<TextAsset>(assetName);

    /// <summary>The most bytes one compressed byte inflates to (deflate's limit, with room for its block headers).</summary>
    const int MaxInflation = 1032;

    static byte[] Read(ZipArchiveEntry zip, long archiveLength)
    {
        long length = zip.Length, compressed = zip.CompressedLength;
        if (length > Array.MaxLength) throw new InvalidDataException($"the entry is too large ({length} bytes)");
        // The sizes come from the archive's directory; they are checked before the entry's room is allocated.
        if (compressed > archiveLength || length > compressed * MaxInflation + 1024)
            throw new InvalidDataException($"the entry is damaged: it claims {length} bytes from {compressed} compressed bytes in an archive of {archiveLength}");
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        using var stream = zip.Open();
        stream.ReadExactly(bytes);
        if (stream.ReadByte() != -1) throw new InvalidDataException("the entry holds more bytes than its header says");
        // The zip reader does not check the checksum itself, and a damaged entry can inflate to wrong bytes of the right length.
        uint crc = Crc32.HashToUInt32(bytes);
        if (crc != zip.Crc32) throw new InvalidDataException($"the entry is damaged (CRC-32 {crc:x8}, expected {zip.Crc32:x8})");
        return bytes;
    }

    /// <summary>
    /// Closes the bundle and removes it from the loaded bundles. With <paramref name="unloadLoadedObjects"/> the
    /// engine objects loaded from it (text assets, templates, textures) are destroyed; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (IsDestroyed) return;
        Close(unloadLoadedObjects);
        MarkDestroyed();
    }

    /// <summary><see cref="EngineObject.Destroy"/> on a bundle unloads it and keeps what was loaded from it.</summary>
    private protected override void ReleaseAsset() => Close(unloadLoadedObjects: false);

    void Close(bool unloadLoadedObjects)
    {
        _owner.Remove(this);
        _archive.Dispose();
        foreach (var entry in _entries.Values)
        {
            if (unloadLoadedObjects) entry.DestroyLoaded();
            entry.ForgetLoaded();
        }
    }

    void ThrowIfUnloaded()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Content bundle '{Name}' has been unloaded.");
    }

    public override string ToString() => Name;

    sealed class Entry(string name, ZipArchiveEntry zip)
    {
        public readonly string Name = name;
        public readonly ZipArchiveEntry Zip = zip;
        // Nearly every asset is loaded as one type; further types go to a small list.
        Type? _firstType;
        object? _first;
        List<KeyValuePair<Type, object>>? _more;

        public bool TryGetLoaded(Type type, out object loaded)
        {
            if (ReferenceEquals(_firstType, type)) { loaded = _first!; return true; }
            if (_more != null)
                foreach (var pair in _more)
                    if (ReferenceEquals(pair.Key, type)) { loaded = pair.Value; return true; }
            loaded = null!;
            return false;
        }

        public void AddLoaded(Type type, object loaded)
        {
            if (_firstType is null) { _firstType = type; _first = loaded; }
            else (_more ??= []).Add(new(type, loaded));
        }

        public void DestroyLoaded()
        {
            if (_first is EngineObject first) EngineObject.Destroy(first);
            if (_more != null)
                foreach (var pair in _more)
                    if (pair.Value is EngineObject o) EngineObject.Destroy(o);
        }

        public void ForgetLoaded()
        {
            _firstType = null;
            _first = null;
            _more = null;
        }
    }
}
