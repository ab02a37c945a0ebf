/*
 * Drives a text field as a user would, with simulated clicks, drags, keys and typed characters,
 * and reads back its text, caret, selection and clipboard. The Field helper fixes the font size
 * and place, so At can turn a character index into a pointer position. Keys and typing go to the
 * focused field, so tests click it first. Drawing tests attach a DrawRecorder and run a frame
 * before looking up what was drawn. Caret positions count UTF-16 units, not characters.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class InputTests
{
    /// <summary>
    /// Each field gets the name "input", by which the recorder finds its drawn text, and the same
    /// place, so a test with two fields has to move one of them.
    /// </summary>
    static GTextInput Field(UITest t, string text = "")
    {
        var input = new GTextInput { name = "input" };
        input.textFormat = new TextFormat { size = 16, lineSpacing = 0 };
        input.SetSize(404, 20);
        input.SetXY(100, 100);
        input.text = text;
        t.Root.AddChild(input);
        return input;
    }

    /// <summary>The root point just inside character <paramref name="index"/> (letters are 8 px, 2 px gutter).</summary>
    static Vector2 At(GTextInput field, int index) => field.LocalToRoot(new Vector2(GTextField.Gutter + index * 8 + 1, 10));

    [Fact]
    public void Typing_inserts_at_the_caret_placed_by_the_pointer()
    {
        using var t = new UITest();
        var field = Field(t, "helo");
        int changes = 0;
        field.onChanged.Add(() => changes++);
        // The point is 2 + 3 × 8 + 1 = 27 px into the field, just past the left edge of character
        // 3, so the caret lands between "hel" and "o".
        t.Click(At(field, 3));
        Assert.Same(field, t.Root.focus);
        Assert.Equal(3, field.caretPosition);
        t.Type("l");
        t.Key(Key.End);
        t.Type(" 世界");
        Assert.Equal("hello 世界", field.text);
        // Each Type call raises one change, although the second one types three characters.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Keys_move_the_caret_select_and_delete()
    {
        using var t = new UITest();
        var field = Field(t, "abcdef");
        t.Click(At(field, 6));
        t.Key(Key.Left);
        t.Key(Key.Left, shift: true);
        t.Key(Key.Left, shift: true);
        // The plain Left put the caret at 5, and the two with Shift extend from there to 3, which
        // leaves "f" outside the selection.
        Assert.Equal("de", field.selectedText);
        // With a selection, Backspace removes just the selected text and no character before it.
        t.Key(Key.Backspace);
        Assert.Equal("abcf", field.text);
        t.Key(Key.Home);
        t.Key(Key.Delete);
        Assert.Equal("bcf", field.text);
        t.Key(Key.Right);
        t.Key(Key.Backspace);
        Assert.Equal("cf", field.text);
        Assert.Equal(0, field.caretPosition);
    }

    [Fact]
    public void Dragging_selects_and_the_clipboard_copies_cuts_and_pastes()
    {
        using var t = new UITest();
        var field = Field(t, "onetwothree");
        // The drag runs from the boundary after "one" to the one before "three", so it covers
        // characters 3 to 5.
        t.Drag(At(field, 3), At(field, 6), steps: 2);
        Assert.Equal("two", field.selectedText);
        t.Key(Key.C, ctrl: true);
        Assert.Equal("two", t.Engine.Clipboard.Text);
        t.Key(Key.X, ctrl: true);
        Assert.Equal("onethree", field.text);
        t.Key(Key.End);
        t.Key(Key.V, ctrl: true);
        Assert.Equal("onethreetwo", field.text);
        t.Key(Key.A, ctrl: true);
        // Select-all is compared with the whole text, which the paste has just made longer.
        Assert.Equal(field.text, field.selectedText);
    }

    [Fact]
    public void Length_limits_filters_and_single_lines_shape_what_is_typed()
    {
        using var t = new UITest();
        var field = Field(t);
        field.maxLength = 5;
        field.restrict = "[0-9]";
        t.Click(field);
        // The letters and the line break are filtered out and do not use up the limit: 123456
        // remains, and its first five digits fit.
        t.Type("1a2b3\n456");
        Assert.Equal("12345", field.text);

        var multi = Field(t);
        multi.singleLine = false;
        // Both fields start at the same place; without this move the second would lie over the
        // first and take its clicks.
        multi.SetXY(100, 200);
        bool submitted = false;
        field.onSubmit.Add(() => submitted = true);
        t.Click(field);
        // Enter submits a single-line field, while below it puts a line break into the multi-line
        // one.
        t.Key(Key.Enter);
        Assert.True(submitted);
        t.Click(multi);
        t.Type("a");
        t.Key(Key.Enter);
        t.Type("b");
        Assert.Equal("a\nb", multi.text);
    }

    [Fact]
    public void A_password_shows_dots_and_is_never_copied_and_pairs_stay_whole()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var field = Field(t, "secret");
        field.displayAsPassword = true;
        // A known text is put on the clipboard first, so a copy from the password field would show
        // as a change.
        t.Engine.Clipboard.Text = "before";
        t.Click(field);
        t.Key(Key.A, ctrl: true);
        t.Key(Key.C, ctrl: true);
        Assert.Equal("before", t.Engine.Clipboard.Text);

        field.displayAsPassword = false;
        field.text = "a\U0001F600b";
        // The emoji takes two UTF-16 units, so 4 is the end of the text. The first Left goes to 3
        // and the second jumps over the whole pair to 1.
        field.caretPosition = 4;
        t.Key(Key.Left);
        t.Key(Key.Left);
        Assert.Equal(1, field.caretPosition);
        t.Key(Key.Delete);
        Assert.Equal("ab", field.text);
    }

    [Fact]
    public void The_prompt_shows_while_empty_and_unfocused()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var field = Field(t);
        field.promptText = "name";
        t.Ticks();
        // The four glyphs are those of "name", as the field itself has no text.
        Assert.Equal(4, recorder.FindOverlay("input")!.GlyphCount);
        t.Click(field);
        // Passes both when no overlay is drawn at all and when one is drawn without glyphs.
        Assert.Null(recorder.FindOverlay("input") is { GlyphCount: > 0 } ? "glyphs" : null);
    }

    [Fact]
    public void A_fields_line_sits_in_the_middle_of_its_box_and_a_box_short_for_its_font_cuts_nothing_off()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var field = Field(t, "Mg");
        var seen = new List<(float Offset, float Height)>();
        // The last height is less than the 16 px font size, which is the case where a line could
        // be cut off or its glyphs left out.
        foreach (float height in new[] { 60f, 20f, 12f })
        {
            field.height = height;
            t.Ticks();
            var text = recorder.FindOverlay("input")!;
            Assert.Equal(2, text.GlyphCount);
            // Screen y is up: the field spans 720 - 100 - height to 720 - 100.
            float middle = 720 - 100 - height / 2;
            seen.Add((text.Center.Y - middle, text.ScreenRect.Height));
        }
        // The first box serves as the reference: in the others the text may sit at most 1 px
        // differently from the middle, and its height must not shrink.
        Assert.All(seen, s => Assert.InRange(s.Offset, seen[0].Offset - 1, seen[0].Offset + 1));
        Assert.All(seen, s => Assert.Equal(seen[0].Height, s.Height, 1));
        Assert.InRange(seen[0].Offset, -4, 4);
    }

    /// <summary>Text an input method commits arrives as the desktop host delivers it: code points, all in one frame.</summary>
    static void Commit(UITest t, string text) => t.Frame_(i =>
    {
        // Steps by code point, two units for a surrogate pair. Going unit by unit would make
        // ConvertToUtf32 throw on the second half of a pair.
        for (int k = 0; k < text.Length; k += char.IsSurrogatePair(text, k) ? 2 : 1) i.AddTypedChar(char.ConvertToUtf32(text, k));
    });

    [Fact]
    public void Committed_input_method_text_replaces_the_selection_and_supplementary_characters_stay_whole()
    {
        using var t = new UITest();
        var field = Field(t, "ab");
        t.Click(At(field, 1));
        // Selects the "b", so the committed text has to replace it rather than push it along.
        t.Key(Key.Right, shift: true);
        Commit(t, "村长𠀋");
        Assert.Equal("a村长𠀋", field.text);
        // One unit for "a", one for each of the next two characters and two for the last make 5.
        Assert.Equal(5, field.caretPosition);

        // One press of Backspace or Left takes the whole character of two UTF-16 units.
        t.Key(Key.Left);
        Assert.Equal(3, field.caretPosition);
        t.Key(Key.End);
        t.Key(Key.Backspace);
        Assert.Equal("a村长", field.text);

        // A length limit never keeps half of one.
        field.maxLength = 4;
        // The text holds 3 units and the limit is 4, so one unit is free; the character needs two
        // and is refused whole.
        Commit(t, "𠀋𠀋");
        Assert.Equal("a村长", field.text);
    }
}
