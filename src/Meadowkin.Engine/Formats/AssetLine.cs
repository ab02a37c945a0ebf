using System.Globalization;

namespace Meadowkin.Engine;

/// <summary>
/// One line of a text asset, split into words. Words are separated by spaces; a word in double quotes may
/// hold spaces (\" and \\ escape inside it); a word that begins with '#' starts a comment (inside a word,
/// as in color=#ff0000, it is an ordinary character). Words of the form
/// key=value are attributes. <see cref="Indent"/> counts the leading spaces.
/// </summary>
public sealed class AssetLine
{
    readonly List<string> _words = [];
    readonly List<KeyValuePair<string, string>> _attributes = [];

    AssetLine(string asset, int number, int indent)
    {
        Asset = asset;
        Number = number;
        Indent = indent;
    }

    public string Asset { get; }
    public int Number { get; }
    public int Indent { get; }

    /// <summary>"asset:line", the place named by error messages.</summary>
    public string Where => $"{Asset}:{Number}";

    /// <summary>The words that are not attributes, in order.</summary>
    public IReadOnlyList<string> Words => _words;
    public IReadOnlyList<KeyValuePair<string, string>> Attributes => _attributes;

    public string Keyword => _words.Count > 0 ? _words[0] : "";

    public string Word(int index) => index < _words.Count ? _words[index] : "";

    /// <summary>Whether word <paramref name="index"/> can name something: present, and not white space only (a quoted " " is a word, not a name).</summary>
    public bool IsName(int index) => !string.IsNullOrWhiteSpace(Word(index));

    public bool TryGet(string key, out string value)
    {
        foreach (var a in _attributes)
            if (a.Key == key) { value = a.Value; return true; }
        value = "";
        return false;
    }

    public bool Has(string key) => TryGet(key, out _);

    /// <summary>Splits a whole asset into its non-empty lines; syntax errors go to <paramref name="problems"/>.</summary>
    public static List<AssetLine> Split(string asset, string text, AssetProblems problems)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<AssetLine>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var s = raw.TrimEnd('\r');
            int indent = 0;
            while (indent < s.Length && s[indent] == ' ') indent++;
            if (indent < s.Length && s[indent] == '\t')
            {
                problems.Add($"{asset}:{number}", "indent with spaces, not tabs");
                continue;
            }
            var line = new AssetLine(asset, number, indent);
            if (!line.Parse(s, indent, problems)) continue;
            if (line._words.Count == 0 && line._attributes.Count == 0) continue;
            lines.Add(line);
        }
        return lines;
    }

    bool Parse(string s, int start, AssetProblems problems)
    {
        int i = start;
        var word = new System.Text.StringBuilder();
        while (i < s.Length)
        {
            char c = s[i];
            if (c == ' ' || c == '\t') { i++; continue; }
            if (c == '#') break;
            word.Clear();
            string? key = null;
            bool quoted = false;
            while (i < s.Length && s[i] != ' ' && s[i] != '\t')
            {
                c = s[i];
                if (c == '"')
                {
                    quoted = true;
                    i++;
                    bool closed = false;
                    while (i < s.Length)
                    {
                        c = s[i++];
                        if (c == '\\' && i < s.Length) { word.Append(s[i++]); continue; }
                        if (c == '"') { closed = true; break; }
                        word.Append(c);
                    }
                    if (!closed)
                    {
                        problems.Add(Where, "a quoted word is not closed with '\"'");
                        return false;
                    }
                    continue;
                }
                if (c == '=' && key is null && !quoted && word.Length > 0)
                {
                    key = word.ToString();
                    word.Clear();
                    i++;
                    continue;
                }
                word.Append(c);
                i++;
            }
            if (key != null) _attributes.Add(new(key, word.ToString()));
            else if (!quoted && string.IsNullOrWhiteSpace(word.ToString()))
            {
                // A stray carriage return or other white space, alone between spaces: no word, and no name.
                problems.Add(Where, $"a word of white space only ({string.Join(" ", word.ToString().Select(ch => $"U+{(int)ch:X4}"))}) stands alone; only spaces and tabs separate words");
            }
            else _words.Add(word.ToString());
        }
        return true;
    }

    // Typed readers: a bad value is reported and the fallback returned, so reading goes on.

    public float Float(string key, float fallback, AssetProblems problems)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (TryParseFloat(v, out float f)) return f;
        problems.Add(Where, $"{key}={v} is not a number");
        return fallback;
    }

    public int Int(string key, int fallback, AssetProblems problems)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        problems.Add(Where, $"{key}={v} is not a whole number");
        return fallback;
    }

    public bool Bool(string key, bool fallback, AssetProblems problems)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (TryParseBool(v, out bool b)) return b;
        problems.Add(Where, $"{key}={v} is not true or false");
        return fallback;
    }

    /// <summary>Reports attributes other than <paramref name="known"/>, which are usually typing mistakes.</summary>
    public void CheckAttributes(AssetProblems problems, params string[] known)
    {
        foreach (var a in _attributes)
            if (Array.IndexOf(known, a.Key) < 0)
                problems.Add(Where, $"unknown setting '{a.Key}' on '{Keyword}' (known: {(known.Length == 0 ? "none" : string.Join(", ", known))})");
    }

    public static bool TryParseFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !float.IsNaN(value);

    public static bool TryParseBool(string s, out bool value)
    {
        switch (s)
        {
            case "true": value = true; return true;
            case "false": value = false; return true;
            default: value = false; return false;
        }
    }

    public override string ToString() => $"{Where}: {string.Join(' ', _words)}";
}
