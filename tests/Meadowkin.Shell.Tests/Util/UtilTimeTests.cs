/*
 * Checks the Util helpers for game time, clock values packed as hour × 100 + minute, intervals,
 * durations as text, and calendar stamps. The first class depends on its arguments and, for one
 * helper, on a seeded draw. The second replaces the process-wide U.WallClock with a fixed clock,
 * so it belongs to a collection that doesn't run in parallel, and Dispose restores the system
 * clock after each test.
 */
using Meadowkin.Engine;
using U = Meadowkin.Shell.Util;

namespace Meadowkin.Shell.Tests.Utilities;

public class UtilTimeTests
{
    /// <summary>
    /// One day, 2 hours and 3 minutes are 1440 + 120 + 3 = 1563. Parts may differ in sign: -1440 +
    /// 30 = -1410.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 1563)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-1, 0, 30, -1410)]
    public void Game_minutes_from_whole_parts(int d, int h, int m, int expected) => Assert.Equal(expected, U.GameToGameMinutes(d, h, m));

    /// <summary>
    /// In the second row -0.001 day is -1.44 minutes, which goes toward zero to -1, not down to -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 0.9f, 810)]   // 720 + 90 + 0.9, truncated
    [InlineData(-0.001f, 0f, 0f, -1)]
    public void Game_minutes_from_fractions_truncate(float d, float h, float m, int expected) => Assert.Equal(expected, U.GameToGameMinutes(d, h, m));

    /// <summary>
    /// Negative totals split toward zero, so -61 becomes -1 hour and -1 minute and the parts still
    /// add up to the total.
    /// </summary>
    [Theory]
    [InlineData(1563, 1, 2, 3)]
    [InlineData(59, 0, 0, 59)]
    [InlineData(-61, 0, -1, -1)]
    public void Game_minutes_to_parts(int minutes, int d, int h, int m)
    {
        U.GameMinuteToGameTime(minutes, out int days, out int hours, out int mins);
        Assert.Equal((d, h, m), (days, hours, mins));
    }

    [Fact]
    public void Real_seconds_and_game_time_convert_both_ways()
    {
        // The rate is real seconds per game minute: 1563 × 0.1 = 156.3. The way back starts from
        // 156.35, half a minute further on, so that float error can't tip the truncated result to
        // 1562.
        Assert.Equal(156.3f, U.GameToActualSeconds(0.1f, 1, 2, 3), 3);
        U.ActualSecondsToGameTime(156.35f, 0.1f, out int d, out int h, out int m);
        Assert.Equal((1, 2, 3), (d, h, m));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(23, 59, 2359)]
    [InlineData(24, 0, -1)]
    [InlineData(-1, 10, -1)]
    [InlineData(12, 60, -1)]
    [InlineData(12, -1, -1)]
    public void GetTime_packs_valid_times_only(int h, int m, int expected)
    {
        Assert.Equal(expected, U.GetTime(h, m));
        // Entries after the second are ignored, and the list form follows the same range checks.
        Assert.Equal(expected, U.GetTime([h, m, 99]));
    }

    [Fact]
    public void GetTime_of_a_short_or_missing_list_is_invalid()
    {
        Assert.Equal(-1, U.GetTime([7]));
        Assert.Equal(-1, U.GetTime((List<int>?)null));
        U.ParseTime(1730, out int h, out int m);
        Assert.Equal((17, 30), (h, m));
    }

    /// <summary>
    /// Equal clock values mean a whole day, not zero, and an end before the start runs through
    /// midnight: 1440 - 90 = 1350. A rate of 0 leaves the minutes unscaled; other rates multiply
    /// them, as in 90 × 0.5 = 45.
    /// </summary>
    [Theory]
    [InlineData(800, 800, 0f, 1440)]
    [InlineData(2330, 30, 0f, 60)]
    [InlineData(800, 930, 0f, 90)]
    [InlineData(930, 800, 0f, 1350)]
    [InlineData(800, 930, 0.5f, 45)]
    [InlineData(800, 803, 0.3f, 0)]    // 0.9 s truncates to 0
    public void Interval_between_clock_values(int from, int to, float rate, int expected) => Assert.Equal(expected, U.Interval(from, to, rate));

    [Theory]
    [InlineData(8, 0, 8, 0, 0f, 1440)]
    [InlineData(23, 30, 0, 30, 0f, 60)]
    [InlineData(8, 0, 9, 30, 2f, 180)]
    public void Interval_between_hours_and_minutes(int fh, int fm, int th, int tm, float rate, int expected) =>
        Assert.Equal(expected, U.Interval(fh, fm, th, tm, rate));

    /// <summary>
    /// Whole days drop out in both directions. For 10:15, three days and 61 minutes give 11:16, and
    /// minus two days and 16 minutes gives 9:59. The result is packed, so 0:10 less 20 minutes
    /// reads 2350.
    /// </summary>
    [Theory]
    [InlineData(0, 10, -20, 2350)]
    [InlineData(0, 0, -60, 2300)]
    [InlineData(23, 50, 20, 10)]
    [InlineData(10, 15, 0, 1015)]
    [InlineData(10, 15, 1440 * 3 + 61, 1116)]
    [InlineData(10, 15, -1440 * 2 - 16, 959)]
    public void TimePass_wraps_into_one_day(int h, int m, int pass, int expected)
    {
        Assert.Equal(expected, U.TimePass(h, m, pass));
        Assert.Equal(expected, U.TimePass(h * 100 + m, pass));
    }

    [Fact]
    public void RandomTime_across_midnight_covers_both_ends_and_nothing_else()
    {
        SharedRandom.Seed(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++) seen.Add(U.RandomTime(2330, 30));
        // The range holds 61 packed values, 2330 to 2359 and 0 to 30. Numbers such as 2360 aren't
        // times and must not turn up. With 5000 draws, missing one of the 61 is practically
        // impossible.
        var expected = Enumerable.Range(2330, 30).Concat(Enumerable.Range(0, 31)).ToHashSet();
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// One bad end is enough: hour 24, a negative value, or minute 99.
    /// </summary>
    [Theory]
    [InlineData(2460, 100)]
    [InlineData(-5, 100)]
    [InlineData(100, 1399)]
    public void RandomTime_of_invalid_clock_values_is_invalid(int min, int max) => Assert.Equal(-1, U.RandomTime(min, max));

    /// <summary>
    /// A unit appears once the duration reaches it, and the smaller ones then stay even at zero.
    /// Hours aren't folded into days: 90061 = 25 × 3600 + 60 + 1.
    /// </summary>
    [Theory]
    [InlineData(0, "0秒")]
    [InlineData(5, "5秒")]
    [InlineData(65, "1分钟5秒")]
    [InlineData(3600, "1小时0分钟0秒")]
    [InlineData(3605, "1小时0分钟5秒")]
    [InlineData(3725, "1小时2分钟5秒")]
    [InlineData(90061, "25小时1分钟1秒")]
    public void FormatTime_in_plain_digits(int seconds, string expected) => Assert.Equal(expected, U.FormatTime(seconds));
}

[Collection(WallClockCollection.Name)]
public sealed class UtilCalendarTests : IDisposable
{
    public void Dispose() => U.WallClock = TimeProvider.System;

    /// <summary>
    /// Week 1 runs from 1 January to the first Saturday, however short that is. In 2024 it has six
    /// days, so 31 December, day 366, falls into week 53.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, 1)]   // a Monday
    [InlineData(2024, 1, 6, 1)]   // the first Saturday ends week 1
    [InlineData(2024, 1, 7, 2)]   // the first Sunday after 1 January
    [InlineData(2023, 1, 1, 1)]   // a Sunday
    [InlineData(2023, 1, 7, 1)]
    [InlineData(2023, 1, 8, 2)]
    [InlineData(2023, 1, 15, 3)]
    [InlineData(2024, 12, 31, 53)]
    public void WeekOfYear_runs_Sunday_to_Saturday(int y, int m, int d, int expected) => Assert.Equal(expected, U.WeekOfYear(new DateTime(y, m, d)));

    [Theory]
    [InlineData(2024, 3, 5, 34)]   // the birthday itself counts
    [InlineData(2024, 3, 4, 33)]
    [InlineData(2024, 2, 28, 33)]
    [InlineData(2024, 4, 1, 34)]
    public void GetAgeByIdentity_counts_from_the_birth_date(int y, int m, int d, int expected)
    {
        // The birth date is read from characters 7 to 14 of the code, here 5 March 1990, so the
        // trailing X does no harm. The age rises on that day and not at the turn of the year.
        U.WallClock = new FixedClock(new DateTime(y, m, d, 12, 0, 0), TimeSpan.FromHours(8));
        Assert.Equal(expected, U.GetAgeByIdentity("11010519900305123X"));
    }

    [Fact]
    public void GetAgeByIdentity_rejects_short_or_non_digit_codes_without_repeating_them()
    {
        Assert.Equal(-1, U.GetAgeByIdentity(""));
        Assert.Equal(-1, U.GetAgeByIdentity(null));
        // Missing codes give -1, but malformed ones throw. The message may state the length, yet
        // must not quote the code. The second code has a letter O inside the year.
        var tooShort = Assert.Throws<FormatException>(() => U.GetAgeByIdentity("1101051990030"));
        Assert.Contains("13 characters", tooShort.Message);
        var letters = Assert.Throws<FormatException>(() => U.GetAgeByIdentity("110105199O030512"));
        Assert.DoesNotContain("199O", letters.Message);
    }

    [Fact]
    public void Stamps_follow_the_wall_clock_and_zone()
    {
        var local = new DateTime(2024, 3, 5, 9, 8, 7);
        U.WallClock = new FixedClock(local, TimeSpan.FromHours(8));
        // 09:08:07 at UTC+8 is 01:08:07 UTC. The local stamp counts the local clock as if it were
        // UTC, so it is 28800 seconds larger, and StampToUtcTime expects that larger stamp.
        uint unix = (uint)new DateTimeOffset(local, TimeSpan.FromHours(8)).ToUnixTimeSeconds();
        Assert.Equal(unix, U.GetCurrUtcStamp());
        Assert.Equal(unix + 8 * 3600, U.GetCurrLocalStamp());
        Assert.Equal(U.TimeToStamp(local), U.GetCurrLocalStamp());
        Assert.Equal(local, U.StampToLocalTime(unix));
        Assert.Equal(local.AddHours(-8), U.StampToUtcTime(U.GetCurrLocalStamp()));
        // One second before 1970 is -1, which wraps to the largest uint.
        Assert.Equal(4294967295u, U.TimeToStamp(new DateTime(1969, 12, 31, 23, 59, 59)));
    }

    [Fact]
    public void GetPayOrder_joins_ids_time_and_a_draw_and_logs_it()
    {
        U.WallClock = new FixedClock(new DateTime(2024, 3, 5, 9, 8, 7), TimeSpan.FromHours(8));
        // The first seeding reveals the draw to come, and seeding again makes GetPayOrder receive
        // that same number.
        SharedRandom.Seed(5);
        int draw = SharedRandom.Range(0, 1000);
        SharedRandom.Seed(5);
        using var log = Log.Capture();
        string order = U.GetPayOrder(7, 1001, "A");
        // The order is the text, then the second id, the first id, the local time to the second,
        // and the draw without zero padding.
        Assert.Equal("A10017" + "20240305090807" + draw, order);
        Assert.Contains("#### 购买订单号" + order, log.Messages);
        Assert.Equal(("07", "10", "0-1"), (U.GetDoubleDigit(7), U.GetDoubleDigit(10), U.GetDoubleDigit(-1)));
    }
}
