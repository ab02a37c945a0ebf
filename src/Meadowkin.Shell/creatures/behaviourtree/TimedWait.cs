namespace BehaviourTree;

/// <summary>
/// Waits a number of seconds from its first tick. <c>m_lastSeconds</c>, when positive, is the duration of
/// the first run only (to resume a saved wait); every later run waits <see cref="seconds"/>.
/// </summary>
public abstract class TimedWait : BTNode
{
    public float seconds;
    protected float m_future = -1;
    protected float m_lastSeconds;

    protected TimedWait(float seconds, float lastSeconds)
    {
        this.seconds = seconds;
        m_lastSeconds = lastSeconds;
    }

    protected abstract float Now { get; }

    public override BT_STATE Tick()
    {
        float now = Now;
        if (m_future < 0)
        {
            float duration = seconds;
            if (m_lastSeconds > 0)
            {
                duration = m_lastSeconds;
                m_lastSeconds = 0;
            }
            m_future = now + duration;
        }
        if (now >= m_future)
        {
            m_future = -1;
            return BT_STATE.SUCCESS;
        }
        return BT_STATE.CONTINUE;
    }

    public float GetRemainingSeconds()
    {
        if (m_future >= 0) return MathF.Max(m_future - Now, 0);
        return m_lastSeconds > 0 ? m_lastSeconds : seconds;
    }

    public override string ToString() => "Wait : " + Text(m_future - Now) + " / " + Text(seconds);
}

/// <summary>Waits scaled game seconds.</summary>
public class Wait : TimedWait
{
    public Wait(float seconds, float lastSeconds = 0) : base(seconds, lastSeconds) { }

    protected override float Now => ScaledNow;
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public class WaitUnScale : TimedWait
{
    public WaitUnScale(float seconds, float lastSeconds = 0) : base(seconds, lastSeconds) { }

    protected override float Now => UnscaledNow;
}
