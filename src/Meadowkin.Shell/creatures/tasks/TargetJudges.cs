namespace Meadowkin.Shell;

/// <summary>
/// The verdicts the target searches share: 1 when a new candidate replaces the best so far, −1 when it
/// does not, 0 when the judge cannot tell them apart and the caller falls back to another criterion.
/// </summary>
internal static class TargetJudges
{
    /// <summary>
    /// Scores where a negative one marks an unreachable candidate: among reachable ones the lower wins, a
    /// reachable one beats an unreachable one, and among unreachable ones the higher (the nearer) wins.
    /// </summary>
    public static int ByScore(float value, float min)
    {
        if (value >= 0f)
        {
            if (min < 0f) return 1;
            return value < min ? 1 : value > min ? -1 : 0;
        }
        return value < min ? -1 : value > min ? 1 : 0;
    }

    /// <summary>1 when only the new candidate has the preferred trait, −1 when only the current one has it, else 0.</summary>
    public static int ByTrait(bool newHasIt, bool currentHasIt) =>
        newHasIt == currentHasIt ? 0 : newHasIt ? 1 : -1;
}
