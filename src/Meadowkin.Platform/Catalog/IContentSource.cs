namespace Meadowkin.Platform.Catalog;

/// <summary>The remote location's files (the catalog, its signature, bundles), opened by file name.</summary>
internal interface IContentSource : IDisposable
{
    /// <summary>The folder path or base address, as shown in messages.</summary>
    string Location { get; }

    bool IsFolder { get; }

    /// <summary>The address of one file, for messages and locations.</summary>
    string AddressOf(string fileName);

    /// <summary>
    /// Opens a file for reading. A missing file or an error answer is a <see cref="ContentDownloadException"/>
    /// naming the address; <paramref name="cancel"/> also ends a wait for the first answer.
    /// </summary>
    Task<SourceFile> OpenAsync(string fileName, CancellationToken cancel);
}

/// <summary>An opened remote file: its bytes and the length the source announced, if any.</summary>
internal sealed class SourceFile(Stream stream, long? length, IDisposable? owner) : IDisposable
{
    public Stream Stream { get; } = stream;
    public long? Length { get; } = length;

    public void Dispose()
    {
        Stream.Dispose();
        owner?.Dispose();
    }
}

internal static class ContentSources
{
    /// <summary>An http(s) address, a file: address, or a folder path (relative paths are taken from <paramref name="baseFolder"/>).</summary>
    public static IContentSource Create(string location, string baseFolder, HttpMessageHandler? handler, TimeSpan connectTimeout)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(location);
        if (location.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(location, UriKind.Absolute, out var uri))
                throw new ArgumentException($"The content location '{location}' is not a valid address.", nameof(location));
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new HttpContentSource(uri, handler, connectTimeout);
            if (uri.IsFile) return new FolderContentSource(uri.LocalPath);
            throw new ArgumentException($"The content location '{location}' must be a folder or an http(s) address, not {uri.Scheme}:.", nameof(location));
        }
        return new FolderContentSource(Path.GetFullPath(location, baseFolder));
    }
}
