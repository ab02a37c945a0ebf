/*
 * Checks how TextLayout breaks, aligns and spaces lines of text. Tests go through the Layout
 * helper, which puts the placed glyphs into the shared _output list and returns the size and line
 * count, so a second call replaces the glyphs the first one left. Lines then rebuilds the drawn
 * text of the lines from the glyph tops. The last theory uses a real font instead of the test
 * font, so it compares Measure with Layout and checks general rules rather than exact positions.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

/// <summary>
/// Positions are exact with the test font at 16 px: Latin 8 px, the wide characters 16 px, a space 4 px, lines
/// 16 px, and each glyph's ink starts 1 px right of the pen and 2 px below the line's top.
/// </summary>
public class TextLayoutTests
{
    const float Size = 16;

    readonly Font _font = SystemFont.LoadTestFont();
    readonly TextLayout _layout = new(new GlyphAtlas());
    readonly List<PlacedGlyph> _output = [];

    TextLayoutResult Layout(string text, TextLayoutOptions options = default) => _layout.Layout(text, _font, Size, options, _output);

    /// <summary>
    /// In the expected strings '|' parts the lines, and spaces are missing because they yield no
    /// glyph. A width of 0 turns wrapping off. At 60 px "aaa bbb" takes 24 + 4 + 24 = 52 and " ccc"
    /// would reach 80, so "ccc" moves down. A word wider than the line is cut where the line is
    /// full: 28 px holds three letters (24) but not four (32), while five letters fill 40 px
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 60, "aaabbb|ccc")]
    [InlineData("aaa bbb ccc", 0, "aaabbbccc")]
    [InlineData("aaa   bbb", 30, "aaa|bbb")]
    [InlineData("aaaaaaaaaa", 28, "aaa|aaa|aaa|a")]
    [InlineData("aaa bbbbbbbbbb", 40, "aaa|bbbbb|bbbbb")]
    [InlineData("aaa bbb\nc", 30, "aaa|bbb|c")]
    [InlineData("一二三四五六七", 40, "一二|三四|五六|七")]
    [InlineData("一二，三", 40, "一|二，|三")]
    [InlineData("一（二）", 48, "一|（二）")]
    [InlineData("ab一二cd", 40, "ab一|二cd")]
    [InlineData("a", 1, "a")]
    public void Wraps_latin_at_spaces_and_cjk_between_characters(string text, float maxWidth, string expected)
    {
        // The wide comma may not start a line, so at 40 px the character before it moves down too,
        // though both first characters (32 px) would fit. Brackets are kept with their content in
        // the same way: the closing one may not start a line nor the opening one end it, so all
        // three move down together. A letter wider than the box still gets a line of its own.
        var result = Layout(text, new TextLayoutOptions { MaxWidth = maxWidth });
        Assert.Equal(expected, string.Join('|', Lines(text)));
        Assert.Equal(expected.Split('|').Length, result.LineCount);
        Assert.Equal(result.LineCount * 16f, result.Height);
    }

    [Fact]
    public void Wrapped_lines_drop_hanging_spaces_and_start_at_the_left_edge()
    {
        var result = Layout("aaa bbb ccc", new TextLayoutOptions { MaxWidth = 60 });
        Assert.Equal(52f, result.Width);
        // Index 8 is the first 'c'. X = 1 shows that the space before it was left on the first
        // line and did not shift the second.
        var c = _output.First(g => g.CharIndex == 8);
        Assert.Equal((1f, 18f), (c.X, c.Y));
    }

    /// <summary>
    /// A width of 0 gives no box, so lines align within the widest one, 32 px: the 16 px line is
    /// centred at (32 - 16) / 2 = 8, plus 1 for the ink. In a box of 100 the same line starts at 42
    /// and the longer one at 34.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, 0, 1, 1)]
    [InlineData(HorizontalAlignment.Center, 0, 9, 1)]
    [InlineData(HorizontalAlignment.Right, 0, 17, 1)]
    [InlineData(HorizontalAlignment.Center, 100, 43, 35)]
    [InlineData(HorizontalAlignment.Right, 100, 85, 69)]
    public void Aligns_each_line_in_the_box(HorizontalAlignment alignment, float maxWidth, float firstLineX, float secondLineX)
    {
        var result = Layout("aa\naaaa", new TextLayoutOptions { Alignment = alignment, MaxWidth = maxWidth });
        // The reported width is that of the text, not of the box, even when MaxWidth is 100.
        Assert.Equal(32f, result.Width);
        Assert.Equal(firstLineX, _output[0].X);
        // The newline places no glyph, so index 2 is the first letter of the second line.
        Assert.Equal(secondLineX, _output[2].X);
    }

    [Fact]
    public void Newlines_tabs_and_surrogate_pairs()
    {
        var result = Layout("a\r\nb\n\nc\t\U00020000d");
        Assert.Equal(4, result.LineCount);
        Assert.Equal(64f, result.Height);
        // "\r\n" counts as one break and the empty line yields no glyph. The surrogate pair takes
        // indices 8 and 9 but gives one glyph at its first half, so 'd' follows at 10.
        Assert.Equal([0, 3, 6, 8, 10], _output.Select(g => g.CharIndex));
        Assert.Equal([2f, 18f, 50f, 50f, 50f], _output.Select(g => g.Y));
        // 'c', then a tab of four spaces (16 px), the wide character, then 'd'.
        Assert.Equal([1f, 25f, 41f], _output.Skip(2).Select(g => g.X));
        Assert.Equal(48f, result.Width);
    }

    [Fact]
    public void Letter_spacing_line_spacing_and_kerning()
    {
        var spaced = Layout("aaa\nAV", new TextLayoutOptions { LetterSpacing = 2, LineSpacing = 4 });
        Assert.Equal([1f, 11f, 21f], _output.Take(3).Select(g => g.X));
        Assert.Equal(28f, spaced.Width);                // no spacing after the last letter
        Assert.Equal(36f, spaced.Height);
        Assert.Equal(22f, _output[3].Y);
        Assert.Equal(1f + 8 - 2 + 2, _output[4].X);     // 'V' pulled 2 px towards 'A', letter spacing still added
    }

    [Fact]
    public void Empty_text_has_no_lines()
    {
        // A stale glyph goes in first, to prove that empty text still clears the list.
        _output.Add(default);
        Assert.Equal(default, Layout(""));
        Assert.Empty(_output);
    }

    public static TheoryData<string, float, float, HorizontalAlignment> RealTexts() => new()
    {
        { "是否退出游戏", 24, 0, HorizontalAlignment.Left },
        { "本次下载需要消耗{0}MB的流量,是否继续下载?下载资源请勿切换到后台，卡100%时请退出重新载入", 18.6f, 200, HorizontalAlignment.Center },
        { "The quick brown fox jumps over the lazy dog.\n快速的棕色狐狸 jumps over\t懒狗。", 21, 150, HorizontalAlignment.Right },
        { "Supercalifragilisticexpialidocious 一二三", 30, 90, HorizontalAlignment.Left },
    };

    [Theory]
    [MemberData(nameof(RealTexts))]
    public void Measure_equals_layout_and_no_character_is_lost(string text, float size, float maxWidth, HorizontalAlignment alignment)
    {
        var font = SystemFont.Font;
        var options = new TextLayoutOptions { MaxWidth = maxWidth, Alignment = alignment, LineSpacing = 3 };
        var laidOut = _layout.Layout(text, font, size, options, _output);
        var measured = _layout.Measure(text, font, size, options);

        Assert.Equal(laidOut, measured);
        if (maxWidth > 0) Assert.InRange(laidOut.Width, 1, maxWidth);
        var drawn = _output.Select(g => g.CharIndex).ToHashSet();
        for (int i = 0; i < text.Length; i++)
            if (!char.IsWhiteSpace(text[i])) Assert.Contains(i, drawn);
        // Fractional sizes such as 18.6 and centred lines would otherwise leave glyphs between
        // pixels.
        Assert.All(_output, g => Assert.True(g.X == MathF.Floor(g.X) && g.Y == MathF.Floor(g.Y), $"quad at {g.X},{g.Y} is not on whole pixels"));
    }

    /// <summary>The drawn characters of each line, lines told apart by their quads' top.</summary>
    List<string> Lines(string text)
    {
        var lines = new List<string>();
        // NaN differs from every number, so the first glyph opens a line without a special case.
        float top = float.NaN;
        foreach (var g in _output)
        {
            if (g.Y != top)
            {
                lines.Add("");
                top = g.Y;
            }
            // Takes one UTF-16 unit per glyph, so this helper suits only texts without surrogate
            // pairs.
            lines[^1] += text[g.CharIndex];
        }
        return lines;
    }
}
