/*
 * Covers loading a font file and asking it for metrics, advances, kerning and glyph coverage.
 * Exact numbers come from the generated test font, while collection and fallback cases use the
 * machine's Chinese font, which is loaded once and shared. Tests that set a fallback therefore
 * work on fresh test font instances and leave the shared one unchanged. The remaining tests feed
 * in damaged, missing or wrongly indexed files and expect a FontLoadException with a telling
 * message.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void Test_font_reports_its_exact_metrics_advances_and_kerning()
    {
        var font = SystemFont.LoadTestFont();
        var metrics = font.GetMetrics(16);
        // At 16 px one of the 1024 units per em is 1/64 px, so ascent 768 gives 12 and descent
        // -256 gives -4. Line height is 12 + 4 + 0 = 16.
        Assert.Equal((12f, -4f, 0f, 16f), (metrics.Ascent, metrics.Descent, metrics.LineGap, metrics.LineHeight));
        Assert.Equal(8f, font.GetAdvance('a', 16));
        Assert.Equal(16f, font.GetAdvance('一', 16));
        Assert.Equal(4f, font.GetAdvance(' ', 16));
        Assert.Equal(-2f, font.GetKerning('A', 'V', 16));
        // Kerning belongs to the ordered pair, so the reversed letters get none.
        Assert.Equal(0f, font.GetKerning('V', 'A', 16));
    }

    [Fact]
    public void Collection_face_is_chosen_by_index()
    {
        var font = SystemFont.Font;
        var again = Font.Load(font.Path, font.FaceIndex);
        Assert.Equal(font.FaceIndex, again.FaceIndex);
        Assert.True(again.HasGlyph('是'));
        var metrics = again.GetMetrics(32);
        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0 && metrics.LineHeight >= 32, $"{metrics}");
    }

    [Fact]
    public void Fallback_supplies_glyphs_the_face_lacks()
    {
        var font = SystemFont.LoadTestFont();
        Assert.False(font.HasGlyph('龙'));
        Assert.False(font.HasGlyphWithFallbacks('龙'));

        font.Fallback = SystemFont.Font;
        // HasGlyph still answers for the face alone after a fallback is set; only
        // HasGlyphWithFallbacks and GetAdvance follow the chain.
        Assert.False(font.HasGlyph('龙'));
        Assert.True(font.HasGlyphWithFallbacks('龙'));
        Assert.Equal(SystemFont.Font.GetAdvance('龙', 16), font.GetAdvance('龙', 16));
        Assert.Equal(8f, font.GetAdvance('a', 16)); // its own glyphs still win
    }

    [Fact]
    public void A_font_cannot_fall_back_on_itself()
    {
        var a = SystemFont.LoadTestFont();
        var b = SystemFont.LoadTestFont();
        b.Fallback = a;
        // b already falls back on a, so this assignment would close a loop and a lookup for a
        // missing glyph could go round forever. The next line is the shortest such loop.
        Assert.Throws<ArgumentException>(() => a.Fallback = b);
        Assert.Throws<ArgumentException>(() => a.Fallback = a);
    }

    [Theory]
    [InlineData("empty", "too short")]
    [InlineData("text", "not a TrueType or OpenType font")]
    [InlineData("truncated", "extends past the end of the file")]
    [InlineData("no-tables", "damaged or truncated")]
    [InlineData("bad-hmtx", "'hmtx'")]
    public void Damaged_file_gives_an_error_naming_the_file_and_reason(string damage, string reason)
    {
        byte[] good = TestFontBuilder.Build();
        // Each damage is meant to fail at a different check. Half of the good file still holds the
        // whole table directory, so its entries point past the end. The "no-tables" bytes have a
        // valid TrueType version but a table count of 0. A count of 60000 metrics at 4 bytes each
        // needs 240000 bytes, far more than 'hmtx' has.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "text" => "this is not a font, just some words in a file"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "no-tables" => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
            "bad-hmtx" => WithHorizontalMetricsCount(good, 60000),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        string path = SystemFont.WriteTemp(bytes, damage + ".ttf");

        var error = Assert.Throws<FontLoadException>(() => Font.Load(path));
        Assert.Equal(path, error.FontPath);
        Assert.Contains(path, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Truncated_collection_is_refused()
    {
        byte[] head = new byte[256 * 1024];
        // ReadExactly throws if the font is shorter than 256 KiB, so the cut file is always a true
        // prefix of a larger one.
        using (var stream = File.OpenRead(SystemFont.Font.Path)) stream.ReadExactly(head);
        string path = SystemFont.WriteTemp(head, "cut.ttc");
        var error = Assert.Throws<FontLoadException>(() => Font.Load(path, SystemFont.Font.FaceIndex));
        Assert.Contains("past the end of the file", error.Message);
    }

    [Theory]
    [InlineData(99, "out of range")]
    [InlineData(-1, "negative")]
    public void Face_index_outside_a_collection_is_refused(int face, string reason)
    {
        var error = Assert.Throws<FontLoadException>(() => Font.Load(SystemFont.Font.Path, face));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Face_index_on_a_single_face_file_is_refused()
    {
        var error = Assert.Throws<FontLoadException>(() => Font.Load(SystemFont.LoadTestFont().Path, 1));
        Assert.Contains("single face", error.Message);
    }

    [Fact]
    public void Missing_file_or_folder_gives_font_load_error()
    {
        // WriteTemp makes a new folder for each call, so "absent.ttf" cannot exist in it, and the
        // folder itself serves as a path that is no file.
        string dir = Path.GetDirectoryName(SystemFont.WriteTemp([], "x"))!;
        Assert.Throws<FontLoadException>(() => Font.Load(Path.Combine(dir, "absent.ttf")));
        Assert.Throws<FontLoadException>(() => Font.Load(dir));
    }

    /// <summary>Claims more horizontal metrics than the table holds, a damage that would make the rasteriser read past it.</summary>
    static byte[] WithHorizontalMetricsCount(byte[] font, int count)
    {
        // Works on a copy so the caller's good font stays intact.
        byte[] copy = (byte[])font.Clone();
        int tables = (copy[4] << 8) | copy[5];
        for (int i = 0; i < tables; i++)
        {
            // Table records follow the 12-byte header, 16 bytes each: tag, checksum, offset,
            // length. The offset is therefore at byte 8 of the record, big-endian like all numbers
            // in the file.
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(copy, record, 4) != "hhea") continue;
            int at = (copy[record + 8] << 24) | (copy[record + 9] << 16) | (copy[record + 10] << 8) | copy[record + 11];
            // The metrics count is the last 16-bit field of the 36-byte 'hhea' table, at byte 34;
            // 60000 is written as EA 60.
            copy[at + 34] = (byte)(count >> 8);
            copy[at + 35] = (byte)count;
        }
        return copy;
    }
}
