namespace Meadowkin.Platform.Catalog;

/// <summary>One locator of a catalog: its keys in catalog order, each with the locations it names.</summary>
public sealed class ContentLocator
{
    readonly Dictionary<string, ContentLocation[]> _locations;
    readonly object[] _keys;

    internal ContentLocator(string locatorId, object[] keys, Dictionary<string, ContentLocation[]> locations)
    {
        LocatorId = locatorId;
        _keys = keys;
        _locations = locations;
    }

    public string LocatorId { get; }

    /// <summary>Every key once, in the order the catalog first lists it.</summary>
    public IReadOnlyList<object> Keys => _keys;

    /// <summary>The locations of <paramref name="key"/>; false (and an empty list) when this locator does not hold it.</summary>
    public bool Locate(object key, out IReadOnlyList<ContentLocation> locations)
    {
        if (key is string text && _locations.TryGetValue(text, out var found))
        {
            locations = found;
            return true;
        }
        locations = [];
        return false;
    }

    public override string ToString() => $"{LocatorId} ({_keys.Length} keys)";
}
