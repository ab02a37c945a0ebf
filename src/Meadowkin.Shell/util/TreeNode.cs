namespace Meadowkin.Shell;

/// <summary>A node of the sensitive-word trie: its children by character and whether a word ends here.</summary>
public sealed class TreeNode
{
    readonly Dictionary<char, TreeNode> _subNodes = [];
    bool m_isKeyWordsEnd;

    // Bumped by every change to any node, so a compiled index knows when it is out of date. Tries on
    // other threads (several engines in one process) share it: a lost increment would leave an index stale.
    static int s_version;

    internal static int Version => Volatile.Read(ref s_version);

    public IReadOnlyDictionary<char, TreeNode> subNodes => _subNodes;

    public void AddSubNode(char key, TreeNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _subNodes[key] = node;
        Interlocked.Increment(ref s_version);
    }

    public TreeNode? GetSubNode(char key) => _subNodes.GetValueOrDefault(key);

    public bool IsKeyWordsEnd() => m_isKeyWordsEnd;

    public void SetKeyWordsEnd(bool end)
    {
        m_isKeyWordsEnd = end;
        Interlocked.Increment(ref s_version);
    }
}
