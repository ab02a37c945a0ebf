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
        var problems = new List<string>();
        XML? root = null;
        var stack = new List<(int Indent, XML Element)>();
        int lineNumber = 0;
        int pos = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') pos = 1;
        var value = new StringBuilder();
        while (pos <= text.Length)
        {
            int end = text.IndexOf('\n', pos);
            if (end < 0) end = text.Length;
            lineNumber++;
            var line = text.AsSpan(pos, end - pos).TrimEnd('\r');
            pos = end + 1;

            int indent = 0;
            while (indent < line.Length && line[indent] == ' ') indent++;
            var body = line[indent..];
            if (body.IsEmpty || body[0] == '#') continue;
            if (body[0] == '\t')
            {
                problems.Add($"{source}:{lineNumber}: indent with spaces, not tabs.");
                continue;
            }

            var element = ParseLine(body, source, lineNumber, problems, value);
            if (element is null) continue;

            while (stack.Count > 0 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            if (stack.Count == 0)
            {
                if (root != null)
                {
                    problems.Add($"{source}:{lineNumber}: '{element.name}' is not indented under the first element; a layout has one top element.");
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
        if (root is null) problems.Add($"{source}: the layout is empty.");
        if (problems.Count > 0) throw new UIPackageException(source, problems);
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

    static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> KnownKeyLookup = KnownKeys.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The words of the format are shared strings; only unusual keys are allocated.</summary>
    static string Key(ReadOnlySpan<char> span) => KnownKeyLookup.TryGetValue(span, out var known) ? known : span.ToString();

    static XML? ParseLine(ReadOnlySpan<char> body, string source, int line, List<string> problems, StringBuilder value)
    {
        int i = 0;
        string? kind = null;
        XML? element = null;
        bool first = true;
        while (i < body.Length)
        {
            while (i < body.Length && body[i] == ' ') i++;
            if (i >= body.Length) break;
            // key, key=value, key="value", or (second token only) a bare name.
            int keyStart = i;
            if (body[i] == '"')
            {
                problems.Add($"{source}:{line}: a quoted text must follow 'key='.");
                return null;
            }
            while (i < body.Length && body[i] != ' ' && body[i] != '=') i++;
            string key = Key(body[keyStart..i]);
            if (kind is null)
            {
                if (i < body.Length && body[i] == '=')
                {
                    problems.Add($"{source}:{line}: a line starts with the kind of element, not '{key}='.");
                    return null;
                }
                kind = key;
                element = new XML(kind, source, line);
                continue;
            }
            if (i >= body.Length || body[i] != '=')
            {
                if (first) element!.SetAttribute("name", key);
                else element!.SetAttribute(key, "true");
                first = false;
                continue;
            }
            first = false;
            i++;
            value.Clear();
            if (i < body.Length && body[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < body.Length)
                {
                    char c = body[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\' && i < body.Length)
                    {
                        char e = body[i++];
                        value.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                    }
                    else value.Append(c);
                }
                if (!closed)
                {
                    problems.Add($"{source}:{line}: the quoted value of '{key}' has no closing quote.");
                    return null;
                }
            }
            else
            {
                int vs = i;
                while (i < body.Length && body[i] != ' ') i++;
                value.Append(body[vs..i]);
            }
            if (element!.HasAttribute(key)) problems.Add($"{source}:{line}: '{key}' is given twice.");
            element.SetAttribute(key, value.ToString());
        }
        return element;
    }
}
