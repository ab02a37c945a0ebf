/*
 * Checks what happens when neither a font nor its fallbacks have a character: something visible is
 * still drawn and the log names the code point. The atlas signals the miss by returning false
 * while still filling in a usable glyph, and the layout places that glyph and writes the warning.
 * The test font has no U+FFFD unless a test adds it, which decides between the box and the font's
 * own replacement mark.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class MissingGlyphTests
{
    [Fact]
    public void Missing_character_draws_a_box_and_warns_once_per_character()
    {
        var font = SystemFont.LoadTestFont();
        var layout = new TextLayout(new GlyphAtlas());
        var output = new List<PlacedGlyph>();
        using var log = Log.Capture();

        layout.Layout("a☃b☃☃", font, 16, new TextLayoutOptions(), output);
        layout.Layout("☃ ☄", font, 16, new TextLayoutOptions(), output);

        var warnings = log.At(LogLevel.Warning).ToList();
        // The snowman occurs four times over two layouts of the same font but is reported once;
        // the comet adds the second warning.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("U+2603", warnings[0]);
        Assert.Contains("U+2604", warnings[1]);
        Assert.Contains(font.Path, warnings[0]);

        // These indices belong to the second text alone, so Layout replaces the list's earlier
        // contents. The space at index 1 places no glyph.
        Assert.Equal([0, 2], output.Select(g => g.CharIndex));
        var box = output[0];
        // Different missing characters share one box in the atlas.
        Assert.Equal((box.SrcX, box.SrcY, box.SrcW, box.SrcH), (output[1].SrcX, output[1].SrcY, output[1].SrcW, output[1].SrcH));
        var page = layout.Atlas.Pages[box.Page];
        Assert.Equal(255, page.Pixels[box.SrcY * page.Width + box.SrcX]); // the outline's corner
    }

    [Fact]
    public void Atlas_reports_the_miss_and_still_hands_out_a_drawable_mark()
    {
        var atlas = new GlyphAtlas();
        Assert.False(atlas.TryGetGlyph(SystemFont.LoadTestFont(), 0x1F600, 16, out var glyph));
        Assert.True(glyph.IsReplacement);
        Assert.False(glyph.IsEmpty);
        Assert.True(glyph.Advance > 0);
    }

    [Fact]
    public void Replacement_character_of_the_chain_is_preferred_to_the_box()
    {
        string path = SystemFont.WriteTemp(TestFontBuilder.Build(TestFontBuilder.DefaultWide + "\uFFFD"), "with-fffd.ttf");
        var font = Font.Load(path);
        var atlas = new GlyphAtlas();
        atlas.TryGetGlyph(font, 0xFFFD, 16, out var own);
        Assert.False(atlas.TryGetGlyph(font, '☃', 16, out var missing));
        // The added U+FFFD is a wide glyph that advances 1024 / 64 = 16 px. GetAdvance below must
        // agree, or measured and drawn text would differ.
        Assert.Equal((16f, own.Width), (missing.Advance, missing.Width));
        Assert.Equal(16f, font.GetAdvance('☃', 16));
    }

    [Fact]
    public void Emoji_outside_the_system_font_is_reported_by_its_code()
    {
        var font = Font.Load(SystemFont.Font.Path, SystemFont.Font.FaceIndex);
        var layout = new TextLayout(new GlyphAtlas());
        var output = new List<PlacedGlyph>();
        using var log = Log.Capture();

        layout.Layout("是\U0001F600否", font, 24, new TextLayoutOptions(), output);

        // CharIndex counts UTF-16 units: the emoji is a surrogate pair at 1 and 2, so the last
        // character is at 3.
        Assert.Equal([0, 1, 3], output.Select(g => g.CharIndex));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("U+1F600"));
    }
}
