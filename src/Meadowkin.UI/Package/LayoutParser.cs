using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Meadowkin.UI;

/// <summary>
/// Reads the text layout format: each non-blank line that does not start with '#' is an element written
/// <c>kind [name] key=value ...</c>; a value with spaces is written in double quotes (with \" \\ \n \t); a key
/// without a value is the flag <c>key=true</c>. Indentation (spaces, two per level by habit) puts an element
/// under the nearest less-indented line above it; the items of a <c>package</c> start at the left margin under
/// its header line. Every problem is reported together, with its line.
/// </summary>
internal static class LayoutParser
{
    public static XML Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(source, text.Length);
        XML? root = null;
        var stack = new List<(int Indent, XML Element)>();
        int lineNumber = 0;
        int pos = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') pos = 1;
        while (pos <= text.Length)
        {
            int end = text.AsSpan(pos).IndexOf('\n');
            end = end < 0 ? text.Length : pos + end;
            lineNumber++;
            var line = text.AsSpan(pos, end - pos).TrimEnd('\r');
            pos = end + 1;

            int indent = 0;
            while (indent < line.Length && line[indent] == ' ') indent++;
            var body = line[indent..];
            if (body.IsEmpty || body[0] == '#') continue;
            if (body[0] == '\t')
            {
                reader.Problems.Add($"{source}:{lineNumber}: indent with spaces, not tabs.");
                continue;
            }

            var element = reader.ParseLine(body, lineNumber);
            if (element is null) continue;

            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            if (stack.Count == 0)
            {
                if (root != null)
                {
                    reader.Problems.Add($"{source}:{lineNumber}: '{element.name}' is not indented under the first element; a layout has one top element.");
                    continue;
                }
                root = element;
                // A package's items sit at the left margin under its header line.
                stack.Add((element.name == "package" ? -1 : indent, element));
                continue;
            }
            stack[^1].Element.AppendChild(element);
            stack.Add((indent, element));
        }
        if (root is null) reader.Problems.Add($"{source}: the layout is empty.");
        if (reader.Problems.Count > 0) throw new UIPackageException(source, reader.Problems);
        return root!;
    }

    static readonly HashSet<string> KnownKeys =
    [
        "package", "image", "component", "sound", "controller", "transition", "key", "gear", "relation", "item",
        "graph", "text", "richtext", "input", "loader", "list", "group", "button", "label", "progress", "slider", "combo",
        "name", "xy", "size", "pivot", "scale", "rotation", "alpha", "visible", "touchable", "grayed", "sort", "data",
        "tooltips", "blend", "draggable", "filter", "relate", "src", "color", "flip", "fill", "origin", "amount", "shape",
        "line", "radius", "font-size", "font", "align", "valign", "autosize", "single-line", "ubb", "line-spacing",
        "letter-spacing", "bold", "italic", "underline", "outline", "shadow", "prompt", "max-length", "password", "restrict",
        "editable", "url", "layout", "gap", "lines", "columns", "selection", "virtual", "items", "overflow", "scroll",
        "margin", "bounce", "inertia", "snap", "page-mode", "scrollbar", "extends", "script", "opaque", "order", "mode",
        "sound", "volume", "down-effect", "title-type", "reverse", "whole-numbers", "change-on-click", "visible-items",
        "dropdown", "popup", "title", "icon", "selected", "title-color", "title-font-size", "value", "min", "max",
        "values", "selected-index", "related", "pages", "controller", "default", "tween", "ease", "duration", "delay",
        "time", "target", "to", "label", "autoplay", "times", "types", "skin", "fill2", "border", "grid", "highlight",
        "stroke", "dir", "tile", "file",
    ];

    static readonly TextPool KnownKeyPool = new(KnownKeys);
    static readonly SearchValues<char> KeyEnds = SearchValues.Create(" =");
    static readonly SearchValues<char> QuoteEnds = SearchValues.Create("\"\\");

    /// <summary>The words of the format are shared strings; only unusual keys are allocated.</summary>
    static string Key(ReadOnlySpan<char> span) => KnownKeyPool.Find(span) ?? span.ToString();

    /// <summary>The state of one parse: its problems, and the values already read, so a repeated value is one string.</summary>
    sealed class Reader(string source, int textLength)
    {
        // Longer values (texts) are seldom repeated; hashing them would cost more than it saves.
        const int SharedValueLength = 48;

        public readonly List<string> Problems = [];
        readonly List<KeyValuePair<string, string>> _line = [];
        readonly StringBuilder _escaped = new();
        // About one distinct value per two hundred characters of layout, so the pool seldom grows.
        readonly TextPool _values = new(Math.Max(64, textLength / 200));

        string Value(ReadOnlySpan<char> span) => span.Length > SharedValueLength ? span.ToString() : _values.Get(span);

        /// <summary>Reads one element line: kind, optional bare name, then key, key=value and key="value" in any order.</summary>
        public XML? ParseLine(ReadOnlySpan<char> body, int line)
        {
            var attributes = _line;
            attributes.Clear();
            int i = 0;
            string? kind = null;
            bool first = true;
            while (i < body.Length)
            {
                while (i < body.Length && body[i] == ' ') i++;
                if (i >= body.Length) break;
                int keyStart = i;
                if (body[i] == '"')
                {
                    Problem(line, "a quoted text must follow 'key='.");
                    return null;
                }
                i = End(body, i, body[i..].IndexOfAny(KeyEnds));
                var word = body[keyStart..i];
                bool hasValue = i < body.Length && body[i] == '=';
                // A bare word after the kind is the element's name: a value, never looked up as a key.
                if (kind != null && first && !hasValue)
                {
                    first = false;
                    Set(attributes, "name", Value(word), line, reportTwice: false);
                    continue;
                }
                string key = Key(word);
                if (kind is null)
                {
                    if (hasValue)
                    {
                        Problem(line, "a line starts with the kind of element, not '", key, "='.");
                        return null;
                    }
                    kind = key;
                    continue;
                }
                string value;
                if (!hasValue)
                {
                    Set(attributes, key, "true", line, reportTwice: false);
                    continue;
                }
                first = false;
                i++;
                if (i < body.Length && body[i] == '"')
                {
                    int close = QuotedEnd(body, ++i, out bool escaped);
                    if (close < 0)
                    {
                        Problem(line, "the quoted value of '", key, "' has no closing quote.");
                        return null;
                    }
                    value = escaped ? Unescape(body[i..close]) : Value(body[i..close]);
                    i = close + 1;
                }
                else
                {
                    int vs = i;
                    i = End(body, i, body[i..].IndexOf(' '));
                    value = Value(body[vs..i]);
                }
                Set(attributes, key, value, line, reportTwice: true);
            }
            // The element keeps a list of exactly its attributes.
            return new XML(kind!, source, line, attributes.ToArray());
        }

        void Set(List<KeyValuePair<string, string>> attributes, string key, string value, int line, bool reportTwice)
        {
            for (int a = 0; a < attributes.Count; a++)
                if (attributes[a].Key == key)
                {
                    if (reportTwice) Problem(line, "'", key, "' is given twice.");
                    attributes[a] = new(key, value);
                    return;
                }
            attributes.Add(new(key, value));
        }

        // Kept out of the line reader, so its frame stays small for the lines that have no problem.
        [MethodImpl(MethodImplOptions.NoInlining)]
        void Problem(int line, string message, string? key = null, string? after = null) =>
            Problems.Add($"{source}:{line}: {message}{key}{after}");

        /// <summary>Where the quoted text starting at <paramref name="from"/> closes; -1 when it does not.</summary>
        static int QuotedEnd(ReadOnlySpan<char> body, int from, out bool escaped)
        {
            escaped = false;
            for (int i = from; i < body.Length; i++)
            {
                int next = body[i..].IndexOfAny(QuoteEnds);
                if (next < 0) return -1;
                i += next;
                if (body[i] == '"') return i;
                if (i + 1 < body.Length)
                {
                    escaped = true;
                    i++;
                }
            }
            return -1;
        }

        /// <summary>The index a search from <paramref name="from"/> found, or the end when it found nothing.</summary>
        static int End(ReadOnlySpan<char> body, int from, int found) => found < 0 ? body.Length : from + found;

        string Unescape(ReadOnlySpan<char> quoted)
        {
            var value = _escaped.Clear();
            for (int i = 0; i < quoted.Length; i++)
            {
                char c = quoted[i];
                if (c == '\\' && i + 1 < quoted.Length)
                {
                    char e = quoted[++i];
                    value.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                }
                else value.Append(c);
            }
            return value.ToString();
        }
    }
}
