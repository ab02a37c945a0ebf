namespace BehaviourTree;

/// <summary>Tests the predicate once per run; when it held, runs the children to the end.</summary>
public class ConditionalBranch : Block
{
    public Func<bool> fn;
    bool m_tested;

    public ConditionalBranch(Func<bool> fn) => this.fn = fn ?? throw MissingCallback("An If branch", nameof(fn));

    public override BT_STATE Tick()
    {
        if (!m_tested)
        {
            m_tested = fn();
            if (!m_tested) return BT_STATE.FAILURE;
        }
        var result = base.Tick();
        if (result != BT_STATE.CONTINUE) m_tested = false;
        return result;
    }

    public override string ToString() => "ConditionalBranch : " + fn.Method;
}
