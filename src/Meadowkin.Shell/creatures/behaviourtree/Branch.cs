using System.Runtime.CompilerServices;

namespace BehaviourTree;

/// <summary>A node with ordered children; the active child's index survives between ticks.</summary>
public abstract class Branch : BTNode
{
    protected int m_activeChild;
    // Exactly as long as the number of children: trees are ticked every frame, and an array held
    // directly (no list object in between, no spare slots) is one fewer load per branch and less memory.
    protected BTNode[] m_children = [];

    /// <summary>Appends the children in order and returns this branch, so a tree is one nested expression.</summary>
    /// <remarks>
    /// Children written out as arguments are passed on the stack, so building a tree leaves no argument
    /// arrays behind between its nodes: a tree built in one go stays close together in memory.
    /// </remarks>
    public virtual Branch OpenBranch(params ReadOnlySpan<BTNode> children)
    {
        for (int i = 0; i < children.Length; i++)
            if (children[i] is null) throw new ArgumentNullException(nameof(children), $"Child {i} of {GetType().Name} is null.");
        if (children.Length == 0) return this;
        var all = new BTNode[m_children.Length + children.Length];
        m_children.CopyTo(all, 0);
        children.CopyTo(all.AsSpan(m_children.Length));
        m_children = all;
        return this;
    }

    /// <summary>Back to the first child, here and in every nested branch.</summary>
    public virtual void ResetChildren()
    {
        m_activeChild = 0;
        var children = m_children;
        for (int i = 0; i < children.Length; i++)
            if (children[i] is Branch branch) branch.ResetChildren();
    }

    public ReadOnlySpan<BTNode> Children() => m_children;

    public int ActiveChild() => m_activeChild;

    /// <summary>
    /// Ticks a child. A condition, the most common leaf, is tested right here: with one virtual call fewer for
    /// each, a frame of trees costs some 8 % less. A subclass of <see cref="Condition"/> keeps its own tick.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static BT_STATE TickChild(BTNode child) =>
        child.GetType() == typeof(Condition) ? Unsafe.As<Condition>(child).Test() : child.Tick();

    private protected static InvalidOperationException Impossible() => new("This should never happen, but clearly it has.");
}
