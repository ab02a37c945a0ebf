using Meadowkin.Shell;

namespace HotFix;

/// <summary>What changed with the last game minute.</summary>
[Flags]
public enum TimeStep
{
    None = 0,
    Minute = 1,
    Hour = 2,
    Day = 4,
    Season = 8,
}

/// <summary>The calendar as plain data: the day count and the season.</summary>
public sealed class CalendarData
{
    /// <summary>Days since the village began (0 on the first day).</summary>
    public int day;
    public int seasonIndex;
    public int seasonDay;
}

/// <summary>
/// Counts game days on top of the map's <see cref="World"/> clock (which knows only hours and minutes) and
/// turns the seasons of the table "Seasons" as their days run out. The game time it reports is in game
/// minutes since the first midnight, read back as day and clock value through <see cref="Util"/>.
/// </summary>
public sealed class VillageCalendar
{
    readonly World m_world;
    readonly List<SeasonRow> m_seasons;
    readonly GameSettings m_settings;
    readonly CalendarData m_data;
    int m_lastMinute;
    uint m_lastHour;

    public VillageCalendar(World world, List<SeasonRow> seasons, GameSettings settings, CalendarData? data = null)
    {
        if (seasons.Count == 0) throw new ArgumentException("The season table is empty.", nameof(seasons));
        m_world = world;
        m_seasons = seasons;
        m_settings = settings;
        if (data is null)
        {
            data = new CalendarData { seasonIndex = Math.Max(0, seasons.FindIndex(s => s.id == settings.startSeason)), day = Math.Max(0, settings.startDay - 1) };
            data.seasonDay = data.day % seasons[data.seasonIndex].days;
            world.m_hours = (uint)settings.startHour;
            world.m_minutes = settings.startMinute;
        }
        m_data = data;
        world.m_unitOfMinute = settings.secondsOfMinute;
        world.m_seasonId = seasons[data.seasonIndex].id;
        m_lastHour = world.m_hours;
        m_lastMinute = world.m_minutes;
    }

    public CalendarData data => m_data;
    public SeasonRow season => m_seasons[m_data.seasonIndex];
    /// <summary>The season's place in the table (0 for the first), which the tables' per-season lists follow.</summary>
    public int seasonIndex => m_data.seasonIndex;
    public ListView<SeasonRow> seasons => new ListView<SeasonRow>(m_seasons);
    // The time as last noticed by Update, so that it always agrees with the day count (the world's clock may
    // already be past midnight in a frame before the calendar has turned the day).
    public int hour => (int)m_lastHour;
    public int minute => m_lastMinute;
    /// <summary>0 for the first day.</summary>
    public int day => m_data.day;
    /// <summary>The day within the season, from 0.</summary>
    public int seasonDay => m_data.seasonDay;

    /// <summary>Game minutes since the first day began.</summary>
    public int gameMinutes => Util.GameToGameMinutes(m_data.day, hour, minute);

    /// <summary>1 for the first day.</summary>
    public int dayNumber => m_data.day + 1;

    /// <summary>The time of day as a clock value (hours × 100 + minutes).</summary>
    public int clock => Util.GetTime(hour, minute);

    /// <summary>Between getting up and going to bed.</summary>
    public bool isDaytime => hour >= m_settings.wakeHour && hour < m_settings.bedHour;

    public bool isWorkTime => hour >= m_settings.workHour && hour < m_settings.homeHour;

    public bool isBedtime => !isDaytime;

    /// <summary>Notices a new game minute (the clock gains at most one a frame); what changed with it.</summary>
    public TimeStep Update()
    {
        uint hour = m_world.m_hours;
        int minute = m_world.m_minutes;
        if (minute == m_lastMinute && hour == m_lastHour) return TimeStep.None;
        var step = TimeStep.Minute;
        if (hour != m_lastHour) step |= TimeStep.Hour;
        bool midnight = hour < m_lastHour;
        m_lastHour = hour;
        m_lastMinute = minute;
        if (!midnight) return step;
        step |= TimeStep.Day;
        m_data.day++;
        if (++m_data.seasonDay < season.days) return step;
        m_data.seasonDay = 0;
        m_data.seasonIndex = (m_data.seasonIndex + 1) % m_seasons.Count;
        m_world.m_seasonId = season.id;
        return step | TimeStep.Season;
    }

    /// <summary>The season that comes after the current one.</summary>
    public SeasonRow nextSeason => m_seasons[(m_data.seasonIndex + 1) % m_seasons.Count];
}
