namespace HotFix;

/// <summary>Season ids, as in the Seasons table; the daylight colouring reads SUMMER, AUTUMN and WINTER.</summary>
public static class SEASON
{
    public const int SPRING = 1;
    public const int SUMMER = 2;
    public const int AUTUMN = 3;
    public const int WINTER = 4;
}
