namespace Meadowkin.Platform.Catalog;

/// <summary>
/// Where a key's content is: a bundle (with its <see cref="Data"/>) or an asset inside a bundle. The bundles in
/// <see cref="Dependencies"/> must be downloaded before the location can be loaded.
/// </summary>
public sealed class ContentLocation
{
    internal ContentLocation(string internalId, string primaryKey, BundleRequestOptions? data, ContentLocation[] dependencies)
    {
        InternalId = internalId;
        PrimaryKey = primaryKey;
        Data = data;
        Dependencies = dependencies;
    }

    /// <summary>A bundle's remote address, or an asset's name inside its bundle.</summary>
    public string InternalId { get; }

    /// <summary>The key the location was listed under.</summary>
    public string PrimaryKey { get; }

    /// <summary>The bundle request options of a bundle location; null for an asset.</summary>
    public BundleRequestOptions? Data { get; }

    /// <summary>For an asset: the bundle holding it, then the bundles it needs. For a bundle: the bundles it needs.</summary>
    public IReadOnlyList<ContentLocation> Dependencies { get; }

    internal ContentLocation[] DependencyArray => (ContentLocation[])Dependencies;

    public override string ToString() => Data is null ? $"{PrimaryKey} ({InternalId})" : InternalId;
}
