using System.Runtime.CompilerServices;

namespace Meadowkin.Platform.Catalog;

/// <summary>One locator of a catalog: its keys in catalog order, each with the locations it names.</summary>
public sealed class ContentLocator
{
    readonly KeyTable _keys;
    // The few keys the catalog lists more than once, with all their locations.
    readonly Dictionary<string, ContentLocation[]>? _repeated;
    readonly List<string> _bundleKeys;

    internal ContentLocator(string locatorId, KeyTable keys, List<string> bundleKeys, Dictionary<string, ContentLocation[]>? repeated)
    {
        LocatorId = locatorId;
        _keys = keys;
        _bundleKeys = bundleKeys;
        _repeated = repeated;
    }

    public string LocatorId { get; }

    /// <summary>Every key once, in the order the catalog first lists it.</summary>
    public IReadOnlyList<object> Keys => _keys;

    /// <summary>Appends <see cref="Keys"/> to <paramref name="keys"/>, without an enumerator.</summary>
    public void CopyKeysTo(List<object> keys) => _keys.CopyKeysTo(keys);

    /// <summary>The keys that name a bundle (their location's <see cref="ContentLocation.Data"/> is set), in the order of <see cref="Keys"/>.</summary>
    public IReadOnlyList<string> BundleKeys => _bundleKeys;

    /// <summary>The locations of <paramref name="key"/>; false (and an empty list) when this locator does not hold it.</summary>
    public bool Locate(object key, out IReadOnlyList<ContentLocation> locations)
    {
        if (key is string text)
        {
            if (_repeated != null && _repeated.TryGetValue(text, out var all))
            {
                locations = all;
                return true;
            }
            ref var record = ref _keys.Find(text);
            if (!Unsafe.IsNullRef(ref record))
            {
                locations = record.LocationOf(text).AsList;
                return true;
            }
        }
        locations = [];
        return false;
    }

    /// <summary>
    /// Adds the bundles that <paramref name="key"/> needs (its own first) to <paramref name="bundles"/>, each once;
    /// false when this locator does not hold the key. Makes no locations.
    /// </summary>
    internal bool CollectBundles(object key, List<BundleRequestOptions> bundles, HashSet<BundleRequestOptions> seen)
    {
        if (key is not string text) return false;
        if (_repeated != null && _repeated.TryGetValue(text, out var all))
        {
            foreach (var location in all)
            {
                if (location.Data != null && seen.Add(location.Data)) bundles.Add(location.Data);
                foreach (var dependency in location.DependencyArray)
                    if (seen.Add(dependency.Data!)) bundles.Add(dependency.Data!);
            }
            return true;
        }
        ref var record = ref _keys.Find(text);
        if (Unsafe.IsNullRef(ref record)) return false;
        foreach (var bundle in record.Bundles)
            if (seen.Add(bundle.Data!)) bundles.Add(bundle.Data!);
        return true;
    }

    public override string ToString() => $"{LocatorId} ({_keys.Count} keys)";
}
