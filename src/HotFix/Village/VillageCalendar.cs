using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Counts game days on top of the map's <see cref="World"/> clock (which knows only hours and minutes) and
/// turns the seasons of the table "Seasons" as their days run out. The game time it reports is in game
/// minutes since the first midnight, read back as day and clock value through <see cref="Util"/>.
/// </summary>
public sealed class VillageCalendar
{
    readonly World m_world;
    readonly List<SeasonRow> m_seasons;
    int m_seasonIndex;
    int m_seasonDay;
    int m_day;
    uint m_lastHour;

    public VillageCalendar(World world, List<SeasonRow> seasons, GameSettings settings)
    {
        if (seasons.Count == 0) throw new ArgumentException("The season table is empty.", nameof(seasons));
        m_world = world;
        m_seasons = seasons;
        m_seasonIndex = Math.Max(0, seasons.FindIndex(s => s.id == settings.startSeason));
        m_day = Math.Max(0, settings.startDay - 1);
        m_seasonDay = m_day % seasons[m_seasonIndex].days;
        world.m_unitOfMinute = settings.secondsOfMinute;
        world.m_hours = (uint)settings.startHour;
        world.m_minutes = settings.startMinute;
        world.m_seasonId = seasons[m_seasonIndex].id;
        m_lastHour = world.m_hours;
    }

    public SeasonRow season => m_seasons[m_seasonIndex];

    /// <summary>Game minutes since the first day began.</summary>
    public int gameMinutes => Util.GameToGameMinutes(m_day, (int)m_world.m_hours, m_world.m_minutes);

    /// <summary>1 for the first day.</summary>
    public int dayNumber
    {
        get
        {
            Util.GameMinuteToGameTime(gameMinutes, out int days, out _, out _);
            return days + 1;
        }
    }

    /// <summary>The time of day as a clock value (hours × 100 + minutes).</summary>
    public int clock
    {
        get
        {
            Util.GameMinuteToGameTime(gameMinutes, out _, out int hours, out int minutes);
            return Util.GetTime(hours, minutes);
        }
    }

    /// <summary>Notices midnight; true when the season changed with it.</summary>
    public bool Update()
    {
        uint hour = m_world.m_hours;
        bool midnight = hour < m_lastHour;
        m_lastHour = hour;
        if (!midnight) return false;
        m_day++;
        if (++m_seasonDay < season.days) return false;
        m_seasonDay = 0;
        m_seasonIndex = (m_seasonIndex + 1) % m_seasons.Count;
        m_world.m_seasonId = season.id;
        return true;
    }
}
