using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class InputTests
{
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
        backend.PressKey(2, Key.Escape, holdFrames: 2);
        backend.Click(3, new Vector2(100, 50));
        backend.At(4, i => { i.AddWheel(new Vector2(0, 1)); i.AddTypedText("是"); i.AddTypedChar('a'); });
        backend.At(5, i => i.SetKey(Key.D, true));
        engine.Ticks(6);
        Assert.Equal(
            ["2:esc-down", "2:esc-held", "3:esc-held", "3:click@100,50", "4:esc-up", "4:wheel 1", "4:typed 是a", "5:h 1", "6:h 1"],
            sampler.Seen);
    }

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
        using var log = Log.Capture();
        engine.Application.OpenUrl("https://example.org/privacy");
        engine.Application.OpenUrl("file:///etc/passwd");
        engine.Application.OpenUrl("not a url");
        Assert.Equal(["https://example.org/privacy"], opened.Select(u => u.AbsoluteUri));
        Assert.Equal(2, log.At(LogLevel.Warning).Count());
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
