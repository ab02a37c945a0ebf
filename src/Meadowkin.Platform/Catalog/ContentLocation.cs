namespace Meadowkin.Platform.Catalog;

/// <summary>
/// Where a key's content is: a bundle (with its <see cref="Data"/>) or an asset inside a bundle. The bundles in
/// <see cref="Dependencies"/> must be downloaded before the location can be loaded.
/// </summary>
public sealed class ContentLocation
{
    string? _internalId;
    readonly int _idOffset;

    internal ContentLocation(string internalId, string primaryKey, BundleRequestOptions? data, ContentLocation[] dependencies)
    {
        _internalId = internalId;
        PrimaryKey = primaryKey;
        Data = data;
        Dependencies = dependencies;
    }

    /// <summary>An asset whose name is the end of its key from <paramref name="idOffset"/> on (the usual "group/asset"): the name is cut out when first asked for.</summary>
    internal ContentLocation(string primaryKey, int idOffset, ContentLocation[] dependencies)
    {
        PrimaryKey = primaryKey;
        _idOffset = idOffset;
        Dependencies = dependencies;
    }

    /// <summary>A bundle's remote address, or an asset's name inside its bundle.</summary>
    public string InternalId => _internalId ??= PrimaryKey[_idOffset..];

    /// <summary>The key the location was listed under.</summary>
    public string PrimaryKey { get; }

    /// <summary>The bundle request options of a bundle location; null for an asset.</summary>
    public BundleRequestOptions? Data { get; }

    /// <summary>For an asset: the bundle holding it, then the bundles it needs. For a bundle: the bundles it needs.</summary>
    public IReadOnlyList<ContentLocation> Dependencies { get; }

    internal ContentLocation[] DependencyArray => (ContentLocation[])Dependencies;

    ContentLocation[]? _asList;

    /// <summary>This location alone, as the answer of a lookup.</summary>
    internal IReadOnlyList<ContentLocation> AsList => _asList ??= [this];

    public override string ToString() => Data is null ? $"{PrimaryKey} ({InternalId})" : InternalId;
}
