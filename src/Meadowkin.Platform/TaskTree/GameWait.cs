using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Waits a whole number of seconds of scaled game time, then succeeds: <see cref="waitTime"/>, or a draw in
/// [<see cref="randomWaitMin"/>, <see cref="randomWaitMax"/>] when <see cref="randomWait"/> is set, rounded
/// toward zero. Its wait rule starts counting at the first update after the start. A pause keeps the time
/// still to wait; the resume continues from there.
/// </summary>
public sealed class GameWait : ActionTask
{
    public SharedFloat waitTime = new() { Value = 1f };
    public SharedBool randomWait = new() { Value = false };
    public SharedFloat randomWaitMin = new() { Value = 1f };
    public SharedFloat randomWaitMax = new() { Value = 1f };
    public bool isSuccess;
    public int waitDuration = 1;

    WaitRule? m_waitRule;
    // What a run makes, made once per task: its wait rule, and the fresh settings a reset puts back (its own, so
    // linked to no shared variable, and reset in place).
    readonly WaitRule m_rule = new();
    readonly SharedBool m_freshRandomWait = new();
    readonly SharedFloat m_freshMin = new(), m_freshMax = new();

    /// <summary>Seconds still to wait when the task was paused; the resume waits exactly this long.</summary>
    float m_pausedRemaining = -1f;

    /// <summary>The running wait: a duration that starts counting at its first tick.</summary>
    sealed class WaitRule
    {
        public float Seconds;
        public double Future = -1;

        public WaitRule Start(float seconds)
        {
            Seconds = seconds;
            Future = -1;
            return this;
        }

        /// <summary>True once the wait is over.</summary>
        public bool Tick(double now)
        {
            if (Future < 0) Future = now + Seconds;
            return now >= Future;
        }

        public float Remaining(double now) => Future < 0 ? Seconds : (float)Math.Max(0, Future - now);
    }

    public bool HasRule => m_waitRule != null;

    public override void OnStart()
    {
        float seconds = randomWait.Value ? SharedRandom.Range(randomWaitMin.Value, randomWaitMax.Value) : waitTime.Value;
        waitDuration = (int)seconds;
        m_pausedRemaining = -1f;
        AddRule(waitDuration);
    }

    public void AddRule(float time) => m_waitRule = m_rule.Start(time);

    void Success() => isSuccess = true;

    public override TreeTaskStatus OnUpdate()
    {
        if (m_waitRule != null && m_waitRule.Tick(Tree.Time)) Success();
        if (!isSuccess) return TreeTaskStatus.Running;
        OnReset();
        return TreeTaskStatus.Success;
    }

    public override void OnPause(bool paused)
    {
        if (paused)
        {
            if (m_waitRule is null) return;
            m_pausedRemaining = m_waitRule.Remaining(Tree.Time);
            waitDuration = (int)m_pausedRemaining;
            m_waitRule = null;
        }
        else if (m_pausedRemaining >= 0)
        {
            AddRule(m_pausedRemaining);
            m_pausedRemaining = -1f;
        }
    }

    public override void OnReset()
    {
        m_freshRandomWait.Value = false;
        m_freshMin.Value = 1f;
        m_freshMax.Value = 1f;
        randomWait = m_freshRandomWait;
        randomWaitMin = m_freshMin;
        randomWaitMax = m_freshMax;
        isSuccess = false;
        m_waitRule = null;
        m_pausedRemaining = -1f;
        waitDuration = 1;
    }
}
