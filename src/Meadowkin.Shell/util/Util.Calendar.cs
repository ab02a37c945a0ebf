using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Where the wall clock and the time zone come from; tests put a fixed one here.</summary>
    public static TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to <paramref name="time"/>, as plain calendar values (no zone).</summary>
    public static uint TimeToStamp(DateTime time) => unchecked((uint)(long)Math.Truncate((time - Epoch).TotalSeconds));

    /// <summary>The local wall-clock time as a stamp: the Unix time plus the local zone offset.</summary>
    public static uint GetCurrLocalStamp() => TimeToStamp(WallClock.GetLocalNow().DateTime);

    /// <summary>The Unix time.</summary>
    public static uint GetCurrUtcStamp() => TimeToStamp(WallClock.GetUtcNow().UtcDateTime);

    /// <summary>The local date-time of a Unix time (the zone offset of 1970-01-01 applies, as the game always did).</summary>
    public static DateTime StampToLocalTime(uint timeStamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(Epoch, DateTimeKind.Utc), WallClock.LocalTimeZone).AddSeconds(timeStamp);

    /// <summary>The universal date-time of a local stamp.</summary>
    public static DateTime StampToUtcTime(uint timeStamp) =>
        TimeZoneInfo.ConvertTimeToUtc(Epoch, WallClock.LocalTimeZone).AddSeconds(timeStamp);

    /// <summary>The week of the year, weeks running Sunday to Saturday; week 1 ends on the first Saturday.</summary>
    public static int WeekOfYear(DateTime date)
    {
        int firstDay = (int)new DateTime(date.Year, 1, 1).DayOfWeek;
        int a = firstDay + date.DayOfYear - 7;
        if (a <= 0) return 1;
        return a / 7 + 1 + (a % 7 != 0 ? 1 : 0);
    }

    /// <summary>
    /// Age in whole years from the birth date of an 18-character resident identity number (characters
    /// 6–13, yyyyMMdd), counted on the local date of today; −1 for a missing code.
    /// </summary>
    public static int GetAgeByIdentity(string? identityCode)
    {
        if (string.IsNullOrEmpty(identityCode)) return -1;
        // The messages never repeat the code: it is personal data.
        if (identityCode.Length < 14)
            throw new FormatException($"An identity code of {identityCode.Length} characters has no birth date; it needs at least 14 (the date is characters 6 to 13).");
        var birth = identityCode.AsSpan(6, 8);
        foreach (char c in birth)
            if (c < '0' || c > '9') throw new FormatException("The identity code holds a non-digit in its birth date (characters 6 to 13).");
        int year = int.Parse(birth[..4]), month = int.Parse(birth.Slice(4, 2)), day = int.Parse(birth.Slice(6, 2));
        var today = WallClock.GetLocalNow().DateTime;
        int age = today.Year - year;
        if (today.Month < month || (today.Month == month && today.Day < day)) age--;
        return age;
    }

    public static string GetDoubleDigit(int value) => value <= 9 ? "0" + value : value.ToString();

    /// <summary>prefix, infoID, uid, the local date and time as yyyyMMddHHmmss, and a draw in [0, 1000).</summary>
    public static string GetPayOrder(uint uid, uint infoID, string prefix)
    {
        var now = WallClock.GetLocalNow().DateTime;
        string order = prefix + infoID + uid + now.Year + GetDoubleDigit(now.Month) + GetDoubleDigit(now.Day)
                       + GetDoubleDigit(now.Hour) + GetDoubleDigit(now.Minute) + GetDoubleDigit(now.Second)
                       + SharedRandom.Range(0, 1000);
        Meadowkin.Engine.Log.Info("#### 购买订单号" + order);
        return order;
    }
}
