using System.Runtime.InteropServices;

namespace Meadowkin.UI;

/// <summary>
/// A set of strings found by the characters of a span, so text read from a layout becomes a string once:
/// open addressing with a cheap hash, far quicker on short words than a dictionary's alternate lookup.
/// </summary>
internal sealed class TextPool
{
    string?[] _slots;
    int _count;

    public TextPool(int capacity = 64)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        _slots = new string?[size];
    }

    /// <summary>A pool of these very strings (the same instances are handed out).</summary>
    public TextPool(IReadOnlyCollection<string> words) : this(words.Count)
    {
        foreach (var w in words) Add(w);
    }

    /// <summary>The pooled string with these characters, or null.</summary>
    public string? Find(ReadOnlySpan<char> text)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        for (int i = (int)Hash(text) & mask; ; i = (i + 1) & mask)
        {
            var s = slots[i];
            if (s is null) return null;
            if (text.SequenceEqual(s)) return s;
        }
    }

    /// <summary>The pooled string with these characters, made and pooled when new.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        int i = (int)Hash(text) & mask;
        while (slots[i] is { } s)
        {
            if (text.SequenceEqual(s)) return s;
            i = (i + 1) & mask;
        }
        return Insert(i, text.ToString());
    }

    string Insert(int slot, string s)
    {
        _slots[slot] = s;
        if (++_count * 2 > _slots.Length) Grow();
        return s;
    }

    void Add(string word)
    {
        int mask = _slots.Length - 1;
        int i = (int)Hash(word) & mask;
        while (_slots[i] is { } s)
        {
            if (s == word) return;
            i = (i + 1) & mask;
        }
        Insert(i, word);
    }

    void Grow()
    {
        var old = _slots;
        _slots = new string?[old.Length * 2];
        int mask = _slots.Length - 1;
        foreach (var s in old)
        {
            if (s is null) continue;
            int i = (int)Hash(s) & mask;
            while (_slots[i] != null) i = (i + 1) & mask;
            _slots[i] = s;
        }
    }

    // Layout words are short: their first and last four characters (all of most) and the length make the
    // hash, read in two loads rather than a loop over every character.
    static uint Hash(ReadOnlySpan<char> text)
    {
        ulong h;
        if (text.Length >= 4)
        {
            var bytes = MemoryMarshal.AsBytes(text);
            ulong head = MemoryMarshal.Read<ulong>(bytes);
            ulong tail = MemoryMarshal.Read<ulong>(bytes[^8..]);
            h = head * 0x9E3779B97F4A7C15UL ^ tail * 0xC2B2AE3D27D4EB4FUL ^ (ulong)text.Length;
        }
        else
        {
            h = (ulong)text.Length;
            foreach (char c in text) h = (h << 16) | c;
            h *= 0x9E3779B97F4A7C15UL;
        }
        return (uint)(h >> 32) ^ (uint)h;
    }
}
