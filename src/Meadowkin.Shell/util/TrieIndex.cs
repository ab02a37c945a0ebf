using System.Numerics;

namespace Meadowkin.Shell;

/// <summary>
/// A trie compiled into two flat arrays for the matching walk: nodes in breadth-first order, and their
/// children in one open-addressed table of (character, node) pairs. The walk touches a few cache lines
/// per character instead of chasing objects and dictionaries.
/// </summary>
internal sealed class TrieIndex
{
    public const int Root = 0;
    public const int None = -1;

    struct Node
    {
        // Up to four children: their keys packed in 16-bit lanes, compared all at once.
        public ulong Keys;
        public int Count;
        public int Base;
        public int Mask;
        public int Shift;
        public bool End;
        // More children within a short range of characters (the letters of a word list): a direct table.
        public int Min;
        public bool Dense;
    }

    const int PackedMax = 4, DenseSpan = 64;
    const ulong LaneOnes = 0x0001_0001_0001_0001UL, LaneHighs = 0x8000_8000_8000_8000UL;

    struct Entry
    {
        public char Key;
        public int Child;
    }

    readonly Node[] _nodes;
    readonly Entry[] _entries;
    // The root's child for every text character, its case already folded: the first lookup of every
    // attempt is one array read.
    readonly int[] _rootByChar = new int[char.MaxValue + 1];

    /// <summary>Every text character that can start a word (after case folding), to skip runs that cannot.</summary>
    public System.Buffers.SearchValues<char> Starts { get; }

    public TrieIndex(TreeNode root)
    {
        var order = new List<TreeNode> { root };
        var ids = new Dictionary<TreeNode, int>(ReferenceEqualityComparer.Instance) { [root] = 0 };
        for (int i = 0; i < order.Count; i++)
            foreach (var child in order[i].subNodes.Values)
                if (ids.TryAdd(child, order.Count)) order.Add(child);

        _nodes = new Node[order.Count];
        int total = 0;
        for (int i = 0; i < order.Count; i++)
        {
            int count = order[i].subNodes.Count;
            int min = char.MaxValue, max = 0;
            foreach (var key in order[i].subNodes.Keys)
            {
                min = Math.Min(min, key);
                max = Math.Max(max, key);
            }
            bool dense = count > PackedMax && max - min < DenseSpan;
            int size = count <= PackedMax ? count : dense ? max - min + 1 : (int)BitOperations.RoundUpToPowerOf2((uint)(count * 2));
            _nodes[i] = new Node
            {
                Count = count, Base = total, Mask = size - 1, End = order[i].IsKeyWordsEnd(), Dense = dense, Min = min,
                Shift = count <= PackedMax || dense ? 0 : 32 - BitOperations.Log2((uint)size),
            };
            total += size;
        }
        _entries = new Entry[total];
        for (int e = 0; e < total; e++) _entries[e].Child = None;
        for (int i = 0; i < order.Count; i++)
        {
            ref var node = ref _nodes[i];
            if (node.Count <= PackedMax)
            {
                int lane = 0;
                foreach (var (key, child) in order[i].subNodes)
                {
                    node.Keys |= (ulong)key << (16 * lane);
                    _entries[node.Base + lane++] = new Entry { Key = key, Child = ids[child] };
                }
                continue;
            }
            if (node.Dense)
            {
                foreach (var (key, child) in order[i].subNodes)
                    _entries[node.Base + key - node.Min] = new Entry { Key = key, Child = ids[child] };
                continue;
            }
            foreach (var (key, child) in order[i].subNodes)
            {
                int slot = Hash(key, node.Shift);
                while (_entries[node.Base + slot].Child != None) slot = (slot + 1) & node.Mask;
                _entries[node.Base + slot] = new Entry { Key = key, Child = ids[child] };
            }
        }
        var starts = new List<char>();
        for (int c = 0; c <= char.MaxValue; c++)
        {
            int child = Child(Root, TrieTree.Lower((char)c));
            _rootByChar[c] = child;
            if (child != None) starts.Add((char)c);
        }
        Starts = System.Buffers.SearchValues.Create(starts.ToArray());
    }

    /// <summary>The root's child for a raw text character.</summary>
    public int RootChild(char c) => _rootByChar[c];

    static int Hash(char key, int shift) => (int)((key * 2654435769u) >> shift);

    public bool IsEnd(int node) => _nodes[node].End;

    /// <summary>The child of <paramref name="node"/> for <paramref name="key"/>, or <see cref="None"/>.</summary>
    public int Child(int node, char key)
    {
        ref readonly var n = ref _nodes[node];
        var entries = _entries;
        if (n.Count <= PackedMax)
        {
            // The lowest lane equal to the key (later lanes may show false hits above a true one).
            ulong x = n.Keys ^ (LaneOnes * key);
            ulong hits = (x - LaneOnes) & ~x & LaneHighs;
            int lane = BitOperations.TrailingZeroCount(hits) >> 4;
            return lane < n.Count ? entries[n.Base + lane].Child : None;
        }
        if (n.Dense)
        {
            uint offset = (uint)(key - n.Min);
            return offset <= (uint)n.Mask ? entries[n.Base + (int)offset].Child : None;
        }
        int slot = Hash(key, n.Shift);
        while (true)
        {
            ref readonly var e = ref entries[n.Base + slot];
            if (e.Child == None || e.Key == key) return e.Child;
            slot = (slot + 1) & n.Mask;
        }
    }
}
