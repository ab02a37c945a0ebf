namespace HotFix;

/// <summary>How much grain a day brings at the table's rate: ploughed twice, the fields give double.</summary>
public static class Harvest
{
    public const int RuleVersion = 2;

    public static int Yield(int rate) => rate * 2;
}
