namespace BehaviourTree;

/// <summary>
/// Runs its children one per tick in order whatever they return, and succeeds after the last: a block
/// never fails. Its subclasses reuse this tick.
/// </summary>
public abstract class Block : Branch
{
    public override BT_STATE Tick()
    {
        var children = m_children;
        if (children.Length == 0) return BT_STATE.SUCCESS;
        if (TickChild(children[m_activeChild]) == BT_STATE.CONTINUE) return BT_STATE.CONTINUE;
        if (++m_activeChild < children.Length) return BT_STATE.CONTINUE;
        m_activeChild = 0;
        return BT_STATE.SUCCESS;
    }
}
