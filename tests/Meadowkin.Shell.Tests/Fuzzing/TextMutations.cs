using CsCheck;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Edits for the line-based text formats, made at the level a careless or hostile hand works at: lines
/// removed, repeated and swapped, words and values replaced by tokens a reader must take or refuse, words taken
/// from other lines, indentation changed. (Damage to the bytes themselves is <c>Fuzz.BytesLike</c>'s.)
/// </summary>
internal static class TextMutations
{
    /// <summary>One edit: what to do, where and where to (taken modulo the line or word count), how much.</summary>
    readonly record struct Edit(int Kind, uint At, uint To, int Length, string Token);

    /// <summary>Separators, quotes, numbers out of range, odd characters and lone surrogates, written and escaped.</summary>
    static readonly string[] Tokens =
    [
        "=", "\"", "\\", "#", " ", "  ", "\t", "\r", "\n", "\n  ", ",", ",,", ".", "..", "/", ":", "{", "}", "[", "]",
        "0", "-1", "1e39", "-1e39", "NaN", "Infinity", "99999999999", "2147483648", "-2147483649", "0x10", "1,2", "1,2,3,4,5",
        "#FF0000", "#GG", "true", "false", "a=b", "x=", "=y", "\uD800", "\uDFFF", "\U0001D11E", "\u0000", "\uFEFF", "石",
        "\\ud800", "\\uDC00x", "[[[[[[[[", "{\"name\": \"x\"}",
    ];

    static readonly Gen<string> AToken = Gen.OneOf(Tokens);

    static readonly Gen<Edit> AnEdit = Gen.Select(Gen.Int[0, 6], Gen.UInt, Gen.UInt, Gen.Int[1, 9], AToken,
        (kind, at, to, length, token) => new Edit(kind, at, to, length, token));

    /// <summary>One of <paramref name="corpus"/> with one to <paramref name="maxEdits"/> edits.</summary>
    public static Gen<string> Edited(IReadOnlyList<string> corpus, int maxEdits = 6) =>
        Gen.Select(Gen.Int[0, corpus.Count - 1], AnEdit.Array[1, maxEdits], (i, edits) =>
        {
            var lines = new List<string>(corpus[i].Split('\n'));
            foreach (var e in edits) Apply(lines, e);
            return string.Join('\n', lines);
        });

    static void Apply(List<string> lines, Edit e)
    {
        int n = (int)(e.At % (uint)lines.Count);
        string line = lines[n];
        switch (e.Kind)
        {
            case 0:
                lines.RemoveAt(n);
                if (lines.Count == 0) lines.Add("");
                break;
            case 1: for (int i = 0; i < e.Length; i++) lines.Insert(n, line); break;
            case 2:
                int m = (int)(e.To % (uint)lines.Count);
                (lines[n], lines[m]) = (lines[m], line);
                break;
            case 3: lines[n] = line.Insert((int)(e.To % (uint)(line.Length + 1)), e.Token); break;
            case 4: lines[n] = ReplaceWord(line, e.To, e.Token); break;
            case 5: lines[n] = (e.To & 1) == 0 ? new string(' ', e.Length) + line : line.TrimStart(); break;
            default:
                // A word taken from another line: keywords and names in the wrong place.
                var other = lines[(int)(e.To % (uint)lines.Count)].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (other.Length > 0) lines[n] = ReplaceWord(line, e.To >> 8, other[e.Length % other.Length]);
                break;
        }
    }

    static string ReplaceWord(string line, uint which, string with)
    {
        var words = line.Split(' ');
        int w = (int)(which % (uint)words.Length);
        // Keep the key of key=value and replace its value, or replace the whole word.
        int eq = words[w].IndexOf('=');
        words[w] = eq > 0 && (which & 1) == 0 ? words[w][..(eq + 1)] + with : with;
        return string.Join(' ', words);
    }

    /// <summary>Random text of the words of <paramref name="corpus"/> and the tokens, on lines of any indentation.</summary>
    public static Gen<string> Words(IReadOnlyList<string> corpus)
    {
        var words = corpus.SelectMany(t => t.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)).Distinct().ToArray();
        var separator = Gen.OneOf(" ", " ", " ", "\n", "\n  ", "\n    ", "=");
        return Gen.Select(Gen.OneOf<string>(Gen.OneOf(words), AToken), separator).Array[0, 200]
            .Select(parts => string.Concat(parts.Select(p => p.Item1 + p.Item2)));
    }

    /// <summary>The texts of <paramref name="corpus"/> with their bytes damaged, read back as a text asset is read.</summary>
    public static Gen<string> DamagedBytes(IReadOnlyList<string> corpus) =>
        Meadowkin.Engine.Tests.Fuzz.BytesLike(corpus.Select(System.Text.Encoding.UTF8.GetBytes).ToArray(), Meadowkin.Engine.Tests.Fuzz.JsonPieces)
            .Select(b => System.Text.Encoding.UTF8.GetString(b));

    /// <summary>Mostly edited corpus texts, some byte damage, some random word salad and random text.</summary>
    public static Gen<string> Inputs(IReadOnlyList<string> corpus) => Gen.Frequency(
        (6, Edited(corpus)),
        (2, DamagedBytes(corpus)),
        (1, Words(corpus)),
        (1, Gen.String[0, 400]));
}
