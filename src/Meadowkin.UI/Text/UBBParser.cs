using System.Text;

namespace Meadowkin.UI;

/// <summary>Turns one tag of rich text into markup: the tag's name, whether it is the closing tag, and its attribute.</summary>
public delegate string? TagHandler(string tagName, bool end, string attr);

/// <summary>
/// Converts UBB text (<c>[color=#FF0000]red[/color]</c>, <c>[b]</c>, <c>[i]</c>, <c>[u]</c>, <c>[size=30]</c>,
/// <c>[url=data]link[/url]</c>, <c>[img]ui://pack/item[/img]</c>) into the toolkit's markup. Tags come from
/// <see cref="handlers"/>, so subclasses can add their own. A tag that is unknown, has no partner, or is not
/// well formed is shown as the text it is.
/// </summary>
public class UBBParser
{
    [ThreadStatic] static UBBParser? _inst;

    /// <summary>The parser text fields use on this thread.</summary>
    public static UBBParser inst
    {
        get => _inst ??= new UBBParser();
        set => _inst = value;
    }

    /// <summary>Tag handlers by lower-case tag name.</summary>
    public Dictionary<string, TagHandler> handlers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Text size of <c>[size=…]</c> when it gives no number.</summary>
    public int defaultTagSize = 24;

    readonly List<Token> _tokens = [];
    readonly Stack<int> _open = new();
    readonly StringBuilder _output = new();

    public UBBParser()
    {
        handlers["url"] = OnTag_URL;
        handlers["img"] = OnTag_IMG;
        handlers["b"] = OnTag_Simple;
        handlers["i"] = OnTag_Simple;
        handlers["u"] = OnTag_Simple;
        handlers["color"] = OnTag_COLOR;
        handlers["size"] = OnTag_SIZE;
        handlers["font"] = OnTag_FONT;
    }

    struct Token
    {
        public int Start, Length;     // in the source
        public bool IsTag, End;
        public string Name, Attr;
        public int Partner;           // index of the matching tag, -1 when none
    }

    /// <summary>The markup for <paramref name="text"/>; never throws on bad tags.</summary>
    public string Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Tokenise(text);
        Match();
        _output.Clear();
        for (int i = 0; i < _tokens.Count; i++)
        {
            var t = _tokens[i];
            if (!t.IsTag || t.Partner < 0)
            {
                AppendEscaped(text, t.Start, t.Length);
                continue;
            }
            if (!t.End && t.Name.Equals("img", StringComparison.OrdinalIgnoreCase))
            {
                // The picture's address is the text inside the tag.
                var inner = new StringBuilder();
                for (int k = i + 1; k < t.Partner; k++) inner.Append(text, _tokens[k].Start, _tokens[k].Length);
                _output.Append(handlers[t.Name](t.Name, false, inner.ToString()));
                i = t.Partner;
                continue;
            }
            if (!t.End && t.Name.Equals("url", StringComparison.OrdinalIgnoreCase) && t.Attr.Length == 0)
            {
                var inner = new StringBuilder();
                for (int k = i + 1; k < t.Partner; k++) inner.Append(text, _tokens[k].Start, _tokens[k].Length);
                t.Attr = inner.ToString();
            }
            var replacement = handlers[t.Name](t.Name, t.End, t.Attr);
            if (replacement is null) AppendEscaped(text, t.Start, t.Length);
            else _output.Append(replacement);
        }
        return _output.ToString();
    }

    void Tokenise(string text)
    {
        _tokens.Clear();
        int textStart = 0, i = 0;
        while (i < text.Length)
        {
            if (text[i] == '[' && TryReadTag(text, i, out int length, out bool end, out string name, out string attr))
            {
                if (i > textStart) _tokens.Add(new Token { Start = textStart, Length = i - textStart, Partner = -1, Name = "", Attr = "" });
                bool known = handlers.ContainsKey(name);
                _tokens.Add(new Token { Start = i, Length = length, IsTag = known, End = end, Name = name, Attr = attr, Partner = -1 });
                i += length;
                textStart = i;
            }
            else i++;
        }
        if (textStart < text.Length) _tokens.Add(new Token { Start = textStart, Length = text.Length - textStart, Partner = -1, Name = "", Attr = "" });
    }

    /// <summary>Reads "[name]", "[name=attr]" or "[/name]"; names are letters and digits.</summary>
    static bool TryReadTag(string text, int at, out int length, out bool end, out string name, out string attr)
    {
        length = 0;
        end = false;
        name = attr = "";
        int close = text.IndexOf(']', at + 1);
        if (close < 0) return false;
        int p = at + 1;
        if (p < close && text[p] == '/') { end = true; p++; }
        int nameStart = p;
        while (p < close && char.IsAsciiLetterOrDigit(text[p])) p++;
        if (p == nameStart) return false;
        name = text[nameStart..p];
        if (p < close)
        {
            if (end || text[p] != '=') return false;
            attr = text[(p + 1)..close];
            if (attr.Contains('[')) return false;
        }
        length = close - at + 1;
        return true;
    }

    /// <summary>Pairs each closing tag with the nearest open tag of its name; tags left without a partner stay text.</summary>
    void Match()
    {
        _open.Clear();
        for (int i = 0; i < _tokens.Count; i++)
        {
            var t = _tokens[i];
            if (!t.IsTag) continue;
            if (!t.End)
            {
                _open.Push(i);
                continue;
            }
            // Look down the stack for the same name; open tags above it have no partner.
            int depth = 0;
            bool found = false;
            foreach (int o in _open)
            {
                depth++;
                if (string.Equals(_tokens[o].Name, t.Name, StringComparison.OrdinalIgnoreCase)) { found = true; break; }
            }
            if (!found) continue;
            for (int d = 0; d < depth - 1; d++) _open.Pop();
            int partner = _open.Pop();
            SetPartner(partner, i);
            SetPartner(i, partner);
        }
        _open.Clear();
    }

    void SetPartner(int index, int partner)
    {
        var t = _tokens[index];
        t.Partner = partner;
        _tokens[index] = t;
    }

    void AppendEscaped(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '<': _output.Append("&lt;"); break;
                case '>': _output.Append("&gt;"); break;
                case '&': _output.Append("&amp;"); break;
                default: _output.Append(c); break;
            }
        }
    }

    static string Quote(string value) => value.Replace("&", "&amp;").Replace("'", "&apos;").Replace("<", "&lt;");

    protected string? OnTag_URL(string tagName, bool end, string attr) => end ? "</a>" : $"<a href='{Quote(attr)}'>";

    protected string? OnTag_IMG(string tagName, bool end, string attr) => end ? "" : $"<img src='{Quote(attr.Trim())}'/>";

    protected string? OnTag_Simple(string tagName, bool end, string attr) => end ? $"</{tagName.ToLowerInvariant()}>" : $"<{tagName.ToLowerInvariant()}>";

    protected string? OnTag_COLOR(string tagName, bool end, string attr) => end ? "</font>" : $"<font color='{Quote(attr)}'>";

    protected string? OnTag_SIZE(string tagName, bool end, string attr)
    {
        if (end) return "</font>";
        if (!int.TryParse(attr, out int size)) size = defaultTagSize;
        return $"<font size='{size}'>";
    }

    protected string? OnTag_FONT(string tagName, bool end, string attr) => end ? "</font>" : $"<font face='{Quote(attr)}'>";
}
