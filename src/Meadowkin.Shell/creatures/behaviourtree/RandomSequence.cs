using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>
/// Runs one child picked by weight (1 for children past the given weights) until it finishes, then
/// picks the next. With nothing to pick (no children, or all weights 0) it fails.
/// </summary>
public class RandomSequence : Block
{
    int[]? m_Weight;
    int[] m_AddedWeight = [];

    public RandomSequence(int[]? weights = null)
    {
        m_Weight = weights;
        m_activeChild = -1;
    }

    public override Branch OpenBranch(params ReadOnlySpan<BTNode> children)
    {
        base.OpenBranch(children);
        m_AddedWeight = new int[m_children.Length];
        int sum = 0;
        for (int i = 0; i < m_children.Length; i++)
        {
            sum += m_Weight != null && i < m_Weight.Length ? m_Weight[i] : 1;
            m_AddedWeight[i] = sum;
        }
        return this;
    }

    public override BT_STATE Tick()
    {
        // Also past the end: a reset puts the index at 0, which an empty sequence does not have.
        if ((uint)m_activeChild >= (uint)m_children.Length)
        {
            PickNext();
            if (m_activeChild < 0) return BT_STATE.FAILURE;
        }
        var result = TickChild(m_children[m_activeChild]);
        if (result != BT_STATE.CONTINUE) PickNext();
        return result;
    }

    void PickNext()
    {
        var added = m_AddedWeight;
        m_activeChild = -1;
        if (added.Length == 0) return;
        int r = SharedRandom.Range(0, added[^1]);
        for (int i = 0; i < added.Length; i++)
        {
            if (r < added[i])
            {
                m_activeChild = i;
                return;
            }
        }
    }

    public override string ToString() => "Random Sequence : " + m_activeChild + "/" + m_children.Length;
}
