/*
 * Turns a plain string or a small markup language into one flat character buffer plus runs that
 * say which format, link and picture each stretch uses. SetPlain and SetMarkup both clear the
 * previous content first, so an instance can be refilled. SetMarkup scans left to right: TryTag
 * and TryEntity decide whether a '<' or '&' is special, and Append adds characters and grows or
 * starts a run. Runs hold indices into Formats, Links and Images, so an entry must be in its list
 * before text refers to it. Runs stay in text order without gaps, which RichTextLayout uses to
 * step through them.
 */
using System.Text;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A span of laid-out characters with one format, link and (for a U+FFFC) picture.</summary>
internal struct RichRun
{
    /// <summary>
    /// Start is inclusive and End exclusive, both counted in UTF-16 units of the text.
    /// </summary>
    public int Start, End;
    public int Format;
    /// <summary>
    /// Index into Links, or -1 outside a link; Image uses -1 the same way for ordinary text.
    /// </summary>
    public int Link;
    public int Image;
}

internal struct RichImage
{
    public string Source;
    public NTexture? Texture;
    /// <summary>
    /// Unscaled size; the layout multiplies it by its scale.
    /// </summary>
    public float Width, Height;
}

/// <summary>
/// Text ready for layout: its characters (pictures as U+FFFC), runs of formats, links and pictures. Filled from
/// plain text or from the toolkit's markup (<c>b i u font a img br</c>); markup it does not know stays text.
/// </summary>
internal sealed class RichContent
{
    public const char ImageChar = '\uFFFC';

    public readonly StringBuilder Text = new();
    public readonly List<RichRun> Runs = [];
    /// <summary>
    /// Entry 0 is the base format. Later entries are clones made by Derive, so changing one does
    /// not alter text that uses another.
    /// </summary>
    public readonly List<TextFormat> Formats = [];
    public readonly List<string> Links = [];
    public readonly List<RichImage> Images = [];
    /// <summary>
    /// Holds the state to return to, saved before each open tag took effect. It runs parallel to
    /// _stackNames: push and remove on both together or closing tags restore the wrong state.
    /// </summary>
    readonly List<(int Format, int Link)> _stack = [];

    public void SetPlain(string text, TextFormat format)
    {
        Clear();
        Formats.Add(format);
        Text.Append(text);
        // Empty text gets no run at all, so readers must cope with an empty Runs list.
        if (text.Length > 0) Runs.Add(new RichRun { Start = 0, End = text.Length, Format = 0, Link = -1, Image = -1 });
    }

    void Clear()
    {
        Text.Clear();
        Runs.Clear();
        Formats.Clear();
        Links.Clear();
        Images.Clear();
        _stack.Clear();
        _stackNames.Clear();
    }

    /// <summary>
    /// For example, "a&lt;b&gt;c&lt;/b&gt;d" gives the text "acd" and three runs: 0 to 1 in format
    /// 0, 1 to 2 in the bold format 1, and 2 to 3 in format 0 again.
    /// </summary>
    public void SetMarkup(string markup, TextFormat baseFormat)
    {
        Clear();
        Formats.Add(baseFormat);
        int format = 0, link = -1;
        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '<' && TryTag(markup, i, out int end, out string name, out bool closing, out bool selfClosing, out var attrs))
            {
                i = end;
                if (closing)
                {
                    // Closing pops back to the state before the matching opening tag.
                    for (int k = _stack.Count - 1; k >= 0; k--)
                    {
                        // The search runs from the innermost tag outwards. Tags opened inside the
                        // match are dropped with it: in "<b><i>x</b>y" the y is back in the base
                        // format, and a later "</i>" matches nothing and is ignored.
                        if (_stackNames[k] != name) continue;
                        (format, link) = _stack[k];
                        _stack.RemoveRange(k, _stack.Count - k);
                        _stackNames.RemoveRange(k, _stackNames.Count - k);
                        break;
                    }
                    continue;
                }
                // These two have no content to enclose, so they are handled before the push and
                // need no closing tag.
                switch (name)
                {
                    case "br":
                        Append("\n", format, link, -1);
                        continue;
                    case "img":
                        AddImage(attrs, format, link);
                        continue;
                }
                if (selfClosing) continue;
                _stack.Add((format, link));
                _stackNames.Add(name);
                switch (name)
                {
                    case "b": format = Derive(format, f => f.bold = true); break;
                    case "i": format = Derive(format, f => f.italic = true); break;
                    case "u": format = Derive(format, f => f.underline = true); break;
                    case "font": format = Derive(format, f => ApplyFont(f, attrs)); break;
                    case "a":
                        // Each opening tag gets its own entry even when the address repeats, so
                        // neighbouring links never merge into one run.
                        Links.Add(Attr(attrs, "href"));
                        link = Links.Count - 1;
                        break;
                }
                continue;
            }
            if (c == '&' && TryEntity(markup, i, out int entityEnd, out char decoded))
            {
                // The decoded character goes straight to the text and is not scanned again, so
                // "&lt;b&gt;" shows as "<b>" and does not turn bold.
                Append(decoded.ToString(), format, link, -1);
                i = entityEnd;
                continue;
            }
            // Starting one past i consumes a '<' or '&' that was refused above as plain text and
            // guarantees that the loop advances.
            int next = i + 1;
            while (next < markup.Length && markup[next] != '<' && markup[next] != '&') next++;
            Append(markup.AsSpan(i, next - i), format, link, -1);
            i = next;
        }
    }

    readonly List<string> _stackNames = [];

    static readonly string[] KnownTags = ["b", "i", "u", "font", "a", "img", "br"];

    int Derive(int format, Action<TextFormat> change)
    {
        var f = Formats[format].Clone();
        change(f);
        Formats.Add(f);
        return Formats.Count - 1;
    }

    static void ApplyFont(TextFormat f, List<(string Name, string Value)> attrs)
    {
        // Attributes apply in order, so a repeated one ends with its last usable value, while Attr
        // returns the first.
        foreach (var (n, v) in attrs)
        {
            switch (n)
            {
                case "color":
                    // A colour that cannot be parsed leaves the inherited one in place; a size
                    // that is not a positive integer is ignored likewise.
                    try { f.color = Color.FromHex(v); }
                    catch (FormatException) { }
                    break;
                case "size":
                    if (int.TryParse(v, out int size) && size > 0) f.size = size;
                    break;
                case "face":
                    f.font = v;
                    break;
            }
        }
    }

    void AddImage(List<(string Name, string Value)> attrs, int format, int link)
    {
        var image = new RichImage { Source = Attr(attrs, "src") };
        image.Texture = UIPackage.GetTextureByURL(image.Source);
        // A missing or unreadable number parses to 0, which the steps below replace. The invariant
        // culture keeps "1.5" the same on every system.
        float.TryParse(Attr(attrs, "width"), System.Globalization.CultureInfo.InvariantCulture, out image.Width);
        float.TryParse(Attr(attrs, "height"), System.Globalization.CultureInfo.InvariantCulture, out image.Height);
        if (image.Texture != null)
        {
            // Each side falls back on its own, without keeping proportions: width 40 on a 100 by
            // 50 texture gives 40 by 50.
            if (image.Width <= 0) image.Width = image.Texture.width;
            if (image.Height <= 0) image.Height = image.Texture.height;
        }
        // If either side is still unknown, both become the font size. With no texture, width 40
        // alone in a size 12 format gives 12 by 12.
        if (image.Width <= 0 || image.Height <= 0) image.Width = image.Height = Formats[format].size;
        Images.Add(image);
        Append(ImageChar.ToString(), format, link, Images.Count - 1);
    }

    void Append(ReadOnlySpan<char> s, int format, int link, int image)
    {
        if (s.Length == 0) return;
        int start = Text.Length;
        Text.Append(s);
        // Text joins the previous run only when format and link match and that run is not a
        // picture. A picture always gets a run of its own, so its index belongs to exactly one
        // character.
        if (image < 0 && Runs.Count > 0)
        {
            var last = Runs[^1];
            if (last.End == start && last.Format == format && last.Link == link && last.Image < 0)
            {
                last.End = Text.Length;
                // RichRun is a struct, so the changed copy has to be written back.
                Runs[^1] = last;
                return;
            }
        }
        Runs.Add(new RichRun { Start = start, End = Text.Length, Format = format, Link = link, Image = image });
    }

    static string Attr(List<(string Name, string Value)> attrs, string name)
    {
        foreach (var (n, v) in attrs)
            if (n == name) return v;
        return "";
    }

    /// <summary>Reads a known tag at <paramref name="at"/>; anything else is text.</summary>
    static bool TryTag(string s, int at, out int end, out string name, out bool closing, out bool selfClosing, out List<(string, string)> attrs)
    {
        end = 0;
        name = "";
        closing = selfClosing = false;
        attrs = [];
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        int p = at + 1;
        if (p < close && s[p] == '/') { closing = true; p++; }
        int nameStart = p;
        while (p < close && char.IsAsciiLetter(s[p])) p++;
        name = s[nameStart..p].ToLowerInvariant();
        // The name is the whole leading stretch of ASCII letters in lower case, so "<B>" is known
        // while "<bold>" and "<3>" stay text.
        if (Array.IndexOf(KnownTags, name) < 0) return false;
        int bodyEnd = close;
        if (s[close - 1] == '/') { selfClosing = true; bodyEnd = close - 1; }
        while (p < bodyEnd)
        {
            while (p < bodyEnd && s[p] == ' ') p++;
            int an = p;
            while (p < bodyEnd && (char.IsAsciiLetter(s[p]) || s[p] == '-')) p++;
            // Anything that cannot start an attribute name ends the parsing here, which also
            // prevents an endless loop. The tag still counts, with the attributes read so far.
            if (p == an) break;
            string attrName = s[an..p].ToLowerInvariant();
            string value = "";
            if (p < bodyEnd && s[p] == '=')
            {
                p++;
                if (p < bodyEnd && (s[p] == '\'' || s[p] == '"'))
                {
                    char q = s[p++];
                    int vs = p;
                    while (p < bodyEnd && s[p] != q) p++;
                    value = Unescape(s[vs..p]);
                    // Steps over the closing quote. If the quote was never closed, p passes
                    // bodyEnd and the outer loop ends.
                    p++;
                }
                else
                {
                    int vs = p;
                    while (p < bodyEnd && s[p] != ' ') p++;
                    value = Unescape(s[vs..p]);
                }
            }
            attrs.Add((attrName, value));
        }
        end = close + 1;
        return true;
    }

    static bool TryEntity(string s, int at, out int end, out char decoded)
    {
        end = 0;
        decoded = '&';
        int semi = s.IndexOf(';', at + 1);
        // Limits the name to seven characters, so a distant semicolon does not count. Names are
        // case-sensitive, and unknown ones remain text.
        if (semi < 0 || semi - at > 8) return false;
        switch (s.AsSpan(at + 1, semi - at - 1))
        {
            case "lt": decoded = '<'; break;
            case "gt": decoded = '>'; break;
            case "amp": decoded = '&'; break;
            case "quot": decoded = '"'; break;
            case "apos": decoded = '\''; break;
            case "nbsp": decoded = '\u00A0'; break;
            default: return false;
        }
        end = semi + 1;
        return true;
    }

    /// <summary>
    /// The ampersand is replaced last so that nothing is decoded twice: "&amp;amp;lt;" becomes
    /// "&amp;lt;" and not "&lt;".
    /// </summary>
    static string Unescape(string v) => v.Contains('&')
        ? v.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"").Replace("&apos;", "'").Replace("&amp;", "&")
        : v;
}
