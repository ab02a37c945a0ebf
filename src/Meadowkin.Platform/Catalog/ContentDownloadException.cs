namespace Meadowkin.Platform.Catalog;

/// <summary>A file could not be fetched from the remote location or could not enter the download cache.</summary>
public sealed class ContentDownloadException : Exception
{
    public ContentDownloadException(string message) : base(message) { }
    public ContentDownloadException(string message, Exception inner) : base(message, inner) { }
}
