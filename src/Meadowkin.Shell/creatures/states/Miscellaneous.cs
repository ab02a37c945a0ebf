namespace Meadowkin.Shell;

public static class Miscellaneous
{
    /// <summary>Plays of the first collecting clip after which the second one plays.</summary>
    public const int CollectAniCount = 5;
}
