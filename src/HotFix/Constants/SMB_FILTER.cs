namespace HotFix;

/// <summary>Which action states a creature's state change may skip; the native states always pass NONE.</summary>
public static class SMB_FILTER
{
    public const int NONE = 0;
    /// <summary>Keep the current work state when the change comes from the work itself.</summary>
    public const int KEEP_WORK = 1;
    /// <summary>Ignore the change while the creature is in combat.</summary>
    public const int IGNORE_AT_WAR = 2;
}
