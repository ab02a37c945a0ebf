namespace HotFix;

/// <summary>
/// The HUD's changing numbers as texts made once each: every clock value of a day, and the counts below
/// <see cref="CachedCounts"/> (made together the first time one is asked for). A new game minute then changes the
/// HUD's texts without making new ones.
/// </summary>
public static class HudTexts
{
    public const int CachedCounts = 10000;

    static string[]? s_clocks;
    static string[]? s_counts;

    /// <summary>A clock value (hours × 100 + minutes) as "HH:MM"; "--:--" for the invalid value.</summary>
    public static string Clock(int clock)
    {
        if (clock < 0 || clock >= 2400 || clock % 100 >= 60) return HudWindow.FormatClock(clock);
        if (s_clocks is null)
        {
            var clocks = new string[2400];
            for (int h = 0; h < 24; h++)
                for (int m = 0; m < 60; m++)
                    clocks[h * 100 + m] = HudWindow.FormatClock(h * 100 + m);
            s_clocks = clocks;
        }
        return s_clocks[clock];
    }

    public static string Count(int value)
    {
        if ((uint)value >= CachedCounts) return value.ToString();
        if (s_counts is null)
        {
            var counts = new string[CachedCounts];
            for (int i = 0; i < counts.Length; i++) counts[i] = i.ToString();
            s_counts = counts;
        }
        return s_counts[value];
    }
}
