namespace Meadowkin.Shell;

/// <summary>The remote content location composed from the build's content host, bucket and release badge.</summary>
public static class CCD
{
    /// <summary>The composed address; empty until the start-up sets it from the settings.</summary>
    public static string cds_url = "";

    /// <summary>https:// + host + "/client_api/v1/buckets/" + bucket + "/release_by_badge/" + badge + "/entry_by_path/content".</summary>
    public static string Compose(string host, string bucketId, string badge)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentException.ThrowIfNullOrWhiteSpace(bucketId);
        ArgumentException.ThrowIfNullOrWhiteSpace(badge);
        var origin = host.Contains("://", StringComparison.Ordinal) ? host.TrimEnd('/') : "https://" + host.TrimEnd('/');
        return origin + "/client_api/v1/buckets/" + Uri.EscapeDataString(bucketId) + "/release_by_badge/" + Uri.EscapeDataString(badge) + "/entry_by_path/content";
    }
}
