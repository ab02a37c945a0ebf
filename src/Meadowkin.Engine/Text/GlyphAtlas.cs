namespace Meadowkin.Engine.Text;

/// <summary>
/// Glyph bitmaps on a growing set of coverage pages. A glyph is rasterised the first time it is asked for
/// and cached by (font, character, size in whole pixels); pages are added when the last one is full.
/// Safe to share between threads; pixels are written only while a glyph is first rasterised.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    public const int DefaultPageSize = 1024;
    public const int Padding = 1;
    const int ReplacementMark = -1; // not a character: the key of a font's replacement mark

    readonly List<AtlasPage> _pages = [];
    readonly Dictionary<GlyphKey, Glyph> _glyphs = [];
    readonly object _gate = new();

    public GlyphAtlas(int pageSize = DefaultPageSize)
    {
        if (pageSize is < 16 or > 8192)
            throw new ArgumentOutOfRangeException(nameof(pageSize), pageSize, "An atlas page must be 16 to 8192 pixels wide.");
        PageSize = pageSize;
    }

    /// <summary>The largest text size, in pixels, that glyphs are rasterised at.</summary>
    public const int MaxPixelSize = PixelSize.Max;

    public int PageSize { get; }
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>How many bitmaps were rasterised so far (cached glyphs do not count again).</summary>
    public int RasterisedCount { get; private set; }

    /// <summary>
    /// The glyph for a character, from the font or its fallbacks. Returns false when none of them has it; then
    /// <paramref name="glyph"/> is the replacement mark, which is still meant to be drawn.
    /// </summary>
    public bool TryGetGlyph(Font font, int codepoint, float pixelSize, out Glyph glyph)
    {
        ArgumentNullException.ThrowIfNull(font);
        int size = PixelSize.Round(pixelSize);
        var key = new GlyphKey(font, codepoint, size);
        lock (_gate)
        {
            if (!_glyphs.TryGetValue(key, out glyph))
            {
                var source = font.Resolve(codepoint);
                if (source.IsReplacement)
                {
                    // Every missing character of a font shares one mark per size.
                    var markKey = new GlyphKey(font, ReplacementMark, size);
                    if (!_glyphs.TryGetValue(markKey, out glyph))
                    {
                        glyph = Rasterise(source, size);
                        _glyphs.Add(markKey, glyph);
                    }
                }
                else glyph = Rasterise(source, size);
                _glyphs.Add(key, glyph);
            }
        }
        return !glyph.IsReplacement;
    }

    Glyph Rasterise(GlyphSource source, int size)
    {
        float advance = source.Advance(size);
        if (source.Owner is null)
        {
            int boxWidth = ReplacementBox.Width(size), boxHeight = ReplacementBox.Height(size);
            var (boxPage, bx, by) = Allocate(boxWidth, boxHeight);
            var boxTarget = _pages[boxPage];
            ReplacementBox.Draw(boxTarget.Pixels, boxTarget.Width, bx, by, boxWidth, boxHeight);
            boxTarget.MarkChanged(new PixelRect(bx, by, boxWidth, boxHeight));
            RasterisedCount++;
            return new Glyph(boxPage, bx, by, boxWidth, boxHeight, ReplacementBox.Bearing(size), -boxHeight, advance, isReplacement: true);
        }

        var font = source.Owner;
        float scale = font.ScaleFor(size);
        font.GlyphBox(source.Index, scale, out int x0, out int y0, out int x1, out int y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0)
            return new Glyph(-1, 0, 0, 0, 0, 0, 0, advance, source.IsReplacement);

        var (pageIndex, x, y) = Allocate(width, height);
        var page = _pages[pageIndex];
        fixed (byte* pixels = page.Pixels)
            font.RenderGlyph(source.Index, scale, pixels + y * page.Width + x, width, height, page.Width);
        page.MarkChanged(new PixelRect(x, y, width, height));
        RasterisedCount++;
        return new Glyph(pageIndex, x, y, width, height, x0, y0, advance, source.IsReplacement);
    }

    (int Page, int X, int Y) Allocate(int width, int height)
    {
        // Earlier pages may still have room for small glyphs; the newest is the least full, so it goes first.
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (_pages[i].TryAllocate(width, height, out int x, out int y)) return (i, x, y);

        int pageWidth = Math.Max(PageSize, width + 2 * Padding), pageHeight = Math.Max(PageSize, height + 2 * Padding);
        var page = new AtlasPage(pageWidth, pageHeight);
        _pages.Add(page);
        if (!page.TryAllocate(width, height, out int nx, out int ny))
            throw new InvalidOperationException($"A {width}x{height} glyph does not fit an empty {pageWidth}x{pageHeight} page.");
        return (_pages.Count - 1, nx, ny);
    }

    readonly record struct GlyphKey(Font Font, int Codepoint, int Size);
}
