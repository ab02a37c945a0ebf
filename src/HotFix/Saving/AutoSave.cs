using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// When the village saves by itself: each game morning (the first frame at or after the hour villagers get up).
/// For the kill test and developers, the stored setting <see cref="LoopKey"/> saves every that many frames
/// instead, and <see cref="QuitAfterKey"/> quits the game after that many saves.
/// </summary>
public sealed class AutoSave
{
    public const string LoopKey = "HotFix.SaveLoop";
    public const string QuitAfterKey = "SaveLoop.QuitAfterSaves";

    readonly VillageCalendar m_calendar;
    readonly int m_wakeHour;
    readonly int m_loopFrames;
    readonly int m_quitAfter;
    int m_lastMorning;
    int m_frames;
    int m_saves;

    public AutoSave(VillageCalendar calendar, GameSettings settings)
    {
        m_calendar = calendar;
        m_wakeHour = settings.wakeHour;
        // A village entered after this morning's hour has had its morning.
        m_lastMorning = calendar.hour >= m_wakeHour ? calendar.day : calendar.day - 1;
        var stored = Engine.Current.Settings;
        m_loopFrames = Math.Max(0, stored.GetInt(LoopKey));
        m_quitAfter = Math.Max(0, stored.GetInt(QuitAfterKey));
    }

    /// <summary>Once a frame: whether the village saves now.</summary>
    public bool IsDue()
    {
        if (m_loopFrames > 0) return ++m_frames % m_loopFrames == 0;
        if (m_calendar.hour < m_wakeHour || m_calendar.day == m_lastMorning) return false;
        m_lastMorning = m_calendar.day;
        return true;
    }

    /// <summary>Counts a save of the loop; the one that reaches <see cref="QuitAfterKey"/> quits the game once it is written.</summary>
    public void Saved(SaveWrite? write)
    {
        if (write is null || m_quitAfter == 0 || ++m_saves != m_quitAfter) return;
        write.Completed += _ => Engine.Current.Application.Quit();
    }
}
