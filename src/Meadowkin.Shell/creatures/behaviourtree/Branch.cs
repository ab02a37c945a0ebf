namespace BehaviourTree;

/// <summary>A node with ordered children; the active child's index survives between ticks.</summary>
public abstract class Branch : BTNode
{
    protected int m_activeChild;
    protected List<BTNode> m_children = new(0);

    /// <summary>Appends the children in order and returns this branch, so a tree is one nested expression.</summary>
    public virtual Branch OpenBranch(params BTNode[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        // A branch opened once with all its children gets exactly the room it needs: trees are ticked
        // every frame, and spare slots spread them over more memory.
        if (m_children.Count == 0 && m_children.Capacity < children.Length) m_children.Capacity = children.Length;
        for (int i = 0; i < children.Length; i++)
            m_children.Add(children[i] ?? throw new ArgumentNullException(nameof(children), $"Child {i} of {GetType().Name} is null."));
        return this;
    }

    /// <summary>Back to the first child, here and in every nested branch.</summary>
    public virtual void ResetChildren()
    {
        m_activeChild = 0;
        var children = m_children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is Branch branch) branch.ResetChildren();
    }

    public List<BTNode> Children() => m_children;

    public int ActiveChild() => m_activeChild;

    private protected static InvalidOperationException Impossible() => new("This should never happen, but clearly it has.");
}
