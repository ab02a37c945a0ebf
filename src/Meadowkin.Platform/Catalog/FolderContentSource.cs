/*
 * Serves content files from a local folder: a name is joined to the absolute folder path, checked
 * to lie inside it, then opened as a read-only stream.
 */
namespace Meadowkin.Platform.Catalog;

/// <summary>Content in a local folder, such as the content build's output.</summary>
internal sealed class FolderContentSource(string folder) : IContentSource
{
    public string Location { get; } = Path.GetFullPath(folder);

    public bool IsFolder => true;

    public string AddressOf(string fileName) => Path.Combine(Location, fileName);

    public Task<SourceFile> OpenAsync(string fileName, CancellationToken cancel)
    {
        var path = AddressOf(fileName);
        // Path.Combine drops Location when the name is rooted, so the joined path is checked
        // before anything is opened.
        if (!Meadowkin.Engine.AppPaths.IsInside(Location, path))
            throw new ContentDownloadException($"'{fileName}' is not a file name inside the content folder '{Location}'.");
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            return Task.FromResult(new SourceFile(stream, stream.Length, null));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this catch must stay first or a missing file
            // would be reported as Unreachable.
            throw new ContentDownloadException($"The content file '{path}' does not exist.", e, ContentFailure.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentDownloadException($"The content file '{path}' could not be opened: {e.Message}", e, ContentFailure.Unreachable);
        }
    }

    /// <summary>
    /// Nothing is held here: each opened stream is closed by its SourceFile.
    /// </summary>
    public void Dispose() { }
}
