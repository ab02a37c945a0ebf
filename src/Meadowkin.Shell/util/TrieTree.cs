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
        return NextMatch(text, 0, out _, out _);
    }

    public string Filter(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (Util.isNumberic(text, out int number))
            return nums.Contains(number) ? new string('*', text.Length) : text;
        if (!NextMatch(text, 0, out int start, out int end)) return text;
        return string.Create(text.Length, (this, text, start, end), static (span, state) =>
        {
            var (trie, source, start, end) = state;
            source.AsSpan().CopyTo(span);
            while (true)
            {
                span[start..(end + 1)].Fill('*');
                if (!trie.NextMatch(source, end + 1, out start, out end)) break;
            }
        });
    }

    /// <summary>
    /// The matching walk from <paramref name="from"/>: the first word found, as the inclusive range of
    /// characters it covers (spaces and skipped characters inside it included). Every character before
    /// the match keeps its place, so masking the range is all a filter has to do.
    /// </summary>
    bool NextMatch(string text, int from, out int start, out int end)
    {
        var root = rootNode;
        int length = text.Length;
        int s = from, p = from, k = 0;
        var n = root;
        while (s < length)
        {
            if (p >= length)
            {
                s++; p = s; n = root; k = 0;
                continue;
            }
            char c = text[p];
            if (c == ' ')
            {
                p++;
                if (ReferenceEquals(n, root)) s = p;
                continue;
            }
            var child = n.GetSubNode(Lower(c));
            if (child is not null)
            {
                if (child.m_isKeyWordsEnd)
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

    static char Lower(char c)
    {
        if (c < 128) return (uint)(c - 'A') <= 'Z' - 'A' ? (char)(c | 0x20) : c;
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
