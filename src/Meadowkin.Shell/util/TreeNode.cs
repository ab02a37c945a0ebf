namespace Meadowkin.Shell;

/// <summary>A node of the sensitive-word trie: its children by character and whether a word ends here.</summary>
public sealed class TreeNode
{
    readonly Dictionary<char, TreeNode> _subNodes = [];

    // An open-addressed copy of the children for the matching walk, which looks up a child per character.
    char[] _keys = new char[2];
    TreeNode?[] _slots = new TreeNode?[2];
    int _shift = 31;

    public bool m_isKeyWordsEnd;

    public IReadOnlyDictionary<char, TreeNode> subNodes => _subNodes;

    public void AddSubNode(char key, TreeNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        bool replaced = _subNodes.ContainsKey(key);
        _subNodes[key] = node;
        if (!replaced && _subNodes.Count * 2 > _slots.Length) Grow();
        else Put(key, node);
    }

    public TreeNode? GetSubNode(char key)
    {
        var slots = _slots;
        var keys = _keys;
        int mask = slots.Length - 1;
        int i = Slot(key);
        while (true)
        {
            var node = slots[i];
            if (node is null) return null;
            if (keys[i] == key) return node;
            i = (i + 1) & mask;
        }
    }

    public bool IsKeyWordsEnd() => m_isKeyWordsEnd;

    public void SetKeyWordsEnd(bool end) => m_isKeyWordsEnd = end;

    int Slot(char key) => (int)((key * 2654435769u) >> _shift);

    void Put(char key, TreeNode node)
    {
        int mask = _slots.Length - 1;
        int i = Slot(key);
        while (_slots[i] is not null && _keys[i] != key) i = (i + 1) & mask;
        _keys[i] = key;
        _slots[i] = node;
    }

    void Grow()
    {
        int size = _slots.Length * 2;
        _keys = new char[size];
        _slots = new TreeNode?[size];
        _shift = 32 - System.Numerics.BitOperations.Log2((uint)size);
        foreach (var (key, node) in _subNodes) Put(key, node);
    }
}
