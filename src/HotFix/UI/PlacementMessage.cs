namespace HotFix;

/// <summary>The message numbers the shell's build placement shows through "ShowErrorReportWindow".</summary>
public static class PlacementMessage
{
    /// <summary>Away from any build spot, or not on the middle of one.</summary>
    public const int NoSpot = 67;
    /// <summary>Over a spot of the right kind that is not free.</summary>
    public const int SpotTaken = 14;

    /// <summary>True for the codes that tell the player where a building may go.</summary>
    public static bool IsPlayerMistake(int code) => code is NoSpot or SpotTaken;
}
