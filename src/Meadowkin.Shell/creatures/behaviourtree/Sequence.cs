namespace BehaviourTree;

/// <summary>Runs its children one per tick in order; fails or aborts with the first child that does.</summary>
public class Sequence : Branch
{
    public override BT_STATE Tick()
    {
        var children = m_children;
        if (children.Length == 0) return BT_STATE.SUCCESS;
        switch (TickChild(children[m_activeChild]))
        {
            case BT_STATE.CONTINUE:
                return BT_STATE.CONTINUE;
            case BT_STATE.SUCCESS:
                if (++m_activeChild < children.Length) return BT_STATE.CONTINUE;
                m_activeChild = 0;
                return BT_STATE.SUCCESS;
            case BT_STATE.FAILURE:
                m_activeChild = 0;
                return BT_STATE.FAILURE;
            case BT_STATE.ABORT:
                m_activeChild = 0;
                return BT_STATE.ABORT;
            default:
                throw Impossible();
        }
    }
}
