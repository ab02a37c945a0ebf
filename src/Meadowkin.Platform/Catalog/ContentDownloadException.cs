namespace Meadowkin.Platform.Catalog;

/// <summary>What kind of trouble stopped a fetch, for callers that tell the player in a few words.</summary>
public enum ContentFailure
{
    Other,
    /// <summary>The server could not be reached at all.</summary>
    Unreachable,
    /// <summary>The server answered with an error status.</summary>
    ServerError,
    /// <summary>The server does not have the file.</summary>
    Missing,
    /// <summary>The connection broke off or the file ended early.</summary>
    ConnectionLost,
    /// <summary>Nothing arrived for the stall timeout.</summary>
    Stalled,
    /// <summary>What arrived is not what the catalog describes (size, hash, format).</summary>
    Damaged,
    /// <summary>The download cache could not be written.</summary>
    CacheWrite,
}

/// <summary>A file could not be fetched from the remote location or could not enter the download cache.</summary>
public sealed class ContentDownloadException : Exception
{
    public ContentDownloadException(string message, ContentFailure failure = ContentFailure.Other) : base(message) => Failure = failure;
    public ContentDownloadException(string message, Exception inner, ContentFailure failure = ContentFailure.Other) : base(message, inner) => Failure = failure;

    public ContentFailure Failure { get; }
}
