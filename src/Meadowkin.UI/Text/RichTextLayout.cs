/*
 * Turns rich content into positioned glyph quads, picture boxes, underlines, link boxes and line
 * records. Layout walks the text with a pen, adding entries whose Y is still relative to the
 * baseline. EndLine then gives a finished line its vertical place and StartLine marks where the
 * next one begins in each list. When a line overflows, the walk goes back to the last break and
 * lays the rest out again. Align runs last, over the finished lines, and moves everything
 * sideways. CharIndexAt reads the resulting Lines and Chars, so it answers for the latest Layout
 * only.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

internal struct LaidGlyph
{
    public int Page;
    /// <summary>
    /// Left, top, right and bottom as fractions of the atlas page's size.
    /// </summary>
    public Vector4 Uv;
    /// <summary>
    /// Y is relative to the baseline until EndLine adds the line's baseline; X is unaligned until
    /// Align runs.
    /// </summary>
    public float X0, Y0, X1, Y1;
    public int Format;
    public int Line;
}

internal struct LaidBox
{
    public float X0, Y0, X1, Y1;
    /// <summary>The picture (images), format (underlines) or link (links).</summary>
    public int Index;
    public int Line;
}

internal struct LaidLine
{
    /// <summary>
    /// Height leaves out the gap to the next line, and Width leaves out trailing spaces.
    /// </summary>
    public float Top, Height, Baseline, Width;
    /// <summary>
    /// CharEnd is exclusive. At a hard break it is the index of the newline, which still has its
    /// own place on this line.
    /// </summary>
    public int CharStart, CharEnd;
}

/// <summary>Where a character sits: its pen position, advance and line.</summary>
internal struct CharPlace
{
    public float X, Advance;
    public int Line;
}

/// <summary>
/// Lays rich content out in screen pixels: runs of different fonts, sizes and styles on shared baselines,
/// pictures on the baseline, wrapping at spaces and between CJK characters (the engine's line-break rules),
/// alignment, and the boxes of links and underlines. Keeps where every character went, for carets and hits.
/// Its lists are reused, so laying out again allocates nothing once they have grown.
/// </summary>
internal sealed class RichTextLayout
{
    /// <summary>
    /// Slack in pixels for the wrap test, so float rounding in the pen does not wrap text that
    /// exactly fits.
    /// </summary>
    const float Tolerance = 0.01f;
    const int TabSpaces = 4;

    public readonly List<LaidGlyph> Glyphs = [];
    public readonly List<LaidBox> Images = [];
    public readonly List<LaidBox> Underlines = [];
    public readonly List<LaidBox> LinkBoxes = [];
    public readonly List<LaidLine> Lines = [];
    /// <summary>
    /// Grows but never shrinks, so it can be longer than the text. Only the first n + 1 entries
    /// belong to a text of n characters; entry n is the caret place after the last one.
    /// </summary>
    public CharPlace[] Chars = [];
    public float Width, Height;

    /// <summary>
    /// Small cache searched by font reference and pixel size, kept from one layout to the next.
    /// </summary>
    readonly List<(Font Font, int Size, FontMetrics Metrics)> _metrics = [];

    // The line being built.
    float _top;
    int _lineStart;
    /// <summary>
    /// Index in each list of the first entry of the line being built. EndLine moves entries from
    /// here on, so finished lines are not moved twice.
    /// </summary>
    int _lineGlyphs, _lineImages, _lineUnderlines, _lineLinks;

    /// <summary>
    /// A maxWidth of zero or less turns wrapping off, as does singleLine. The width is in screen
    /// pixels, while format sizes and spacings are multiplied by scale here.
    /// </summary>
    public void Layout(RichContent content, GlyphAtlas atlas, float scale, float maxWidth, bool singleLine, AlignType align)
    {
        Glyphs.Clear();
        Images.Clear();
        Underlines.Clear();
        LinkBoxes.Clear();
        Lines.Clear();
        var text = content.Text;
        int n = text.Length;
        if (Chars.Length < n + 1) Chars = new CharPlace[Math.Max(n + 1, Chars.Length * 2)];
        Width = Height = 0;
        _top = 0;
        _lineStart = 0;
        MarkLineStarts();

        // The first format sets the line gap for the whole text and the height of empty lines.
        var baseFormat = content.Formats.Count > 0 ? content.Formats[0] : DefaultFormat;
        float lineGap = baseFormat.lineSpacing * scale;
        bool wrap = maxWidth > 0 && !singleLine;

        // The pen runs on through spaces, while inkEnd stops at the right edge of the last
        // non-space character. Line widths come from inkEnd, so trailing spaces do not disturb
        // alignment. Descent is kept positive here.
        float pen = 0, inkEnd = 0, ascent = 0, descent = 0;
        bool hasChars = false, hasBreak = false;
        // Snapshot of the line at its latest break: the character that would start the next line,
        // the list counts before it, and the line's measurements up to it.
        int breakChar = 0, breakGlyphs = 0, breakImages = 0, breakUnderlines = 0, breakLinks = 0;
        float breakWidth = 0, breakAscent = 0, breakDescent = 0;
        int previous = -1;
        // The run that holds character i. It is searched in both directions because a wrap can set
        // i back into an earlier run.
        int run = 0;

        int i = 0;
        while (i < n)
        {
            char c = text[i];
            if ((c == '\n' || c == '\r') && !singleLine)
            {
                Chars[i] = new CharPlace { X = pen, Advance = 0, Line = Lines.Count };
                EndLine(i, inkEnd, ascent, descent, lineGap, baseFormat, scale);
                // A "\r\n" pair ends one line, not two. EndLine has already added that line, so
                // its index is now Lines.Count - 1.
                if (c == '\r' && i + 1 < n && text[i + 1] == '\n') Chars[++i] = new CharPlace { X = 0, Line = Lines.Count - 1 };
                i++;
                StartLine(i);
                pen = inkEnd = ascent = descent = 0;
                hasChars = hasBreak = false;
                previous = -1;
                continue;
            }

            while (run < content.Runs.Count - 1 && content.Runs[run].End <= i) run++;
            while (run > 0 && content.Runs[run].Start > i) run--;
            var r = content.Runs.Count > 0 ? content.Runs[run] : new RichRun { Format = 0, Link = -1, Image = -1 };
            var format = content.Formats.Count > 0 ? content.Formats[r.Format] : baseFormat;

            int codepoint = c;
            int width = 1;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                width = 2;
            }
            if (singleLine && (codepoint == '\n' || codepoint == '\r')) codepoint = ' ';

            // Takes no room and leaves previous alone, so the break rules compare the visible
            // characters on either side.
            if (LineBreakClass.IsInvisible(codepoint) && codepoint != '\t')
            {
                Chars[i] = new CharPlace { X = pen, Line = Lines.Count };
                i += width;
                continue;
            }

            bool isImage = r.Image >= 0 && codepoint == RichContent.ImageChar;
            bool isSpace = !isImage && (LineBreakClass.IsSpace(codepoint) || codepoint == '\t');
            Font font = format.ResolveFont();
            int size = PixelSizeOf(format.size, scale);
            float advance, a, d;
            if (isImage)
            {
                var image = content.Images[r.Image];
                advance = image.Width * scale;
                a = image.Height * scale;
                d = 0;
            }
            else
            {
                var m = Metrics(font, size);
                a = m.Ascent;
                d = -m.Descent;
                // A tab is a fixed four spaces wide and does not snap to column stops.
                advance = codepoint == '\t' ? TabSpaces * font.GetAdvance(' ', size) : font.GetAdvance(codepoint, size);
                if (format.bold) advance += BoldOffset(size);
            }
            float spacing = format.letterSpacing * scale;

            // A break is recorded before a non-space character only, so spaces stay at the end of
            // the line they follow.
            if (hasChars && !isSpace)
            {
                bool previousIsSpace = previous == ' ' || previous == '\t' || previous == 0x3000;
                if (previousIsSpace || isImage || previous == RichContent.ImageChar || LineBreakClass.CanBreakBetween(previous, codepoint))
                {
                    hasBreak = true;
                    breakChar = i;
                    breakGlyphs = Glyphs.Count;
                    breakImages = Images.Count;
                    breakUnderlines = Underlines.Count;
                    breakLinks = LinkBoxes.Count;
                    // After a space the line ends at its ink; otherwise it ends at the pen without
                    // the letter spacing.
                    breakWidth = previousIsSpace ? inkEnd : pen - spacing;
                    breakAscent = ascent;
                    breakDescent = descent;
                }
            }

            // Spaces may hang past the edge without wrapping. Requiring hasChars lets a character
            // wider than maxWidth stand alone on a line; without it the loop would keep ending
            // empty lines.
            if (wrap && hasChars && !isSpace && pen + advance > maxWidth + Tolerance)
            {
                // Say each character is 10 wide, maxWidth is 40 and the text is "ab cd", with no
                // break allowed between c and d. At d the pen is 40 and 50 is too wide, so c's
                // glyph is dropped, the line ends at character 3 with width 20, and the walk
                // resumes at c. The break always lies after the line's first character, so every
                // rewind makes progress.
                if (hasBreak)
                {
                    Truncate(Glyphs, breakGlyphs);
                    Truncate(Images, breakImages);
                    Truncate(Underlines, breakUnderlines);
                    Truncate(LinkBoxes, breakLinks);
                    EndLine(breakChar, breakWidth, breakAscent, breakDescent, lineGap, baseFormat, scale);
                    StartLine(breakChar);
                    i = breakChar;
                    pen = inkEnd = ascent = descent = 0;
                    hasChars = hasBreak = false;
                    previous = -1;
                    continue;
                }
                // With no break on the line, the word is split before this character, which is
                // then placed below as the first of the new line.
                EndLine(i, inkEnd, ascent, descent, lineGap, baseFormat, scale);
                StartLine(i);
                pen = inkEnd = ascent = descent = 0;
                hasChars = false;
                previous = -1;
            }

            int line = Lines.Count;
            Chars[i] = new CharPlace { X = pen, Advance = advance, Line = line };
            if (width == 2) Chars[i + 1] = new CharPlace { X = pen + advance, Line = line };
            if (isImage)
            {
                var image = content.Images[r.Image];
                // The picture stands on the baseline: its bottom is 0 and its top is negative
                // until EndLine shifts both.
                Images.Add(new LaidBox { X0 = pen, X1 = pen + advance, Y0 = -image.Height * scale, Y1 = 0, Index = r.Image, Line = line });
            }
            else if (!isSpace)
            {
                atlas.TryGetGlyph(font, codepoint, size, out var g);
                // A glyph without pixels adds no quad, but the pen still moves by its advance.
                if (!g.IsEmpty)
                {
                    var page = atlas.Pages[g.Page];
                    float pw = page.Width, ph = page.Height;
                    Glyphs.Add(new LaidGlyph
                    {
                        Page = g.Page,
                        Uv = new Vector4(g.X / pw, g.Y / ph, (g.X + g.Width) / pw, (g.Y + g.Height) / ph),
                        X0 = pen + g.OffsetX, X1 = pen + g.OffsetX + g.Width,
                        Y0 = g.OffsetY, Y1 = g.OffsetY + g.Height,
                        Format = r.Format,
                        Line = line,
                    });
                }
            }
            // Spaces are included, so an underline or link runs unbroken between words. EndLine
            // sets the vertical extent.
            if (format.underline) ExtendBox(Underlines, pen, pen + advance, r.Format, line);
            if (r.Link >= 0) ExtendBox(LinkBoxes, pen, pen + advance, r.Link, line);

            pen += advance + spacing;
            if (!isSpace) inkEnd = pen - spacing;
            // Every character placed counts, so the tallest font or picture sets the height of the
            // whole line.
            ascent = MathF.Max(ascent, a);
            descent = MathF.Max(descent, d);
            hasChars = true;
            previous = codepoint;
            i += width;
        }
        Chars[n] = new CharPlace { X = pen, Line = Lines.Count };
        // Runs even for empty text or text ending in a newline, so there is at least one line for
        // a caret to stand on.
        EndLine(n, inkEnd, ascent, descent, lineGap, baseFormat, scale);
        Height = Lines.Count == 0 ? 0 : _top - lineGap;
        // Without a wrap width, lines are aligned against the widest one.
        Align(align, maxWidth > 0 && !singleLine ? maxWidth : Width, n);
    }

    static readonly TextFormat DefaultFormat = new();

    void MarkLineStarts()
    {
        _lineGlyphs = _lineImages = _lineUnderlines = _lineLinks = 0;
    }

    /// <summary>
    /// Call only after EndLine, which still needs the old line's start indexes.
    /// </summary>
    void StartLine(int charIndex)
    {
        _lineStart = charIndex;
        _lineGlyphs = Glyphs.Count;
        _lineImages = Images.Count;
        _lineUnderlines = Underlines.Count;
        _lineLinks = LinkBoxes.Count;
    }

    void EndLine(int endChar, float width, float ascent, float descent, float lineGap, TextFormat baseFormat, float scale)
    {
        if (ascent == 0 && descent == 0)
        {
            // An empty line is as tall as the base format's line.
            var m = Metrics(baseFormat.ResolveFont(), PixelSizeOf(baseFormat.size, scale));
            ascent = m.Ascent;
            descent = -m.Descent;
        }
        // Rounded to a whole pixel, while _top itself keeps its fraction so rounding does not add
        // up over many lines.
        float baseline = MathF.Round(_top + ascent);
        int line = Lines.Count;
        for (int g = _lineGlyphs; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            glyph.Y0 += baseline;
            glyph.Y1 += baseline;
            glyph.Line = line;
            Glyphs[g] = glyph;
        }
        Shift(Images, _lineImages, baseline, baseline, line);
        // Position and thickness follow the whole line's measurements, so mixed sizes share one
        // underline height. Ascent 26 and descent 6 put it 2 pixels below the baseline and make it
        // 2 thick.
        float underlineY = baseline + MathF.Max(1, MathF.Round(descent * 0.35f));
        float thickness = MathF.Max(1, MathF.Round((ascent + descent) / 16));
        Place(Underlines, _lineUnderlines, underlineY, underlineY + thickness, line);
        Place(LinkBoxes, _lineLinks, _top, _top + ascent + descent, line);
        Lines.Add(new LaidLine { Top = _top, Height = ascent + descent, Baseline = baseline, Width = width, CharStart = _lineStart, CharEnd = endChar });
        if (width > Width) Width = width;
        _top += ascent + descent + lineGap;
    }

    static void Shift(List<LaidBox> boxes, int from, float dy0, float dy1, int line)
    {
        for (int k = from; k < boxes.Count; k++)
        {
            var b = boxes[k];
            b.Y0 += dy0;
            b.Y1 += dy1;
            b.Line = line;
            boxes[k] = b;
        }
    }

    /// <summary>
    /// Overwrites Y where Shift adds to it, because ExtendBox leaves Y unset.
    /// </summary>
    static void Place(List<LaidBox> boxes, int from, float y0, float y1, int line)
    {
        for (int k = from; k < boxes.Count; k++)
        {
            var b = boxes[k];
            b.Y0 = y0;
            b.Y1 = y1;
            b.Line = line;
            boxes[k] = b;
        }
    }

    /// <summary>Grows the last box when it continues the same format or link on the same line, else starts one.</summary>
    static void ExtendBox(List<LaidBox> boxes, float x0, float x1, int index, int line)
    {
        if (boxes.Count > 0)
        {
            var last = boxes[^1];
            // Letter spacing lies outside each character's box, so gaps under 2 pixels are
            // bridged.
            if (last.Index == index && last.Line == line && MathF.Abs(last.X1 - x0) < 2f)
            {
                last.X1 = x1;
                boxes[^1] = last;
                return;
            }
        }
        boxes.Add(new LaidBox { X0 = x0, X1 = x1, Index = index, Line = line });
    }

    /// <summary>
    /// Adds to the X positions already there, so it must run exactly once per layout, after the
    /// last EndLine.
    /// </summary>
    void Align(AlignType align, float box, int charCount)
    {
        float share = align switch { AlignType.Center => 0.5f, AlignType.Right => 1f, _ => 0f };
        Span<float> shifts = Lines.Count <= 256 ? stackalloc float[Lines.Count] : new float[Lines.Count];
        // The shift is negative when a line is wider than the box: a width of 60 in a box of 50
        // moves by -5 when centred, overhanging both sides equally.
        for (int l = 0; l < Lines.Count; l++) shifts[l] = MathF.Round((box - Lines[l].Width) * share);
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            float x = MathF.Round(glyph.X0 + shifts[glyph.Line]);
            // X1 must be computed before X0 is replaced, since the glyph's width comes from the
            // old pair.
            glyph.X1 = x + (glyph.X1 - glyph.X0);
            glyph.X0 = x;
            Glyphs[g] = glyph;
        }
        ShiftX(Images, shifts);
        ShiftX(Underlines, shifts);
        ShiftX(LinkBoxes, shifts);
        for (int i = 0; i <= charCount; i++)
        {
            int line = Math.Min(Chars[i].Line, Lines.Count - 1);
            if (line >= 0) Chars[i].X += shifts[line];
        }
    }

    static void ShiftX(List<LaidBox> boxes, ReadOnlySpan<float> shifts)
    {
        for (int k = 0; k < boxes.Count; k++)
        {
            var b = boxes[k];
            float dx = shifts[b.Line];
            b.X0 += dx;
            b.X1 += dx;
            boxes[k] = b;
        }
    }

    static void Truncate<T>(List<T> list, int count)
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
    }

    FontMetrics Metrics(Font font, int size)
    {
        for (int k = 0; k < _metrics.Count; k++)
            if (ReferenceEquals(_metrics[k].Font, font) && _metrics[k].Size == size) return _metrics[k].Metrics;
        var m = font.GetMetrics(size);
        // Evicts the entry added first, not the one least used, so the list holds at most 17.
        if (_metrics.Count > 16) _metrics.RemoveAt(0);
        _metrics.Add((font, size, m));
        return m;
    }

    /// <summary>How far the second stroke of synthetic bold sits from the first.</summary>
    /// <summary>
    /// A text size at a scale, in the whole pixels glyphs are made at: within what the glyph atlas makes, so a
    /// size from markup ([size=5000]) or a damaged package draws at the nearest size it can.
    /// </summary>
    static int PixelSizeOf(int size, float scale) => (int)Math.Clamp(MathF.Round(size * scale), 1f, GlyphAtlas.MaxPixelSize);

    /// <summary>
    /// At least one whole pixel: size 24 gives 1 and size 48 gives 2. Layout adds it to the advance
    /// of bold characters to make room for the second stroke.
    /// </summary>
    public static float BoldOffset(int pixelSize) => MathF.Max(1, MathF.Round(pixelSize / 24f));

    /// <summary>The character index nearest to a point (in layout pixels), for carets.</summary>
    public int CharIndexAt(Vector2 p, int charCount)
    {
        if (Lines.Count == 0) return 0;
        // A point below the text falls to the last line, and one in the gap between two lines to
        // the lower line.
        int line = Lines.Count - 1;
        for (int l = 0; l < Lines.Count; l++)
            if (p.Y < Lines[l].Top + Lines[l].Height) { line = l; break; }
        var info = Lines[line];
        // Past the middle of the line's last character the caret goes to the line's end, which at
        // a hard break is just before the newline.
        int best = info.CharEnd;
        for (int i = info.CharStart; i < info.CharEnd && i < charCount; i++)
        {
            var place = Chars[i];
            if (place.Line != line) continue;
            // Each character's middle divides the two caret places: with X 10 and Advance 8, a
            // point at 13 picks this character and one at 14 moves on.
            if (p.X < place.X + place.Advance / 2) { best = i; break; }
        }
        return best;
    }
}
