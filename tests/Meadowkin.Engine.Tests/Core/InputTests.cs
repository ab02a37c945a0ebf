/*
 * Checks player input, the clipboard and the opening of web pages. Some tests script a test
 * backend by frame number, tick the engine and read the result, either from the engine or through
 * Sampler, a behaviour that writes down what it sees in a frame. Others feed an Input object
 * directly and need no engine. The launcher classes at the end stand in for the system's browser,
 * so that a test decides what becomes of a page.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Entries start with the frame number, so a test can pin both what arrived and when. Within
    /// one frame they follow the order of the checks in OnFrame, which the expected list relies on.
    /// </summary>
    sealed class Sampler : Behaviour
    {
        public readonly List<string> Seen = [];
        protected internal override void OnFrame()
        {
            var input = Engine.Input;
            long f = Engine.Clock.FrameCount;
            if (input.GetKeyDown(Key.Escape)) Seen.Add($"{f}:esc-down");
            if (input.GetKey(Key.Escape)) Seen.Add($"{f}:esc-held");
            if (input.GetKeyUp(Key.Escape)) Seen.Add($"{f}:esc-up");
            if (input.GetPointerDown(PointerButton.Left)) Seen.Add($"{f}:click@{input.PointerPosition.X},{input.PointerPosition.Y}");
            if (input.Wheel != Vector2.Zero) Seen.Add($"{f}:wheel {input.Wheel.Y}");
            if (input.TypedText.Length > 0) Seen.Add($"{f}:typed {input.TypedText}");
            float h = input.GetAxis("Horizontal");
            if (h != 0) Seen.Add($"{f}:h {h}");
        }
    }

    [Fact]
    public void Scripted_input_arrives_on_its_frame_and_transient_state_lasts_one_frame()
    {
        using var engine = TestEngine.Create(out var backend);
        var sampler = new SceneObject("s").AddComponent<Sampler>();
        // Pressed in frame 2 and held for two frames, the key reads as held in 2 and 3. Its
        // release shows in frame 4, where it no longer reads as held.
        backend.PressKey(2, Key.Escape, holdFrames: 2);
        backend.Click(3, new Vector2(100, 50));
        // Text and single characters go into one buffer in the order they are added, hence "是a".
        backend.At(4, i => { i.AddWheel(new Vector2(0, 1)); i.AddTypedText("是"); i.AddTypedChar('a'); });
        // The key is never let go, so the axis still reads 1 in frame 6, unlike the wheel and the
        // typed text of frame 4, which are gone in frame 5.
        backend.At(5, i => i.SetKey(Key.D, true));
        engine.Ticks(6);
        Assert.Equal(
            ["2:esc-down", "2:esc-held", "3:esc-held", "3:click@100,50", "4:esc-up", "4:wheel 1", "4:typed 是a", "5:h 1", "6:h 1"],
            sampler.Seen);
    }

    /// <summary>
    /// The last two rows are a lone surrogate and the number just past Unicode's last code point,
    /// 0x10FFFF; neither can be turned into text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(0xD800)]
    [InlineData(0x110000)]
    public void Invalid_typed_codepoints_are_dropped(int codepoint)
    {
        var input = new Input();
        input.AddTypedChar(codepoint);
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void Unknown_axis_is_an_error_listing_the_known_ones()
    {
        var e = Assert.Throws<ArgumentException>(() => new Input().GetAxis("Jump"));
        Assert.Contains("Horizontal", e.Message);
    }

    [Fact]
    public void Clipboard_without_a_system_one_keeps_text_in_memory_and_urls_are_checked()
    {
        using var engine = TestEngine.Create();
        engine.Clipboard.Text = "复制";
        Assert.Equal("复制", engine.Clipboard.Text);

        var opened = new List<Uri>();
        engine.Application.UrlLauncher = new Launcher(opened);
        // Capturing has to begin before the calls, since the two refused addresses are counted by
        // their warnings.
        using var log = Log.Capture();
        engine.Application.OpenUrl("https://example.org/privacy");
        engine.Application.OpenUrl("file:///etc/passwd");
        engine.Application.OpenUrl("not a url");
        Assert.Equal(["https://example.org/privacy"], opened.Select(u => u.AbsoluteUri));
        Assert.Equal(2, log.At(LogLevel.Warning).Count());
    }

    /// <summary>
    /// The booleans say what game code may still read under the hold. Escape is true in every row,
    /// which is also why AnyKeyDown is asserted without a condition.
    /// </summary>
    [Theory]
    [InlineData(InputHold.None, true, true, true)]
    [InlineData(InputHold.Keyboard, false, true, true)]
    [InlineData(InputHold.Pointer, true, false, true)]
    [InlineData(InputHold.All, false, false, true)]
    public void Game_code_reads_nothing_the_UI_holds_but_the_back_key(InputHold held, bool keys, bool pointer, bool escape)
    {
        var input = new Input();
        // This position is set before the hold and the second one after it, so the two can be told
        // apart when the pointer is read back.
        input.SetPointerPosition(new Vector2(10, 10));
        input.Held = held;
        input.SetKey(Key.B, true);
        // D drives the Horizontal axis to 1, which shows that a keyboard hold covers axes as well
        // as single keys.
        input.SetKey(Key.D, true);
        input.SetKey(Key.Escape, true);
        input.SetPointerButton(PointerButton.Left, true);
        input.SetPointerPosition(new Vector2(50, 60));
        input.AddWheel(new Vector2(0, 1));
        input.AddTypedText("b");

        Assert.Equal(keys, input.GetKeyDown(Key.B));
        Assert.Equal(keys, input.GetKey(Key.B));
        Assert.Equal(keys ? "b" : "", input.TypedText);
        Assert.Equal(keys ? 1f : 0f, input.GetAxis("Horizontal"));
        Assert.Equal(pointer, input.GetPointerDown(PointerButton.Left));
        Assert.Equal(pointer ? 1f : 0f, input.Wheel.Y);
        // A held pointer stays where the hold found it and does not move.
        Assert.Equal(pointer ? new Vector2(50, 60) : new Vector2(10, 10), input.PointerPosition);
        Assert.Equal(escape, input.GetKeyDown(Key.Escape));
        Assert.True(input.AnyKeyDown);
        // The UI reads it all.
        Assert.True(input.Unfiltered.GetKeyDown(Key.B) && input.Unfiltered.GetPointerDown(PointerButton.Left));
        Assert.Equal(new Vector2(50, 60), input.Unfiltered.PointerPosition);
        Assert.Equal("b", input.Unfiltered.TypedText);
    }

    [Fact]
    public void A_key_held_down_through_a_dialog_reads_as_held_once_the_dialog_closes_but_never_as_pressed()
    {
        using var engine = TestEngine.Create(out var backend);
        engine.Input.Held = InputHold.All;
        backend.At(1, i => i.SetKey(Key.B, true));
        engine.Ticks(1);
        Assert.False(engine.Input.GetKeyDown(Key.B));
        // The key went down in frame 1, under the hold. In the next frame it is still down but not
        // newly pressed, so lifting the hold must not make the old press show up late.
        engine.Input.Held = InputHold.None;
        engine.Ticks(1);
        Assert.True(engine.Input.GetKey(Key.B));
        Assert.False(engine.Input.GetKeyDown(Key.B));
    }

    [Fact]
    public void A_page_that_no_browser_takes_is_told_in_a_later_frame_and_one_that_opens_is_not()
    {
        using var engine = TestEngine.Create();
        using var log = Log.Capture();
        var notOpened = new List<string>();
        // One answer is taken per opened page, in order: a opens, b is turned down and c fails
        // with an exception.
        var answers = new Queue<Task<bool>>([Task.FromResult(true), Task.FromResult(false), Task.FromException<bool>(new InvalidOperationException("no opener"))]);
        engine.Application.UrlLauncher = new AnsweringLauncher(answers);
        engine.Application.OpenUrl("https://example.org/a", notOpened.Add);
        engine.Application.OpenUrl("https://example.org/b", notOpened.Add);
        engine.Application.OpenUrl("https://example.org/c", notOpened.Add);
        // This address is refused before it gets to the launcher, whose queue is empty by now and
        // would throw. Its callback therefore runs at once, while b and c wait for a tick although
        // their tasks are already complete.
        engine.Application.OpenUrl("file:///etc/passwd", notOpened.Add);
        Assert.Equal(["file:///etc/passwd"], notOpened);
        engine.Ticks(1);
        // Sorted, because the order in which b and c are reported is not part of the check.
        Assert.Equal(["file:///etc/passwd", "https://example.org/b", "https://example.org/c"], notOpened.Order());
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("no opener"));
    }

    sealed class AnsweringLauncher(Queue<Task<bool>> answers) : IUrlLauncher
    {
        /// <summary>
        /// The address plays no part; the call order alone picks the answer. A call beyond the last
        /// answer throws.
        /// </summary>
        public Task<bool> Open(Uri url) => answers.Dequeue();
    }

    sealed class Launcher(List<Uri> opened) : IUrlLauncher
    {
        public Task<bool> Open(Uri url)
        {
            opened.Add(url);
            return Task.FromResult(true);
        }
    }
}
