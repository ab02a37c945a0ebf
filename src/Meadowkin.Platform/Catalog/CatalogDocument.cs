using System.Text.Json.Serialization;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// catalog.json as the content build writes it (docs/content.md); the game reads it with <see cref="CatalogReader"/>.
/// Bundles are listed once; each key refers to them by index.
/// </summary>
public sealed class CatalogDocument
{
    public const int CurrentFormat = 1;

    public int Format { get; set; }
    /// <summary>The content version the operator published (1, 2, …); absent for an unversioned build.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Version { get; set; }
    public List<CatalogBundleEntry>? Bundles { get; set; }
    public List<CatalogLocatorEntry>? Locators { get; set; }
}

public sealed class CatalogBundleEntry
{
    /// <summary>The bundle's name without hash or extension; stable across versions.</summary>
    public string? Name { get; set; }
    /// <summary>The version of the bundle: 32 lower-case hex digits.</summary>
    public string? Hash { get; set; }
    public long Size { get; set; }
    public string? Sha256 { get; set; }
}

public sealed class CatalogLocatorEntry
{
    public string? Id { get; set; }
    public List<CatalogKeyEntry>? Keys { get; set; }
}

public sealed class CatalogKeyEntry
{
    public string? Key { get; set; }
    /// <summary>The asset's name inside the first dependency; absent for a bundle key, whose location is that bundle.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Asset { get; set; }
    /// <summary>Indexes into the bundle list: the bundle that holds the key first, then the bundles it needs.</summary>
    public int[]? Deps { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(CatalogDocument))]
public sealed partial class CatalogJsonContext : JsonSerializerContext;

/// <summary>The one serialisation of a catalog: compact (the game fetches it at every launch), properties in declaration order.</summary>
public static class CatalogJson
{
    public static byte[] Serialize(CatalogDocument document) =>
        System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(document, CatalogJsonContext.Default.CatalogDocument);
}
