namespace Meadowkin.Platform.Catalog;

public sealed class CatalogServiceOptions
{
    /// <summary>Where catalog.json, catalog.sig and the bundles are: a folder, a file: address or an http(s) address.</summary>
    public required string Location { get; init; }

    /// <summary>The public key that must have signed catalog.json (base64 SubjectPublicKeyInfo or PEM).</summary>
    public required string PublicKey { get; init; }

    /// <summary>The download cache folder, written by the service only.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>The folder that a relative <see cref="Location"/> is taken from; the executable's folder by default.</summary>
    public string BaseFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>How long a transfer may receive nothing before it fails.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Bundles fetched at the same time by one download.</summary>
    public int MaxParallelDownloads { get; init; } = 4;

    /// <summary>The setting that holds <see cref="PublicKey"/>, named in errors.</summary>
    public string PublicKeySetting { get; init; } = "catalog.publicKey";

    /// <summary>Replaces the HTTP handler (tests, proxies); the service owns and disposes it.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}
