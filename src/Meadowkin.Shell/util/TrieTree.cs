namespace Meadowkin.Shell;

/// <summary>
/// The local sensitive-word filter. Matching is case-insensitive, passes over spaces inside a word and
/// tolerates up to <see cref="LEAP_MAX"/> other characters between two letters of a word. Words that are
/// whole numbers are kept apart and only match a text that is that number as a whole.
/// </summary>
public sealed class TrieTree
{
    public const int LEAP_MAX = 2;

    public readonly TreeNode rootNode = new();
    public readonly List<int> nums = [];

    TrieIndex? _index;
    int _indexVersion;

    /// <summary>The compiled walk table, rebuilt after any node changed.</summary>
    TrieIndex Index
    {
        get
        {
            int version = TreeNode.Version;
            if (_index is null || _indexVersion != version)
            {
                _index = new TrieIndex(rootNode);
                _indexVersion = version;
            }
            return _index;
        }
    }

    public void AddSensitiveWord(string? words)
    {
        if (words is null) return;
        if (Util.isNumberic(words, out int number))
        {
            nums.Add(number);
            return;
        }
        var node = rootNode;
        char last = ' ';
        foreach (char raw in words)
        {
            last = raw;
            if (raw == ' ') continue;
            char c = Lower(raw);
            var child = node.GetSubNode(c);
            if (child is null)
            {
                child = new TreeNode();
                node.AddSubNode(c, child);
            }
            else if (child.IsKeyWordsEnd()) return; // a shorter word already covers this one
            node = child;
        }
        if (last != ' ' && !ReferenceEquals(node, rootNode)) node.SetKeyWordsEnd(true);
    }

    public bool IsBlockWord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        if (Util.isNumberic(text, out int number)) return nums.Contains(number);
        return NextMatch(Index, text, 0, out _, out _);
    }

    public string Filter(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (Util.isNumberic(text, out int number))
            return nums.Contains(number) ? new string('*', text.Length) : text;
        var index = Index;
        if (!NextMatch(index, text, 0, out int start, out int end)) return text;
        return string.Create(text.Length, (index, text, start, end), static (span, state) =>
        {
            var (index, source, start, end) = state;
            source.AsSpan().CopyTo(span);
            while (true)
            {
                span[start..(end + 1)].Fill('*');
                if (!NextMatch(index, source, end + 1, out start, out end)) break;
            }
        });
    }

    /// <summary>
    /// The matching walk from <paramref name="from"/>: the first word found, as the inclusive range of
    /// characters it covers (spaces and skipped characters inside it included). Every character before
    /// the match keeps its place, so masking the range is all a filter has to do.
    /// </summary>
    static bool NextMatch(TrieIndex index, string text, int from, out int start, out int end)
    {
        const int root = TrieIndex.Root;
        ReadOnlySpan<char> chars = text;
        int length = chars.Length;
        int s = from, p = from, k = 0, n = root;
        while (s < length)
        {
            if (p >= length)
            {
                s++; p = s; n = root; k = 0;
                continue;
            }
            char c = chars[p];
            int child;
            if (n == root)
            {
                // At the root nothing is under way, so characters that start no word (spaces among them)
                // are passed over in one vectorised search.
                child = index.RootChild(c);
                if (child == TrieIndex.None)
                {
                    // A few characters one by one first: short runs are cheaper without the search call.
                    int q = s + 1, stop = Math.Min(length, s + 16);
                    while (q < stop && index.RootChild(chars[q]) == TrieIndex.None) q++;
                    if (q == stop && q < length)
                    {
                        int next = chars[q..].IndexOfAny(index.Starts);
                        q = next < 0 ? length : q + next;
                    }
                    s = p = q;
                    continue;
                }
            }
            else
            {
                if (c == ' ')
                {
                    p++;
                    continue;
                }
                child = index.Child(n, Lower(c));
            }
            if (child != TrieIndex.None)
            {
                if (index.IsEnd(child))
                {
                    start = s; end = p;
                    return true;
                }
                n = child; k = 0; p++;
            }
            else if (k >= LEAP_MAX || p == s)
            {
                s++; p = s; n = root; k = 0;
            }
            else
            {
                p++; k++;
            }
        }
        start = end = -1;
        return false;
    }

    internal static char Lower(char c)
    {
        if (c < 128) return (uint)(c - 'A') <= 'Z' - 'A' ? (char)(c | 0x20) : c;
        // Ideographs, kana, hangul and the other scripts from U+2E80 to U+A63F have no case.
        if (c >= '\u2E80' && c < '\uA640') return c;
        return char.ToLowerInvariant(c);
    }

    /// <summary>Appends <paramref name="count"/> stars; nothing for a count of 0 or less.</summary>
    public static void AddStar(ref string str, int count)
    {
        if (count <= 0) return;
        str += new string('*', count);
    }

    public static bool IsIgnore(char c) => c == ' ';

    /// <summary>CJK unified ideographs U+4E00–U+9FEF, digits and Latin letters.</summary>
    public static bool IsSymbol(char c) =>
        (c >= '\u4E00' && c <= '\u9FEF') || (c >= '0' && c <= '9') || (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');
}
