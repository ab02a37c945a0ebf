/*
 * Tests the atlas that rasterises glyphs on demand, packs them into pages and hands back where
 * each one lies. TryGetGlyph is the way in; the tests then look up the returned page number in
 * Pages and check position, pixels, version and dirty rectangle. Tests of packing and caching use
 * the machine's Chinese font, while those that state exact pixels use the generated test font.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_fill_pages_without_overlapping_and_pages_grow()
    {
        var atlas = new GlyphAtlas(pageSize: 256);
        var font = SystemFont.Font;
        var placed = new List<Glyph>();
        // If each glyph filled its 40 px em, about 6 × 6 = 36 would fit on a 256 px page, so 300
        // need several pages. The bound of 3 below leaves room for smaller ink boxes.
        for (int c = 0x4E00; c < 0x4E00 + 300; c++)
        {
            Assert.True(atlas.TryGetGlyph(font, c, 40, out var glyph), $"U+{c:X4}");
            if (!glyph.IsEmpty) placed.Add(glyph);
        }

        Assert.True(atlas.Pages.Count >= 3, $"{atlas.Pages.Count} pages");
        foreach (var g in placed)
        {
            var page = atlas.Pages[g.Page];
            // The upper bound keeps the padding free beyond the glyph's right edge as well; the
            // next line does the same for the bottom.
            Assert.InRange(g.X, GlyphAtlas.Padding, page.Width - g.Width - GlyphAtlas.Padding);
            Assert.InRange(g.Y, GlyphAtlas.Padding, page.Height - g.Height - GlyphAtlas.Padding);
            Assert.True(HasInk(page, g), $"glyph at {g.X},{g.Y} on page {g.Page} is blank");
        }
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(TooClose(placed[i], placed[j]), $"glyphs {i} and {j} overlap or touch");
    }

    [Fact]
    public void Cached_glyph_is_not_rasterised_again_and_sizes_round_to_whole_pixels()
    {
        var atlas = new GlyphAtlas();
        var font = SystemFont.Font;
        // 20.2, 19.8 and 20 all round to 20 px and share one cache entry; 21 is a new size and is
        // rasterised separately.
        atlas.TryGetGlyph(font, '游', 20.2f, out var first);
        var page = atlas.Pages[first.Page];
        int version = page.Version;

        atlas.TryGetGlyph(font, '游', 19.8f, out var again);
        atlas.TryGetGlyph(font, '游', 20, out var third);

        Assert.Equal(1, atlas.RasterisedCount);
        // An unchanged version shows that a cache hit writes no pixels to the page.
        Assert.Equal(version, page.Version);
        Assert.Equal((first.Page, first.X, first.Y), (again.Page, again.X, again.Y));
        Assert.Equal((first.Page, first.X, first.Y), (third.Page, third.X, third.Y));

        atlas.TryGetGlyph(font, '游', 21, out var larger);
        Assert.Equal(2, atlas.RasterisedCount);
        Assert.NotEqual((first.X, first.Y), (larger.X, larger.Y));
    }

    [Fact]
    public void New_pixels_bump_the_version_and_mark_a_dirty_rectangle()
    {
        var atlas = new GlyphAtlas();
        var font = SystemFont.Font;
        atlas.TryGetGlyph(font, '是', 24, out var a);
        var page = atlas.Pages[a.Page];
        int version = page.Version;
        // Clearing first means the rectangle checked below can come only from the second glyph. It
        // covers the glyph's box without padding.
        page.ClearDirty();
        Assert.False(page.IsDirty);

        atlas.TryGetGlyph(font, '否', 24, out var b);
        Assert.True(page.Version > version);
        Assert.Equal(new PixelRect(b.X, b.Y, b.Width, b.Height), page.Dirty);
    }

    [Fact]
    public void Glyph_offsets_place_ink_relative_to_pen_and_baseline()
    {
        var atlas = new GlyphAtlas();
        atlas.TryGetGlyph(SystemFont.LoadTestFont(), 'a', 16, out var glyph);
        // Ink from x = 1 to 7 and from the baseline up to 10 px above it.
        Assert.Equal((1f, -10f, 8f), (glyph.OffsetX, glyph.OffsetY, glyph.Advance));
        // The square spans 64 to 448 units across and 0 to 640 up; at 64 units per pixel that is 6
        // by 10. The vertical offset is negative because y grows downwards from the baseline.
        Assert.Equal((6, 10), (glyph.Width, glyph.Height));
        var page = atlas.Pages[glyph.Page];
        // Column 3, row 5 lies well inside the 6 by 10 square, so its coverage is full.
        Assert.Equal(255, page.Pixels[(glyph.Y + 5) * page.Width + glyph.X + 3]);
    }

    [Fact]
    public void Space_has_an_advance_but_no_bitmap()
    {
        var atlas = new GlyphAtlas();
        Assert.True(atlas.TryGetGlyph(SystemFont.LoadTestFont(), ' ', 16, out var space));
        Assert.True(space.IsEmpty);
        // An empty glyph carries page -1, so callers must test IsEmpty before indexing Pages.
        Assert.Equal(-1, space.Page);
        Assert.Equal(4f, space.Advance);
        Assert.Empty(atlas.Pages);
    }

    [Fact]
    public void Glyph_larger_than_a_page_gets_a_page_of_its_own()
    {
        var atlas = new GlyphAtlas(pageSize: 64);
        // At 200 px the ink is 896 × 200 / 1024 = 175 px wide and 125 high, too big for a 64 px
        // page. The 2 added below leaves one pixel on each side.
        atlas.TryGetGlyph(SystemFont.LoadTestFont(), '一', 200, out var big);
        var page = atlas.Pages[big.Page];
        Assert.True(page.Width >= big.Width + 2 && page.Height >= big.Height + 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(5000f)]
    public void Unusable_sizes_are_refused(float size)
    {
        // NaN makes every ordering comparison false, so a check for size <= 0 alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GlyphAtlas().TryGetGlyph(SystemFont.LoadTestFont(), 'a', size, out _));
    }

    /// <summary>
    /// Pixels holds one byte per pixel, row by row. The glyph's box must lie inside the page, which
    /// the caller asserts first.
    /// </summary>
    static bool HasInk(AtlasPage page, Glyph g)
    {
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                if (page.Pixels[y * page.Width + x] != 0) return true;
        return false;
    }

    /// <summary>Whether two glyphs on one page overlap or lie closer than the padding.</summary>
    static bool TooClose(Glyph a, Glyph b) =>
        a.Page == b.Page
        && a.X < b.X + b.Width + GlyphAtlas.Padding && b.X < a.X + a.Width + GlyphAtlas.Padding
        && a.Y < b.Y + b.Height + GlyphAtlas.Padding && b.Y < a.Y + a.Height + GlyphAtlas.Padding;
}
