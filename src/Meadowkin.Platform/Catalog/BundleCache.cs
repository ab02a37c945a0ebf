using System.Collections.Concurrent;
using System.Security.Cryptography;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// The download cache: each bundle at <c>&lt;root&gt;/&lt;bundle name&gt;/&lt;hash&gt;/__data</c>. Only complete files
/// whose SHA-256 matches the catalog are ever moved there; a cached file is checked again once per run, and a
/// damaged one is removed so that it is fetched again.
/// </summary>
internal sealed class BundleCache
{
    public const string DataFileName = "__data";
    public const string TempSuffix = ".tmp";

    // Paths checked in this run; the check is repeated when the file's size has changed since.
    readonly ConcurrentDictionary<string, byte> _verified = new(StringComparer.Ordinal);

    public BundleCache(string root) => Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public string Root { get; }

    /// <summary>The bundle's folder; names were validated with the catalog, and the result is checked to stay inside the cache.</summary>
    public string FolderOf(BundleRequestOptions bundle)
    {
        var folder = Path.Combine(Root, bundle.BundleName, bundle.Hash);
        if (!AppPaths.IsInside(Root, folder))
            throw new ContentDownloadException($"Bundle '{bundle.FileName}' would leave the download cache '{Root}'; refused.");
        return folder;
    }

    public string PathOf(BundleRequestOptions bundle) => Path.Combine(FolderOf(bundle), DataFileName);

    /// <summary>True when a complete, matching copy is cached. A copy of the wrong size or hash is deleted (and logged).</summary>
    public bool IsCached(BundleRequestOptions bundle)
    {
        var path = PathOf(bundle);
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (info.Length == bundle.BundleSize && _verified.ContainsKey(path)) return true;
        string? damage = null;
        if (info.Length != bundle.BundleSize) damage = $"it holds {info.Length} bytes instead of {bundle.BundleSize}";
        else
        {
            var actual = HashFile(path);
            if (!string.Equals(actual, bundle.Sha256, StringComparison.Ordinal)) damage = $"its SHA-256 is {actual} instead of {bundle.Sha256}";
        }
        if (damage is null)
        {
            _verified[path] = 0;
            return true;
        }
        Forget(path);
        Log.Warning(TryDelete(path) is { } problem
            ? $"The cached bundle '{path}' is damaged ({damage}) and could not be removed ({problem}); it is not used."
            : $"The cached bundle '{path}' is damaged ({damage}); it was removed and will be downloaded again.");
        return false;
    }

    public void MarkVerified(string path) => _verified[path] = 0;

    public void Forget(string path) => _verified.TryRemove(path, out _);

    /// <summary>
    /// Removes the other versions of the bundle, except those in <paramref name="inUse"/> (files the running game has
    /// open), which stay until a later tidy-up finds them closed.
    /// </summary>
    public void RemoveStale(BundleRequestOptions kept, IReadOnlySet<string> inUse)
    {
        var bundleFolder = Path.Combine(Root, kept.BundleName);
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(bundleFolder))
            {
                var name = Path.GetFileName(folder);
                if (name != kept.Hash) RemoveVersion(folder, inUse);
            }
        }
        catch (DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Old versions of bundle '{kept.BundleName}' could not be removed from '{bundleFolder}': {e.Message}");
        }
    }

    /// <summary>
    /// Keeps the cache to the catalog: for each bundle whose version is cached whole, its other versions go; bundles
    /// the catalog no longer lists go. A bundle whose new version is still missing keeps its old one, and nothing in
    /// <paramref name="inUse"/> is touched.
    /// </summary>
    public void RemoveStaleVersions(ContentCatalog catalog, IReadOnlySet<string> inUse)
    {
        var listed = new Dictionary<string, BundleRequestOptions>(StringComparer.Ordinal);
        foreach (var bundle in catalog.Bundles) listed[bundle.BundleName] = bundle;
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(Root).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (!CatalogNames.IsValidBundleName(name)) continue;
            if (listed.TryGetValue(name, out var current))
            {
                if (IsCached(current)) RemoveStale(current, inUse);
                continue;
            }
            try
            {
                foreach (var version in Directory.EnumerateDirectories(folder).ToList()) RemoveVersion(version, inUse);
                if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Bundle '{name}', which the catalog no longer lists, could not be removed from '{folder}': {e.Message}");
            }
        }
    }

    /// <summary>A hash folder of ours goes, unless its file is open in the game.</summary>
    void RemoveVersion(string folder, IReadOnlySet<string> inUse)
    {
        if (!CatalogNames.IsValidHash(Path.GetFileName(folder))) return;
        var data = Path.Combine(folder, DataFileName);
        if (inUse.Contains(data)) return;
        Forget(data);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Temporary files in every bundle folder that no transfer is writing: a crash or a kill left them, and once
    /// their bundle is installed no transfer of it comes to remove them.
    /// </summary>
    public void RemoveAbandonedTempFiles()
    {
        try
        {
            foreach (var bundle in Directory.EnumerateDirectories(Root))
                foreach (var version in Directory.EnumerateDirectories(bundle))
                    RemoveAbandonedTempFiles(version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Temporary files in one bundle folder that no transfer is writing.</summary>
    public void RemoveAbandonedTempFiles(string folder)
    {
        try
        {
            // A transfer holds its file open from the first byte to the last; the age covers the moments around its closing.
            var before = DateTime.UtcNow - AbandonedAfter;
            foreach (var file in Directory.EnumerateFiles(folder, DataFileName + ".*" + TempSuffix))
                if (File.GetLastWriteTimeUtc(file) < before && !IsHeldOpen(file)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(1);

    /// <summary>True while a transfer (of this process or another) has the file open: it is opened without sharing.</summary>
    static bool IsHeldOpen(string file)
    {
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Deletes the file if it is there; returns why it could not be deleted, or null.</summary>
    public static string? TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
