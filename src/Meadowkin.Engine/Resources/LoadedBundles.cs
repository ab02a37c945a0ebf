namespace Meadowkin.Engine;

/// <summary>The content bundles an engine has loaded, in load order; a bundle name is loaded at most once.</summary>
public sealed class LoadedBundles
{
    readonly List<ContentBundle> _all = [];

    internal LoadedBundles() { }

    public IReadOnlyList<ContentBundle> All => _all;

    /// <summary>The loaded bundle named exactly <paramref name="name"/>, or null.</summary>
    public ContentBundle? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var bundle in _all)
            if (string.Equals(bundle.Name, name, StringComparison.Ordinal)) return bundle;
        return null;
    }

    /// <summary>Unloads every bundle, newest first.</summary>
    public void UnloadAll(bool unloadLoadedObjects)
    {
        for (int i = _all.Count - 1; i >= 0; i--)
            if (i < _all.Count) _all[i].Unload(unloadLoadedObjects);
    }

    internal void ThrowIfLoaded(string name)
    {
        var loaded = Find(name);
        if (loaded != null)
            throw new InvalidOperationException(
                $"A content bundle named '{name}' is already loaded (from {loaded.Source}); unload it before loading it again.");
    }

    internal void Add(ContentBundle bundle) => _all.Add(bundle);
    internal void Remove(ContentBundle bundle) => _all.Remove(bundle);
}
