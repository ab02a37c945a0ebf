/*
 * Checks how text labels are laid out, rasterised into a glyph atlas and drawn. AddText builds a
 * label with a fixed font and size and an atlas supplied by the test, then a tick produces the
 * draw that the recorder finds under the object name "label". The tests read results from three
 * places: the recorder for what reached the screen, the renderer for box size and line count, and
 * the atlas for how many glyphs were rasterised.
 */
using System.Numerics;
using Meadowkin.Engine.Tests.Text;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Rendering;

public class TextRendererTests
{
    /// <summary>
    /// The object name "label" is what the tests pass to recorder.Find, so the two must stay the
    /// same. The caller keeps the atlas to inspect it after the frame.
    /// </summary>
    static TextRenderer AddText(string text, Vector3 position, GlyphAtlas atlas)
    {
        var o = new SceneObject("label");
        o.Transform.LocalPosition = position;
        var t = o.AddComponent<TextRenderer>();
        t.Font = SystemFont.Font;
        t.Atlas = atlas;
        t.FontSize = 40;
        t.Text = text;
        return t;
    }

    [Fact]
    public void Glyph_quads_fill_the_text_box_around_the_pivot()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        RenderScene.AddCamera();
        var atlas = new GlyphAtlas(256);
        // World x = 1 at 100 pixels per unit lands 100 pixels right of the screen centre: 640 +
        // 100 = 740.
        var text = AddText("村庄 建设", new Vector3(1, 0, 0), atlas);
        text.Color = Color.Yellow;
        engine.Ticks(1);

        var draw = recorder.Find("label")!;
        Assert.Equal(RecordedKind.Text, draw.Kind);
        Assert.Equal("村庄 建设", draw.Text);
        Assert.Equal(4, draw.QuadCount); // the space has no ink
        Assert.Equal(Color.Yellow, draw.Color);
        // The box is centred on (740, 360); ink lies inside it.
        var box = text.PixelSize;
        // 30 pixels per glyph is a loose lower bound for four 40 pixel glyphs, so the check does
        // not depend on exact font metrics.
        Assert.True(box.X > 4 * 30 && box.Y >= 40, $"box {box}");
        var r = draw.ScreenRect;
        Assert.InRange(r.X, 740 - box.X / 2 - 0.01f, 740f);
        Assert.InRange(r.XMax, 740f, 740 + box.X / 2 + 0.01f);
        Assert.InRange(r.Y, 360 - box.Y / 2 - 0.01f, 360f);
        Assert.InRange(r.YMax, 360f, 360 + box.Y / 2 + 0.01f);

        // The draw list still holds the last frame's commands after the tick, which lets the test
        // look at single glyph quads.
        var glyphs = backend.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).ToArray();
        Assert.All(glyphs, g => Assert.Same(atlas.Pages[0], g.Page));
        // Left to right, on one baseline.
        Assert.True(glyphs.Zip(glyphs.Skip(1)).All(p => p.First.Quad.BottomLeft.X < p.Second.Quad.BottomLeft.X));
    }

    [Fact]
    public void Layout_is_kept_until_something_changes_and_follows_wrapping_and_alignment()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        RenderScene.AddCamera();
        var atlas = new GlyphAtlas(256);
        var text = AddText("天气晴朗", Vector3.Zero, atlas);
        engine.Ticks(2);
        // Taken once all four glyphs are in the atlas; the later comparison shows that wrapping
        // again reuses them.
        int rasterised = atlas.RasterisedCount;
        Assert.Equal(1, text.LineCount);

        // Two glyphs need 80 of the 90 pixels and a third would need 120, so four glyphs make two
        // lines. The 10 pixels left over are what right alignment can shift.
        text.MaxWidth = 90; // two 40 px glyphs per line
        text.Alignment = HorizontalAlignment.Left;
        engine.Ticks(1);
        Assert.Equal(2, text.LineCount);
        Assert.Equal(rasterised, atlas.RasterisedCount);
        float leftEdge = recorder.Find("label")!.ScreenRect.X;

        text.Alignment = HorizontalAlignment.Right;
        engine.Ticks(1);
        Assert.True(recorder.Find("label")!.ScreenRect.X > leftEdge);

        text.Text = "";
        engine.Ticks(1);
        Assert.Null(recorder.Find("label"));
    }

    [Fact]
    public void A_missing_font_is_logged_once_and_draws_nothing()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        using var log = Log.Capture();
        RenderScene.AddCamera();
        var text = AddText("你好", Vector3.Zero, new GlyphAtlas(64));
        // The locator is shared by the whole process, so the finally block must put it back or
        // later tests would find no font.
        var saved = Fonts.Locator;
        try
        {
            // A machine without any usable font.
            Fonts.Locator = new FontLocator { FontConfigCommand = null, KnownFonts = [] };
            // A default font resolved earlier would be used despite the empty locator, and the
            // test would then prove nothing.
            Assert.False(Fonts.HasDefault, "this test needs the process-wide default font unresolved");
            text.Font = null;
            // Three frames hit the missing font, yet a single error is expected, so logging on
            // every frame would fail here.
            engine.Ticks(3);
        }
        finally { Fonts.Locator = saved; }
        Assert.Empty(recorder.DrawOrder);
        Assert.Single(log.At(LogLevel.Error), m => m.Contains("no font to draw '你好'"));
    }
}
