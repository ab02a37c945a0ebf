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
        var children = m_children;
        for (int i = m_activeChild; i < children.Length; i++)
        {
            m_activeChild = i;
            var result = TickChild(children[i]);
            if (result == BT_STATE.CONTINUE) return BT_STATE.CONTINUE;
            if (result == BT_STATE.ABORT)
            {
                isTerminated = true;
                return BT_STATE.ABORT;
            }
        }
        m_activeChild = 0;
        return BT_STATE.SUCCESS;
    }
}
