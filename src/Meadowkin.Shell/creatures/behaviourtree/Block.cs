namespace BehaviourTree;

/// <summary>
/// Runs its children one per tick in order whatever they return, and succeeds after the last: a block
/// never fails. Its subclasses reuse this tick.
/// </summary>
public abstract class Block : Branch
{
    public override BT_STATE Tick()
    {
        if (m_children.Count == 0) return BT_STATE.SUCCESS;
        if (m_children[m_activeChild].Tick() == BT_STATE.CONTINUE) return BT_STATE.CONTINUE;
        m_activeChild++;
        if (m_activeChild < m_children.Count) return BT_STATE.CONTINUE;
        m_activeChild = 0;
        return BT_STATE.SUCCESS;
    }
}
