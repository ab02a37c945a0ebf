using Meadowkin.Shell;

namespace HotFix;

/// <summary>The time of day as plain data.</summary>
public sealed class ClockData
{
    public int hour;
    public int minute;
}

/// <summary>The calendar: the day count and season, and the time of day the village was saved at.</summary>
public sealed class CalendarPersister : VillagePersister
{
    readonly VillageCalendar? m_calendar;
    public CalendarData data = null!;
    public ClockData clock = null!;

    public CalendarPersister(VillageCalendar calendar) : base(SaveKind.calendar)
    {
        m_calendar = calendar;
        data = calendar.data;
    }

    public CalendarPersister() : base(SaveKind.calendar) { }

    // The time as the calendar last noticed it, so that it agrees with the day count.
    public override Data SaveData() => new Data<CalendarData, ClockData>(data, new ClockData { hour = m_calendar!.hour, minute = m_calendar.minute });

    public override void LoadData(Data loaded)
    {
        var d = loaded.As<Data<CalendarData, ClockData>>();
        data = d.value0 ?? throw new InvalidDataException("The calendar record has no calendar.");
        clock = d.value1 ?? throw new InvalidDataException("The calendar record has no time of day.");
        if (data.day < 0 || data.seasonIndex < 0 || data.seasonDay < 0 || clock.hour is < 0 or > 23 || clock.minute is < 0 or > 59)
            throw new InvalidDataException($"The calendar record is out of range (day {data.day}, season {data.seasonIndex}, {clock.hour}:{clock.minute}).");
    }
}
