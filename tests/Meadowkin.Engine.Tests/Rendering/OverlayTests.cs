/*
 * Checks that screen overlays draw after the cameras, sorted by their order value, and that the
 * recorder reports them with their owner. Panel is a minimal overlay that emits one additive quad;
 * the test registers two, renders a frame, then removes one and renders again.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class OverlayTests
{
    /// <summary>
    /// Serves as both the overlay and the item it draws, passing itself to the sink so that the
    /// recorded Owner can be compared with it.
    /// </summary>
    sealed class Panel(string name, int order, Rect rect, Color color) : IScreenOverlay, IOverlayItem
    {
        public int OverlayOrder => order;
        public string Name => name;
        public string? Text => null;

        public void DrawOverlay(OverlaySink sink)
        {
            var quad = new ScreenQuad
            {
                BottomLeft = rect.Min, BottomRight = new Vector2(rect.XMax, rect.Y),
                TopRight = rect.Max, TopLeft = new Vector2(rect.X, rect.YMax),
            };
            sink.Quad(null, new Vector4(0, 0, 1, 1), quad, color, DrawBlend.Additive, this);
        }
    }

    [Fact]
    public void Overlays_draw_after_every_camera_in_their_order_and_are_recorded()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        RenderScene.AddCamera();
        RenderScene.AddSprite("world", Vector3.Zero);
        // Registered first but with the higher order, so it must be drawn after "bottom".
        var top = new Panel("top", 10, new Rect(0, 0, 100, 50), Color.Red);
        var bottom = new Panel("bottom", 1, new Rect(10, 20, 30, 40), Color.Blue);
        engine.Rendering.AddOverlay(top);
        engine.Rendering.AddOverlay(bottom);
        // Added a second time on purpose: it must still be drawn only once.
        engine.Rendering.AddOverlay(bottom);

        engine.Ticks(1);

        Assert.Equal([RecordedKind.Camera, RecordedKind.Sprite, RecordedKind.Overlay, RecordedKind.Overlay],
            recorder.Draws.Select(d => d.Kind));
        Assert.Equal(["bottom", "top"], recorder.Overlay.Select(d => d.Name));
        var drawn = recorder.FindOverlay("top")!;
        Assert.Null(drawn.Camera);
        Assert.Equal(new Rect(0, 0, 100, 50), drawn.ScreenRect);
        Assert.Same(top, drawn.Owner);
        var kinds = backend.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        // These positions count from the end of the list, so another command in the overlay pass
        // would shift them. The second from last is the quad of "top", whose blend must come
        // through unchanged.
        Assert.Equal(DrawCommandKind.BeginOverlay, kinds[^6]);
        Assert.Equal(DrawBlend.Additive, backend.DrawList.Commands[^2].Blend);

        engine.Rendering.RemoveOverlay(top);
        engine.Ticks(1);
        Assert.Equal(["bottom"], recorder.Overlay.Select(d => d.Name));
    }
}
