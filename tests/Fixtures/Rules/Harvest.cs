namespace HotFix;

/// <summary>How much grain a day brings at the table's rate.</summary>
public static class Harvest
{
    public const int RuleVersion = 1;

    public static int Yield(int rate) => rate;
}
