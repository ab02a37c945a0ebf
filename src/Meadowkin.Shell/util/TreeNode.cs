namespace Meadowkin.Shell;

/// <summary>A node of the sensitive-word trie: its children by character and whether a word ends here.</summary>
public sealed class TreeNode
{
    readonly Dictionary<char, TreeNode> _subNodes = [];
    bool m_isKeyWordsEnd;

    /// <summary>Bumped by every change to any node, so a compiled index knows when it is out of date.</summary>
    internal static int Version;

    public IReadOnlyDictionary<char, TreeNode> subNodes => _subNodes;

    public void AddSubNode(char key, TreeNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _subNodes[key] = node;
        Version++;
    }

    public TreeNode? GetSubNode(char key) => _subNodes.GetValueOrDefault(key);

    public bool IsKeyWordsEnd() => m_isKeyWordsEnd;

    public void SetKeyWordsEnd(bool end)
    {
        m_isKeyWordsEnd = end;
        Version++;
    }
}
