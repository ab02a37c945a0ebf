namespace Meadowkin.Platform.Catalog;

/// <summary>
/// What a locator keeps of one key: a catalog has thousands, most never looked up one by one, so the
/// <see cref="ContentLocation"/> is made when first asked for and then kept here.
/// </summary>
internal struct KeyRecord
{
    /// <summary>An asset whose name is not cut from its key: <see cref="Detail"/> holds the name until the location is made.</summary>
    public const int NamedAsset = -1;
    /// <summary>A bundle key.</summary>
    public const int BundleKey = -2;

    /// <summary>The bundle locations the key needs: the bundle that holds it first (for a bundle key, that bundle).</summary>
    public readonly ContentLocation[] Bundles;
    /// <summary>Where the asset's name starts in the key; or <see cref="NamedAsset"/> or <see cref="BundleKey"/>.</summary>
    public readonly int AssetOffset;
    /// <summary>The made location; before that, the asset's name of a <see cref="NamedAsset"/> key, else null.</summary>
    public object? Detail;

    public KeyRecord(ContentLocation[] bundles, int assetOffset, string? assetName)
    {
        Bundles = bundles;
        AssetOffset = assetOffset;
        Detail = assetName;
    }

    /// <summary>The location of <paramref name="key"/>, made once (also when two threads ask at the same time).</summary>
    public ContentLocation LocationOf(string key)
    {
        var before = Volatile.Read(ref Detail);
        if (before is ContentLocation made) return made;
        var location = AssetOffset switch
        {
            BundleKey => new ContentLocation(Bundles[0].InternalId, key, Bundles[0].Data, Bundles.Length == 1 ? [] : Bundles[1..]),
            NamedAsset => new ContentLocation((string)before!, key, null, Bundles),
            _ => new ContentLocation(key, AssetOffset, Bundles),
        };
        var earlier = Interlocked.CompareExchange(ref Detail, location, before);
        return ReferenceEquals(earlier, before) ? location : (ContentLocation)earlier!;
    }
}
