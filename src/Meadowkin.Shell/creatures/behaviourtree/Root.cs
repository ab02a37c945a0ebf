namespace BehaviourTree;

/// <summary>
/// The top of a tree: runs as many children as finish within one tick. An ABORT terminates it until
/// the owner clears <see cref="isTerminated"/>.
/// </summary>
public class Root : Block
{
    public bool isTerminated;

    public override BT_STATE Tick()
    {
        if (isTerminated) return BT_STATE.ABORT;
        while (m_activeChild < m_children.Count)
        {
            switch (m_children[m_activeChild].Tick())
            {
                case BT_STATE.CONTINUE:
                    return BT_STATE.CONTINUE;
                case BT_STATE.ABORT:
                    isTerminated = true;
                    return BT_STATE.ABORT;
                default:
                    m_activeChild++;
                    break;
            }
        }
        m_activeChild = 0;
        return BT_STATE.SUCCESS;
    }
}
