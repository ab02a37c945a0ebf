namespace BehaviourTree;

/// <summary>A node wrapping one child.</summary>
public abstract class Decorator : BTNode
{
    protected BTNode? m_child;

    public Decorator Do(BTNode child)
    {
        m_child = child;
        return this;
    }
}
