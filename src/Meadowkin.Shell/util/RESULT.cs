namespace Meadowkin.Shell;

/// <summary>Outcome of a remote text check.</summary>
public enum RESULT
{
    /// <summary>The service answered.</summary>
    SUCCESS = 10,
    /// <summary>Answered; nothing to mask.</summary>
    SUCCESS_NOBLOCK = 11,
    /// <summary>Answered; at least one word to mask.</summary>
    SUCCESS_BLOCK = 12,
    /// <summary>The request failed, timed out, or the answer could not be read.</summary>
    FAILED = 20,
    /// <summary>The service refused the time stamp ("1003:链接过期").</summary>
    FAILED_TIME = 21,
}
