namespace Meadowkin.Shell;

/// <summary>
/// Static operations shared by the shell and the rules assembly: game time, clock values, calendar,
/// random draws, geometry, text and a few engine wrappers. A game day has 1440 game minutes; a clock
/// value packs a time of day as hours × 100 + minutes, −1 meaning invalid.
/// </summary>
public static partial class Util
{
    const int MinutesPerDay = 1440;

    public static int GameToGameMinutes(int days = 0, int hours = 0, int minutes = 0) => days * 1440 + hours * 60 + minutes;

    public static int GameToGameMinutes(float days = 0, float hours = 0, float minutes = 0) => (int)(days * 24f * 60f + hours * 60f + minutes);

    public static void GameMinuteToGameTime(int gameMinutes, out int days, out int hours, out int minutes)
    {
        days = gameMinutes / MinutesPerDay;
        hours = gameMinutes % MinutesPerDay / 60;
        minutes = gameMinutes % MinutesPerDay % 60;
    }

    public static float GameToActualSeconds(float secondsOfMinute, float days = 0, float hours = 0, float minutes = 0) =>
        (days * 24f * 60f + hours * 60f + minutes) * secondsOfMinute;

    /// <summary>Real seconds to whole game days, hours and minutes; <paramref name="secondsOfMinute"/> must be positive.</summary>
    public static void ActualSecondsToGameTime(float actualSeconds, float secondsOfMinute, out int days, out int hours, out int minutes)
    {
        days = hours = minutes = 0;
        float g = actualSeconds / secondsOfMinute;
        days = (int)(g / MinutesPerDay);
        float r = g % MinutesPerDay;
        hours = (int)(r / 60f);
        minutes = (int)(r % 60f);
    }

    /// <summary>The clock value of a time of day, or −1 unless 0 ≤ hours &lt; 24 and 0 ≤ minutes &lt; 60.</summary>
    public static int GetTime(int hours, int minutes) =>
        (uint)hours < 24u && (uint)minutes < 60u ? hours * 100 + minutes : -1;

    public static int GetTime(List<int>? hoursAndMinutes) =>
        hoursAndMinutes is null || hoursAndMinutes.Count < 2 ? -1 : GetTime(hoursAndMinutes[0], hoursAndMinutes[1]);

    public static void ParseTime(int time, out int hours, out int minutes)
    {
        hours = time / 100;
        minutes = time % 100;
    }

    /// <summary>
    /// Game minutes from one clock value to the next, past midnight when the end is not later (equal times
    /// are a whole day); real seconds, truncated, when <paramref name="secondsOfMinute"/> is not 0.
    /// </summary>
    public static int Interval(int fromTime, int toTime, float secondsOfMinute = 0)
    {
        if (fromTime >= toTime) toTime += 2400;
        int m = (toTime / 100 - fromTime / 100) * 60 + toTime % 100 - fromTime % 100;
        return Scale(m, secondsOfMinute);
    }

    public static int Interval(int fromHours, int fromMinutes, int toHours, int toMinutes, float secondsOfMinute = 0)
    {
        int endHours = GetTime(toHours, toMinutes) > GetTime(fromHours, fromMinutes) ? toHours : toHours + 24;
        int m = (endHours - fromHours) * 60 + toMinutes - fromMinutes;
        return Scale(m, secondsOfMinute);
    }

    static int Scale(int minutes, float secondsOfMinute) => secondsOfMinute == 0 ? minutes : (int)(minutes * secondsOfMinute);

    /// <summary>The clock value <paramref name="passTime"/> game minutes after (or, negative, before) hour:minute, wrapped into one day.</summary>
    public static int TimePass(int hour, int minute, int passTime)
    {
        long total = (long)hour * 60 + minute + passTime;
        int t = (int)(((total % MinutesPerDay) + MinutesPerDay) % MinutesPerDay);
        return t / 60 * 100 + t % 60;
    }

    public static int TimePass(int fromTime, int passTime)
    {
        ParseTime(fromTime, out int hours, out int minutes);
        return TimePass(hours, minutes, passTime);
    }

    /// <summary>
    /// A clock value drawn uniformly from <paramref name="minTime"/> to <paramref name="maxTime"/>, both
    /// included, across midnight when the end is not later; −1 when either is not a valid clock value.
    /// </summary>
    public static int RandomTime(int minTime, int maxTime)
    {
        if (!IsClockValue(minTime) || !IsClockValue(maxTime)) return -1;
        if (minTime >= maxTime) maxTime += 2400;
        int span = (maxTime / 100 - minTime / 100) * 60 + maxTime % 100 - minTime % 100;
        int s = Meadowkin.Engine.SharedRandom.Range(0, span + 1);
        int minutes = minTime % 100 + s % 60;
        int carry = 0;
        if (minutes >= 60)
        {
            carry = minutes / 60;
            minutes %= 60;
        }
        int hours = minTime / 100 + s / 60 + carry;
        if (hours >= 24) hours %= 24;
        return GetTime(hours, minutes);
    }

    static bool IsClockValue(int time) => time >= 0 && GetTime(time / 100, time % 100) == time;

    /// <summary>Seconds as hours, minutes and seconds in plain digits: 3725 gives 1小时2分钟5秒, 5 gives 5秒.</summary>
    public static string FormatTime(int seconds)
    {
        string text = seconds >= 3600 ? seconds / 3600 + "小时" : "";
        int r = seconds % 3600;
        if (text.Length > 0 || r >= 60) text += r / 60 + "分钟";
        return text + r % 60 + "秒";
    }
}
