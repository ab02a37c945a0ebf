using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>Each tick runs its children with a percent chance (itself drawn from 0 to the chance with <c>isMaxProb</c>).</summary>
public class Probability : Block
{
    int m_prob;
    bool m_isMaxProb;
    int m_finalProb;

    public Probability(int prob, bool isMaxProb = false)
    {
        m_prob = prob;
        m_isMaxProb = isMaxProb;
        m_finalProb = prob;
    }

    public override BT_STATE Tick()
    {
        m_finalProb = m_isMaxProb ? SharedRandom.Range(0, m_prob + 1) : m_prob;
        return SharedRandom.Range(0, 100) < m_finalProb ? base.Tick() : BT_STATE.FAILURE;
    }

    public override string ToString() => "Probability : " + m_finalProb + "%";
}
