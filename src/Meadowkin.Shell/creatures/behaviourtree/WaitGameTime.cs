namespace BehaviourTree;

/// <summary>
/// Waits game minutes, counting one minute per second of scaled frame time and at most one minute per tick.
/// </summary>
public class WaitGameTime : BTNode
{
    int m_gameMinutes;
    int m_lastMinutes;
    float m_timer;
    // Kept for the rules assembly, which reads them; the wait itself does not use them.
    public int m_futureDay = -1, m_futureHour = -1, m_futureMinute = -1;

    public WaitGameTime(int gameMinutes, int lastMinutes = 0)
    {
        m_gameMinutes = gameMinutes;
        m_lastMinutes = lastMinutes >= 1 ? lastMinutes : gameMinutes;
    }

    /// <summary>The length of a run; setting it also restarts an idle countdown.</summary>
    public int gameMinutes
    {
        get => m_gameMinutes;
        set
        {
            m_gameMinutes = value;
            if (m_lastMinutes <= 0) m_lastMinutes = value;
        }
    }

    /// <summary>The minutes still to wait; 0 or less means a whole run.</summary>
    public int lastMinutes
    {
        get => m_lastMinutes;
        set => m_lastMinutes = value <= 0 ? m_gameMinutes : value;
    }

    public override BT_STATE Tick()
    {
        m_timer += Meadowkin.Engine.Engine.Current.Clock.DeltaTime;
        if (m_timer >= 1)
        {
            m_timer -= 1;
            m_lastMinutes--;
        }
        if (m_lastMinutes > 0) return BT_STATE.CONTINUE;
        m_lastMinutes = m_gameMinutes;
        return BT_STATE.SUCCESS;
    }

    public void ResetFuture() => m_lastMinutes = m_gameMinutes;

    public int GetRemainingGameMinutes() => m_lastMinutes > 0 ? m_lastMinutes : m_gameMinutes;

    public override string ToString() => "Wait : " + GetRemainingGameMinutes() + " / " + m_gameMinutes;
}
