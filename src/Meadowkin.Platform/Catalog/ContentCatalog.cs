namespace Meadowkin.Platform.Catalog;

/// <summary>A verified, validated catalog: its bundles and its locators.</summary>
public sealed class ContentCatalog
{
    internal ContentCatalog(BundleRequestOptions[] bundles, ContentLocator[] locators, int? version)
    {
        Bundles = bundles;
        Locators = locators;
        Version = version;
    }

    /// <summary>The content version the catalog names, or null when it names none.</summary>
    public int? Version { get; }

    public IReadOnlyList<BundleRequestOptions> Bundles { get; }

    public IReadOnlyList<ContentLocator> Locators { get; }

    /// <summary>
    /// Parses catalog.json (whose signature the caller has checked) and validates every entry; all problems are
    /// reported in one <see cref="CatalogException"/> naming <paramref name="source"/> and the entries.
    /// <paramref name="addressOf"/> gives a bundle file's remote address.
    /// </summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json, string source, Func<string, string> addressOf) =>
        new CatalogParser(json, source, addressOf).Parse();
}
