/*
 * Builds a random word list and a random text with some of those words planted in it, then times
 * three ways of overwriting the matches with asterisks. Setup prepares the search structures, so
 * building them is not part of the measured time. Each benchmark works on a fresh copy of the text
 * and returns the length of its result, which keeps the work from being discarded. The fixed seed
 * makes words and text the same on each run.
 */
using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Meadowkin.Shell;

namespace Meadowkin.Bench.Util;

/// <summary>
/// Masking 1 MB of mixed Chinese and Latin text against 5,000 sensitive words: the trie's filter, a loop
/// of IndexOf over the word list, and .NET's SearchValues (exact words only, no skipped characters).
/// </summary>
[MemoryDiagnoser]
public class TrieFilterBenchmarks
{
    const int WordCount = 5000, TextLength = 1 << 20;
    string[] _words = [];
    string _text = "";
    TrieTree _trie = null!;
    SearchValues<string> _searchValues = null!;
    HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _wordLookup;
    /// <summary>
    /// The distinct word lengths, longest first, so that the first hit in SearchValuesFindAndMask
    /// is the longest word at that position.
    /// </summary>
    int[] _lengths = [];

    /// <summary>
    /// The upper bound of Next is exclusive, so the last character possible is 0x9FA5.
    /// </summary>
    static char Cjk(Random r) => (char)r.Next(0x4E00, 0x9FA6);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var words = new HashSet<string>();
        // The set drops duplicates, so the loop runs until there are 5,000 different words, not
        // for a fixed number of tries.
        while (words.Count < WordCount)
        {
            var w = new StringBuilder();
            // Half the draws give 2 to 4 Chinese characters, the other half 4 to 8 lower-case
            // letters.
            if (random.Next(2) == 0)
                for (int i = random.Next(2, 5); i > 0; i--) w.Append(Cjk(random));
            else
                for (int i = random.Next(4, 9); i > 0; i--) w.Append((char)random.Next('a', 'z' + 1));
            words.Add(w.ToString());
        }
        _words = [.. words];

        // Chinese runs and Latin words separated by spaces, with a listed word (in any case) now and then.
        var text = new StringBuilder(TextLength + 64);
        while (text.Length < TextLength)
        {
            // Of the ten values, 0 plants a listed word, 1 to 5 give a Chinese run and 6 to 9 a
            // Latin word.
            int kind = random.Next(10);
            if (kind == 0)
            {
                var word = _words[random.Next(_words.Length)];
                text.Append(random.Next(2) == 0 ? word : word.ToUpperInvariant());
            }
            else if (kind < 6)
            {
                for (int i = random.Next(3, 12); i > 0; i--) text.Append(Cjk(random));
            }
            else
            {
                for (int i = random.Next(2, 9); i > 0; i--) text.Append((char)random.Next('a', 'z' + 1));
            }
            text.Append(random.Next(4) == 0 ? "，" : " ");
        }
        // The last piece may overshoot, so the text is cut to exactly 1,048,576 characters.
        _text = text.ToString(0, TextLength);

        _trie = new TrieTree();
        foreach (var w in _words) _trie.AddSensitiveWord(w);
        _searchValues = SearchValues.Create(_words, StringComparison.OrdinalIgnoreCase);
        var set = new HashSet<string>(_words, StringComparer.OrdinalIgnoreCase);
        // Allows lookups by span without allocating a string; the comparer must ignore case just
        // as the SearchValues above do.
        _wordLookup = set.GetAlternateLookup<ReadOnlySpan<char>>();
        _lengths = [.. _words.Select(w => w.Length).Distinct().OrderDescending()];
    }

    [Benchmark(Baseline = true)]
    public int IndexOfLoop()
    {
        var buffer = _text.ToCharArray();
        var source = _text;
        foreach (var word in _words)
        {
            int at = 0;
            // Searches the untouched source while masking the buffer, so a word overlapping one
            // already masked is still found.
            while ((at = source.IndexOf(word, at, StringComparison.OrdinalIgnoreCase)) >= 0)
            {
                buffer.AsSpan(at, word.Length).Fill('*');
                at += word.Length;
            }
        }
        return new string(buffer).Length;
    }

    [Benchmark]
    public int SearchValuesFindAndMask()
    {
        var buffer = _text.ToCharArray();
        var span = _text.AsSpan();
        int offset = 0;
        while (true)
        {
            int found = span[offset..].IndexOfAny(_searchValues);
            if (found < 0) break;
            // IndexOfAny gives a position within the slice but not which word matched, so the
            // lengths are tried next. With offset 100, found 7 and a word of 5, characters 107 to
            // 111 are masked and the search resumes at 112. The starting length of 1 guarantees
            // progress.
            int at = offset + found, length = 1;
            foreach (int l in _lengths)
            {
                if (at + l <= span.Length && _wordLookup.Contains(span.Slice(at, l)))
                {
                    length = l;
                    break;
                }
            }
            buffer.AsSpan(at, length).Fill('*');
            offset = at + length;
        }
        return new string(buffer).Length;
    }

    [Benchmark]
    public int TrieFilter() => _trie.Filter(_text).Length;
}
