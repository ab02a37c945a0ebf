using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>
/// Tries its children one per tick in order until one succeeds. A shuffled selector puts all its children
/// into a random order each time children are added (trees are opened once); ticking never reorders them.
/// </summary>
public class Selector : Branch
{
    readonly bool m_shuffle;

    public Selector(bool shuffle = false) => m_shuffle = shuffle;

    public override Branch OpenBranch(params ReadOnlySpan<BTNode> children)
    {
        base.OpenBranch(children);
        if (m_shuffle)
        {
            for (int i = m_children.Length - 1; i > 0; i--)
            {
                int j = SharedRandom.Range(0, i + 1);
                (m_children[i], m_children[j]) = (m_children[j], m_children[i]);
            }
        }
        return this;
    }

    public override BT_STATE Tick()
    {
        var children = m_children;
        if (children.Length == 0) return BT_STATE.FAILURE;
        switch (TickChild(children[m_activeChild]))
        {
            case BT_STATE.CONTINUE:
                return BT_STATE.CONTINUE;
            case BT_STATE.FAILURE:
                if (++m_activeChild < children.Length) return BT_STATE.CONTINUE;
                m_activeChild = 0;
                return BT_STATE.FAILURE;
            case BT_STATE.SUCCESS:
                m_activeChild = 0;
                return BT_STATE.SUCCESS;
            case BT_STATE.ABORT:
                m_activeChild = 0;
                return BT_STATE.ABORT;
            default:
                throw Impossible();
        }
    }
}
