/*
 * Follows text from UBB tags through layout to the glyphs drawn and the links clicked. The parser
 * cases compare strings without an engine, while the layout cases create a UITest first and then
 * measure fields in the test font. Expected sizes come from 8 px per ASCII letter, 16 px per line
 * and a 2 px gutter on every side. Cases that look at drawing or clicks must add the field to the
 * root and tick a frame before reading results.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class UBBTests
{
    /// <summary>
    /// Tags convert in properly nested pairs. In [b][i]x[/b][/i] the closing b pairs with the
    /// opening b, so [i] and the late [/i] stay as text. A url without an attribute uses its
    /// content as the target, and &lt; and &amp; in plain text are escaped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("[b]bold[/b] and [i]it[/i]", "<b>bold</b> and <i>it</i>")]
    [InlineData("[color=#FF0000]red[/color]", "<font color='#FF0000'>red</font>")]
    [InlineData("[size=30]big[/size]", "<font size='30'>big</font>")]
    [InlineData("[url=1]terms[/url]", "<a href='1'>terms</a>")]
    [InlineData("[url]http://a.example[/url]", "<a href='http://a.example'>http://a.example</a>")]
    [InlineData("[img]ui://pack/icon[/img]", "<img src='ui://pack/icon'/>")]
    [InlineData("[b]open", "[b]open")]
    [InlineData("close[/b]", "close[/b]")]
    [InlineData("[wave]unknown[/wave]", "[wave]unknown[/wave]")]
    [InlineData("[b][i]x[/b][/i]", "<b>[i]x</b>[/i]")]
    [InlineData("a < b & [broken", "a &lt; b &amp; [broken")]
    [InlineData("[color=#FF0000]红色[/color]警告", "<font color='#FF0000'>红色</font>警告")]
    public void UBB_becomes_markup_and_bad_tags_stay_text(string ubb, string markup) =>
        Assert.Equal(markup, new UBBParser().Parse(ubb));

    [Fact]
    public void Handlers_add_tags()
    {
        var parser = new UBBParser();
        // The handler is called for the opening and the closing tag, told apart by end, and its
        // return value replaces the tag.
        parser.handlers["em"] = (name, end, attr) => end ? "</i>" : "<i>";
        Assert.Equal("<i>x</i>", parser.Parse("[em]x[/em]"));
    }
}

public class TextTests
{
    /// <summary>
    /// Line spacing 0 makes heights whole multiples of 16 px plus gutters. A positive width is set
    /// before the text, with a height of 100 that the Height mode later replaces; width 0 leaves
    /// the size to the text.
    /// </summary>
    static GTextField Text(string text, AutoSizeType autoSize = AutoSizeType.Both, float width = 0)
    {
        var t = new GTextField { autoSize = autoSize };
        t.textFormat = new TextFormat { size = 16, lineSpacing = 0, color = Color.Black };
        if (width > 0) t.SetSize(width, 100);
        t.text = text;
        return t;
    }

    [Fact]
    public void Auto_size_measures_the_text_with_the_gutter()
    {
        using var t = new UITest();
        var field = Text("Hello");
        // 5 letters of 8 px, one 16 px line, 2 px around.
        Assert.Equal(new Vector2(44, 20), field.size);
        // The longer line, "there", sets the width at 5 * 8 + 4 = 44, and two lines give 2 * 16 +
        // 4 = 36.
        field.text = "Hi\nthere";
        Assert.Equal(new Vector2(44, 36), field.size);
        Assert.Equal(2, field.lineCount);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_Chinese_characters()
    {
        using var t = new UITest();
        // 80 px hold ten letters: "aaaa bbbb" takes 72, and adding " cccc" would need 112, so the
        // third word wraps.
        var field = Text("aaaa bbbb cccc", AutoSizeType.Height, width: 2 * GTextField.Gutter + 80);
        Assert.Equal(2, field.lineCount);
        Assert.Equal(2 * 16 + 4, field.height);

        // Without spaces a break may fall between characters: at 16 px each, four fit in 64 px, so
        // ten fill lines of 4, 4 and 2.
        var chinese = Text("一二三四五六七八九十", AutoSizeType.Height, width: 2 * GTextField.Gutter + 64);
        Assert.Equal(3, chinese.lineCount);
    }

    [Fact]
    public void Alignment_places_glyphs_in_the_box_and_they_are_drawn_on_the_UI_layer()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var field = Text("ab", AutoSizeType.None, width: 104);
        field.name = "label";
        field.align = AlignType.Right;
        field.SetXY(100, 50);
        t.Root.AddChild(field);
        t.Ticks();

        var drawn = recorder.FindOverlay("label")!;
        Assert.Equal(2, drawn.GlyphCount);
        Assert.Equal("ab", drawn.Text);
        // Right edge: 100 + 104 - 2 (gutter) - 1 (ink of 'b' ends 1 px before its advance).
        Assert.Equal(201, drawn.ScreenRect.XMax, 1);
        // Ink from 4 px below the top of the line (12 px ascent, ink 10 px tall) in screen y-up.
        Assert.Equal(720 - 52 - 2, drawn.ScreenRect.YMax, 1);
    }

    [Fact]
    public void UBB_text_draws_its_runs_in_their_colours()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var field = Text("[color=#FF0000]ab[/color]cd");
        field.UBBEnabled = true;
        field.name = "rich";
        t.Root.AddChild(field);
        t.Ticks();
        // Glyph commands come in reading order, so the colours line up with a, b, c and d.
        var glyphs = t.Backend.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).ToArray();
        Assert.Equal([Color.Red, Color.Red, Color.Black, Color.Black], glyphs.Select(g => g.Color));
        // The tags take no room: four letters and two gutters make 36 px.
        Assert.Equal(4 * 8 + 4, field.width);
    }

    [Fact]
    public void Clicking_a_link_raises_the_link_event_with_its_data_and_it_bubbles()
    {
        using var t = new UITest();
        var panel = t.Root.AddChild(Shapes.Panel(0, 0, 600, 200)).asCom!;
        var rich = new GRichTextField { UBBEnabled = true, autoSize = AutoSizeType.Both };
        rich.textFormat = new TextFormat { size = 16 };
        rich.text = "read [url=1]terms[/url] or [url=0]privacy[/url]";
        rich.SetXY(10, 10);
        panel.AddChild(rich);
        var links = new List<string>();
        // The listener sits on the parent panel, so it hears the event only if it bubbles up from
        // the text field.
        panel.onClickLink.Add(c => links.Add((string)c.data!));
        t.Ticks();

        Assert.Equal(["1", "0"], rich.links);
        // LinkRect takes the link's position in the text, not its data: index 1 is "privacy",
        // whose data is "0".
        var privacy = rich.LinkRect(1);
        t.Click(rich.LocalToRoot(privacy.Center));
        var terms = rich.LinkRect(0);
        t.Click(rich.LocalToRoot(terms.Center));
        // This point lies on the word "read", outside both links, so the list must stay at two
        // entries.
        t.Click(rich.LocalToRoot(new Vector2(4, 10)));

        Assert.Equal(["0", "1"], links);
    }

    [Fact]
    public void A_character_no_font_has_is_drawn_as_a_mark_with_one_warning()
    {
        using var t = new UITest();
        using var log = Log.Capture();
        // The code point lies outside the basic plane and takes two UTF-16 units, yet the warning
        // must name it as one character. Two occurrences over two frames still give one message.
        var field = Text("\U0010FFFD x \U0010FFFD");
        t.Root.AddChild(field);
        t.Ticks(2);
        Assert.Equal(1, log.Messages.Count(l => l.Contains("U+10FFFD")));
        Assert.True(field.width > 3 * 8);
    }

    [Fact]
    public void Chinese_text_lays_out_through_the_fallback_font()
    {
        using var t = new UITest();
        var field = Text("是否退出游戏");
        Assert.Equal(1, field.lineCount);
        // The fallback font depends on the machine, so the check is a lower bound of 14 px per
        // character, 84 px in all, rather than an exact width.
        Assert.True(field.width > 6 * 14, $"width {field.width}");
    }
}

public class FittingTests
{
    [Fact]
    public void Shrink_scales_the_text_down_to_fit_and_ellipsis_cuts_it_with_a_mark()
    {
        using var t = new UITest();
        var shrink = new GTextField { autoSize = AutoSizeType.Shrink, singleLine = true };
        shrink.textFormat = new TextFormat { size = 16 };
        // Ten letters need 80 px at size 16 but have 40, so the text must shrink to about half.
        // The lower bound of 30 catches shrinking too far.
        shrink.SetSize(2 * GTextField.Gutter + 40, 24);
        shrink.text = "abcdefghij";
        Assert.InRange(shrink.textWidth, 30, 40);

        var cut = new GTextField { autoSize = AutoSizeType.Ellipsis, singleLine = true, name = "cut" };
        cut.textFormat = new TextFormat { size = 16 };
        cut.SetSize(2 * GTextField.Gutter + 60, 24);
        cut.text = "abcdefghij";
        t.Root.AddChild(cut);
        t.Ticks();
        Assert.True(cut.textWidth <= 60);
        Assert.Equal("abcdefghij", cut.text);
        // The text property keeps the full string; the cut shows only in the laid-out content.
        var shown = cut._content.Text.ToString();
        Assert.EndsWith("…", shown);
        // Dropping the final mark must leave a prefix of the source, and the length check asks for
        // at least four letters before it.
        Assert.StartsWith(shown[..^1], "abcdefghij");
        Assert.True(shown.Length >= 5, shown);
    }
}
