namespace Meadowkin.Engine.Text;

/// <summary>
/// Lays strings out into glyph quads: wrapping, newlines, tabs (four spaces), letter and line spacing,
/// alignment. Sizes are rounded to whole pixels, as the atlas rasterises them, so <see cref="Measure"/> and
/// <see cref="Layout"/> agree exactly. One instance per thread: it keeps scratch lists to stay allocation-free.
/// </summary>
public sealed class TextLayout
{
    const int TabSpaces = 4;
    const float Tolerance = 0.001f;

    readonly List<LineSpan> _lines = [];

    public TextLayout(GlyphAtlas atlas)
    {
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>Replaces the contents of <paramref name="output"/> with the quads of the text.</summary>
    public TextLayoutResult Layout(string text, Font font, float pixelSize, in TextLayoutOptions options, List<PlacedGlyph> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        return Run(text, font, pixelSize, options, output);
    }

    /// <summary>The size <see cref="Layout"/> would give, without rasterising anything.</summary>
    public TextLayoutResult Measure(string text, Font font, float pixelSize, in TextLayoutOptions options) =>
        Run(text, font, pixelSize, options, null);

    TextLayoutResult Run(string text, Font font, float pixelSize, in TextLayoutOptions options, List<PlacedGlyph>? output)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        int size = PixelSize.Round(pixelSize);
        var metrics = font.GetMetrics(size);
        float lineAdvance = metrics.LineHeight + options.LineSpacing;
        float maxWidth = options.MaxWidth > 0 ? options.MaxWidth : float.PositiveInfinity;
        float letterSpacing = options.LetterSpacing;
        _lines.Clear();
        if (text.Length == 0) return default;

        float tabAdvance = -1;
        int lineCount = 0, lineStart = 0;
        float widest = 0;

        float pen = 0;        // where the next character starts
        float inkEnd = 0;     // end of the last non-space character: wrapped lines end here
        float textEnd = 0;    // end of the last character, spaces included: lines ending at a newline end here
        bool lineHasChars = false;

        bool hasBreak = false;
        float breakPen = 0, breakWidth = 0;
        int breakOutput = 0, breakChar = 0;

        int previous = -1;
        GlyphSource previousSource = default;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int charIndex = i;
            if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                EndLine(ref lineCount, ref widest, lineStart, output, HardEndWidth(inkEnd, textEnd, maxWidth));
                lineStart = output?.Count ?? 0;
                pen = inkEnd = textEnd = 0;
                lineHasChars = hasBreak = false;
                previous = -1;
                continue;
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(c, text[++i]);
            if (LineBreakClass.IsInvisible(codepoint)) continue;

            bool isSpace = LineBreakClass.IsSpace(codepoint);
            bool isTab = codepoint == '\t';
            GlyphSource source = font.Resolve(isTab ? ' ' : codepoint);
            float advance;
            if (isTab)
            {
                if (tabAdvance < 0) tabAdvance = TabSpaces * source.Advance(size);
                advance = tabAdvance;
            }
            else advance = source.Advance(size);

            // CJK faces set ideographs on a fixed grid and do not kern them; skipping the pair lookup there
            // saves most of the time spent on Chinese text.
            float kerning = 0;
            if (previous >= 0 && !isTab && source.Owner is { HasKerning: true } owner && ReferenceEquals(owner, previousSource.Owner)
                && !LineBreakClass.IsCjk(codepoint) && !LineBreakClass.IsCjk(previous))
                kerning = owner.GlyphKerning(previousSource.Index, source.Index, owner.ScaleFor(size));

            if (lineHasChars && !isSpace)
            {
                bool previousIsSpace = LineBreakClass.IsSpace(previous);
                if (previousIsSpace || LineBreakClass.CanBreakBetween(previous, codepoint))
                {
                    hasBreak = true;
                    breakPen = pen;
                    breakWidth = previousIsSpace ? inkEnd : textEnd;
                    breakOutput = output?.Count ?? 0;
                    breakChar = charIndex;
                }
            }

            // Only ink overflows; spaces at the end of a line hang past the edge.
            if (lineHasChars && !isSpace && pen + kerning + advance > maxWidth + Tolerance)
            {
                if (hasBreak)
                {
                    EndLine(ref lineCount, ref widest, lineStart, breakOutput, breakWidth);
                    if (output != null) MoveToNextLine(output, breakOutput, breakPen, lineAdvance);
                    lineStart = breakOutput;
                    pen -= breakPen;
                    inkEnd -= breakPen;
                    textEnd -= breakPen;
                    hasBreak = false;
                    lineHasChars = breakChar != charIndex;
                }
                if (lineHasChars && pen + kerning + advance > maxWidth + Tolerance)
                {
                    // No break opportunity left: break inside the word rather than overflow.
                    EndLine(ref lineCount, ref widest, lineStart, output, textEnd);
                    lineStart = output?.Count ?? 0;
                    pen = inkEnd = textEnd = 0;
                    lineHasChars = false;
                }
                if (!lineHasChars) kerning = 0;
            }

            float x = pen + kerning;
            if (output != null && !isSpace)
            {
                Atlas.TryGetGlyph(font, codepoint, size, out var glyph);
                if (!glyph.IsEmpty)
                    output.Add(new PlacedGlyph(glyph.Page, glyph.X, glyph.Y, glyph.Width, glyph.Height,
                        x + glyph.OffsetX, lineCount * lineAdvance + metrics.Ascent + glyph.OffsetY,
                        glyph.Width, glyph.Height, charIndex));
            }

            textEnd = x + advance;
            if (!isSpace) inkEnd = textEnd;
            pen = textEnd + letterSpacing;
            lineHasChars = true;
            previous = codepoint;
            previousSource = source;
        }

        EndLine(ref lineCount, ref widest, lineStart, output, HardEndWidth(inkEnd, textEnd, maxWidth));
        if (output != null) Align(output, options, widest, metrics.Ascent, lineAdvance);
        float height = lineCount * metrics.LineHeight + (lineCount - 1) * options.LineSpacing;
        return new TextLayoutResult(widest, height, lineCount);
    }

    /// <summary>A line that ends at a newline keeps its trailing spaces, but not past the wrap width.</summary>
    static float HardEndWidth(float inkEnd, float textEnd, float maxWidth) => Math.Max(inkEnd, Math.Min(textEnd, maxWidth));

    void EndLine(ref int lineCount, ref float widest, int start, List<PlacedGlyph>? output, float width) =>
        EndLine(ref lineCount, ref widest, start, output?.Count ?? 0, width);

    void EndLine(ref int lineCount, ref float widest, int start, int end, float width)
    {
        _lines.Add(new LineSpan(start, end, width));
        lineCount++;
        if (width > widest) widest = width;
    }

    /// <summary>Glyphs placed after the break opportunity start the next line.</summary>
    static void MoveToNextLine(List<PlacedGlyph> output, int from, float shiftLeft, float lineAdvance)
    {
        for (int i = from; i < output.Count; i++)
        {
            var g = output[i];
            output[i] = g.MovedTo(g.X - shiftLeft, g.Y + lineAdvance);
        }
    }

    /// <summary>Shifts each line for its alignment and snaps quads to whole pixels so glyphs stay crisp.</summary>
    void Align(List<PlacedGlyph> output, in TextLayoutOptions options, float widest, float ascent, float lineAdvance)
    {
        float box = options.MaxWidth > 0 ? options.MaxWidth : widest;
        float share = options.Alignment switch
        {
            HorizontalAlignment.Center => 0.5f,
            HorizontalAlignment.Right => 1f,
            _ => 0f,
        };
        for (int line = 0; line < _lines.Count; line++)
        {
            var span = _lines[line];
            float dx = (box - span.Width) * share;
            // Snap the baseline, not each quad, so every glyph on a line shares one baseline.
            float baseline = line * lineAdvance + ascent;
            float dy = MathF.Round(baseline) - baseline;
            for (int i = span.Start; i < span.End; i++)
            {
                var g = output[i];
                output[i] = g.MovedTo(MathF.Round(g.X + dx), g.Y + dy);
            }
        }
    }

    readonly record struct LineSpan(int Start, int End, float Width);
}
