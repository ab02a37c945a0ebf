/*
 * Checks how the locator settles on a font that can draw Chinese: from a configured file, from the
 * answer of the fontconfig command, or from a list of known paths. Small fonts built in memory and
 * written to temp files stand in for good, Latin-only and damaged files. The first two tests
 * search the real machine, so they need a Chinese font installed there.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class FontLocatorTests
{
    [Fact]
    public void Finds_a_chinese_font_on_this_machine()
    {
        var font = new FontLocator().Locate();
        Assert.True(File.Exists(font.Path));
        Assert.True(FontLocator.CoversChinese(font));
    }

    [Fact]
    public void Falls_back_to_known_paths_without_fontconfig()
    {
        // A command that cannot be started must not end the search; the result then has to match a
        // known entry in both path and face index.
        var font = new FontLocator { FontConfigCommand = "meadowkin-no-such-command" }.Locate();
        Assert.Contains(FontLocator.DefaultKnownFonts, known => known.Path == font.Path && known.FaceIndex == font.FaceIndex);
    }

    [Fact]
    public void Configured_font_is_used_when_it_covers_chinese()
    {
        string path = SystemFont.WriteTemp(TestFontBuilder.Build(FontLocator.CoverageSample), "configured.ttf");
        var font = new FontLocator { Configured = new FontFile(path, 0) }.Locate();
        Assert.Equal(path, font.Path);
    }

    [Fact]
    public void Configured_font_without_chinese_is_refused_not_replaced()
    {
        string path = SystemFont.WriteTemp(TestFontBuilder.Build(), "latin.ttf");
        // A configured font is binding: without Chinese glyphs it raises an error, even on a
        // machine where the search would find another font.
        var error = Assert.Throws<FontNotFoundException>(() => new FontLocator { Configured = new FontFile(path, 0) }.Locate());
        Assert.Contains(path, error.Message);
        Assert.Contains($"\"{FontLocator.FontSetting}\"", error.Message);
    }

    [Fact]
    public void Configured_damaged_font_gives_font_load_error()
    {
        string path = SystemFont.WriteTemp([1, 2, 3], "broken.ttf");
        // Assert.Throws matches the exact type, so a damaged file is told apart from one that
        // merely lacks Chinese.
        Assert.Throws<FontLoadException>(() => new FontLocator { Configured = new FontFile(path, 0) }.Locate());
    }

    [Fact]
    public void Nothing_usable_names_the_package_the_setting_and_each_rejected_file()
    {
        string broken = SystemFont.WriteTemp([1, 2, 3], "broken.ttf");
        string latin = SystemFont.WriteTemp(TestFontBuilder.Build(), "latin.ttf");
        // With no command and only a damaged, a Latin and an absent file to try, fonts installed
        // on the machine cannot rescue the search.
        var locator = new FontLocator
        {
            FontConfigCommand = null,
            KnownFonts = [new(broken, 0), new(latin, 0), new(Path.Combine(Path.GetTempPath(), "meadowkin-absent.ttf"), 0)],
        };

        var error = Assert.Throws<FontNotFoundException>(locator.Locate);
        Assert.Contains("fonts-noto-cjk", error.Message);
        Assert.Contains($"\"{FontLocator.FontSetting}\"", error.Message);
        Assert.Contains(broken, error.Message);
        Assert.Contains($"'{latin}' has no Chinese glyphs", error.Message);
    }

    /// <summary>
    /// The index follows the last colon, so colons in the path survive. Only its low 16 bits select
    /// the face: 131073 = 2 × 65536 + 1 gives 1. A missing index means face 0.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a.ttc:2\n", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/fonts/with:colon/b.ttf:0", "/fonts/with:colon/b.ttf", 0)]
    [InlineData("/fonts/var.ttf:131073", "/fonts/var.ttf", 1)]
    [InlineData("/fonts/c.otf:", "/fonts/c.otf", 0)]
    public void Reads_fontconfig_answers(string output, string path, int face)
    {
        Assert.Equal(new FontFile(path, face), FontLocator.ParseFontConfig(output));
    }

    [Fact]
    public void Empty_fontconfig_answer_is_no_answer()
    {
        Assert.Null(FontLocator.ParseFontConfig(""));
        Assert.Null(FontLocator.AskFontConfig("meadowkin-no-such-command"));
    }
}
