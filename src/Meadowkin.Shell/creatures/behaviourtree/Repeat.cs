/*
 * Counts full passes of the inherited Block tick, which ignores child failures, and reports
 * CONTINUE between passes.
 */
namespace BehaviourTree;

/// <summary>Runs its children <see cref="count"/> times, succeeds once, then starts over.</summary>
public class Repeat : Block
{
    public int count = 1;
    int m_currentCount;

    public Repeat(int count = 1) => this.count = count;

    public int GetLeftCount() => count - m_currentCount;

    public override BT_STATE Tick()
    {
        if (count < 1 || m_currentCount >= count) return BT_STATE.SUCCESS;
        if (base.Tick() == BT_STATE.CONTINUE) return BT_STATE.CONTINUE;
        // With count 2, the first pass stores 1 and continues; the second finds 1 + 1 == 2, resets
        // and succeeds.
        if (m_currentCount + 1 == count)
        {
            m_currentCount = 0;
            return BT_STATE.SUCCESS;
        }
        m_currentCount++;
        return BT_STATE.CONTINUE;
    }

    public override string ToString() => "Repeat Until : " + m_currentCount + " / " + count;
}
