namespace Meadowkin.Platform.Catalog;

/// <summary>What the catalog says of one bundle: its name, version hash, size and SHA-256. All validated on parsing.</summary>
public sealed class BundleRequestOptions
{
    internal BundleRequestOptions(string bundleName, string hash, long bundleSize, string sha256)
    {
        BundleName = bundleName;
        Hash = hash;
        BundleSize = bundleSize;
        Sha256 = sha256;
    }

    /// <summary>The bundle's name without hash or extension ("all-dll_assets_all").</summary>
    public string BundleName { get; }

    public string Hash { get; }

    public long BundleSize { get; }

    /// <summary>Lower-case hex SHA-256 of the bundle file.</summary>
    public string Sha256 { get; }

    /// <summary>Its file name at the remote location, which is also its catalog key.</summary>
    public string FileName => CatalogNames.BundleKey(BundleName, Hash);

    public override string ToString() => FileName;
}
