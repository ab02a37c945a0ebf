using System.Buffers.Binary;
using System.Text;
using CsCheck;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Inputs for the readers: random bytes or text, and real files with a few edits, the kind a damaged
/// download, a careless hand or a hostile one makes. Edits are generated values applied to a copy.
/// </summary>
internal static class Mutations
{
    /// <summary>One edit: what to do, where (taken modulo the length), how much, and with what.</summary>
    internal readonly record struct Edit(int Kind, uint At, uint To, int Length, byte[] Value);

    static readonly Gen<Edit> AnEdit = Gen.Select(Gen.Int[0, 7], Gen.UInt, Gen.UInt, Gen.Int[1, 64], Gen.Byte.Array[1, 8],
        (kind, at, to, length, value) => new Edit(kind, at, to, length, value));

    static readonly int[] Interesting = [0, 1, -1, 2, 255, 256, 65535, 65536, 1 << 24, int.MaxValue, int.MinValue, 0x7FFF, -0x8000];

    /// <summary>Random bytes, up to <paramref name="maxLength"/>.</summary>
    public static Gen<byte[]> RandomBytes(int maxLength) => Gen.Byte.Array[0, maxLength];

    /// <summary>One of <paramref name="corpus"/> with one to <paramref name="maxEdits"/> byte edits.</summary>
    public static Gen<byte[]> Bytes(IReadOnlyList<byte[]> corpus, int maxEdits = 8) =>
        Gen.Select(Gen.Int[0, corpus.Count - 1], AnEdit.Array[1, maxEdits], (i, edits) =>
        {
            var bytes = new List<byte>(corpus[i]);
            foreach (var e in edits) Apply(bytes, e);
            return bytes.ToArray();
        });

    static void Apply(List<byte> b, Edit e)
    {
        int at = (int)(e.At % (uint)(b.Count + 1));
        int length = Math.Min(e.Length, b.Count - at);
        switch (e.Kind)
        {
            case 0: if (at < b.Count) b[at] ^= (byte)(1 << (e.Value[0] & 7)); break;
            case 1: for (int i = 0; i < e.Value.Length && at + i < b.Count; i++) b[at + i] = e.Value[i]; break;
            case 2: b.InsertRange(at, e.Value); break;
            case 3: b.RemoveRange(at, length); break;
            case 4:
                // A range copied elsewhere: repeated records, chunks and lines.
                var range = b.GetRange(at, length);
                b.InsertRange((int)(e.To % (uint)(b.Count + 1)), range);
                break;
            case 5: b.RemoveRange(at, b.Count - at); break;
            default:
                // A number a reader may take for a count, a size or an offset, in either byte order.
                Span<byte> four = stackalloc byte[4];
                int value = Interesting[e.To % (uint)Interesting.Length];
                if ((e.Value[0] & 1) == 0) BinaryPrimitives.WriteInt32BigEndian(four, value);
                else BinaryPrimitives.WriteInt32LittleEndian(four, value);
                for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = four[i];
                break;
        }
    }

    /// <summary>Texts a text reader must take or refuse by name: separators, quotes, numbers out of range, odd characters.</summary>
    static readonly string[] Tokens =
    [
        "=", "\"", "\\", "#", " ", "  ", "\t", "\r", "\n", "\n  ", ",", ",,", ".", "..", "/", ":", "{", "}", "[", "]",
        "0", "-1", "1e39", "-1e39", "NaN", "Infinity", "99999999999", "2147483648", "-2147483649", "0x10", "1,2", "1,2,3,4,5",
        "#FF0000", "#GG", "true", "false", "a=b", "x=", "=y", "\uD800", "\uDFFF", "\U0001D11E", "\u0000", "\uFEFF", "石",
        "\\ud800", "\\uDC00x", "[[[[[[[[", "{\"name\": \"x\"}",
    ];

    static readonly Gen<string> AToken = Gen.OneOf(Tokens);

    /// <summary>One of <paramref name="corpus"/> with one to <paramref name="maxEdits"/> edits to its lines, words and characters.</summary>
    public static Gen<string> Text(IReadOnlyList<string> corpus, int maxEdits = 6) =>
        Gen.Select(Gen.Int[0, corpus.Count - 1], Gen.Select(AnEdit, AToken).Array[1, maxEdits], (i, edits) =>
        {
            var lines = new List<string>(corpus[i].Split('\n'));
            foreach (var (e, token) in edits) Apply(lines, e, token);
            return string.Join('\n', lines);
        });

    static void Apply(List<string> lines, Edit e, string token)
    {
        int n = (int)(e.At % (uint)lines.Count);
        string line = lines[n];
        switch (e.Kind)
        {
            case 0: lines.RemoveAt(n); if (lines.Count == 0) lines.Add(""); break;
            case 1: for (int i = 0; i < Math.Min(e.Length, 8); i++) lines.Insert(n, line); break;
            case 2:
                int m = (int)(e.To % (uint)lines.Count);
                (lines[n], lines[m]) = (lines[m], line);
                break;
            case 3: lines[n] = line.Insert((int)(e.To % (uint)(line.Length + 1)), token); break;
            case 4: lines[n] = ReplaceWord(line, e.To, token); break;
            case 5: lines[n] = (e.Value[0] & 1) == 0 ? new string(' ', e.Length % 9) + line : line.TrimStart(); break;
            case 6:
                // A word taken from another line: keywords and names in the wrong place.
                var other = lines[(int)(e.To % (uint)lines.Count)].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (other.Length > 0) lines[n] = ReplaceWord(line, e.To >> 8, other[e.Length % other.Length]);
                break;
            default:
                // Byte damage, read back as a text reader would read a file: invalid UTF-8 becomes U+FFFD.
                var bytes = new List<byte>(Encoding.UTF8.GetBytes(line));
                Apply(bytes, e with { Kind = (int)(e.To % 6) });
                lines[n] = Encoding.UTF8.GetString(bytes.ToArray());
                break;
        }
    }

    static string ReplaceWord(string line, uint which, string with)
    {
        var words = line.Split(' ');
        int w = (int)(which % (uint)words.Length);
        // Keep a key of key=value and replace its value, or replace the whole word.
        int eq = words[w].IndexOf('=');
        words[w] = eq > 0 && (which & 1) == 0 ? words[w][..(eq + 1)] + with : with;
        return string.Join(' ', words);
    }

    /// <summary>Random text built from the tokens and the words of <paramref name="corpus"/>.</summary>
    public static Gen<string> Words(IReadOnlyList<string> corpus)
    {
        var words = corpus.SelectMany(t => t.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)).Distinct().ToArray();
        var separator = Gen.OneOf(" ", " ", " ", "\n", "\n  ", "\n    ", "=");
        return Gen.Select(Gen.OneOf<string>(Gen.OneOf(words), AToken), separator).Array[0, 200]
            .Select(parts => string.Concat(parts.Select(p => p.Item1 + p.Item2)));
    }
}
