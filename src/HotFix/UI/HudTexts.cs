namespace HotFix;

/// <summary>
/// The HUD's changing numbers as texts made once each: every clock value of a day, the counts below
/// <see cref="CachedCounts"/> and the rises and falls below <see cref="CachedTrends"/> (each set made together the
/// first time one is asked for). A new game
/// minute then changes the HUD's texts without making new ones.
/// </summary>
public static class HudTexts
{
    public const int CachedCounts = 10000;
    /// <summary>Rises and falls below this are made once; a day's change of a village's goods stays well within it.</summary>
    public const int CachedTrends = 1000;

    static string[]? s_clocks;
    static string[]? s_counts;
    static string[]? s_rises, s_falls;

    /// <summary>Makes every set now (as the village begins), so that no frame of the village makes one.</summary>
    public static void Prepare()
    {
        Clock(0);
        Count(0);
        Trend(1);
    }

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

    /// <summary>A change of a count: "▲3" for a rise, "▼3" for a fall, "—" for none.</summary>
    public static string Trend(int change)
    {
        if (change == 0) return "—";
        int size = change > 0 ? change : -change;
        if (size >= CachedTrends || change == int.MinValue) return change > 0 ? "▲" + change : "▼" + (-(long)change);
        if (s_rises is null || s_falls is null)
        {
            var rises = new string[CachedTrends];
            var falls = new string[CachedTrends];
            for (int i = 0; i < CachedTrends; i++)
            {
                rises[i] = "▲" + i;
                falls[i] = "▼" + i;
            }
            (s_rises, s_falls) = (rises, falls);
        }
        return change > 0 ? s_rises[size] : s_falls[size];
    }
}
