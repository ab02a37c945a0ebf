/*
 * Checks the per-frame drawing hook of UI objects. A callback on a child of a half-transparent,
 * clipping panel records its context and draws two rectangles in local coordinates. The test then
 * finds the child's quads in the backend's draw list by owner and compares them with screen
 * rectangles, where y points up.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class UpdateContextTests
{
    static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    [Fact]
    public void Objects_draw_their_own_quads_each_frame_in_their_space_under_their_parents_alpha_and_clip()
    {
        using var t = new UITest();
        var panel = Shapes.Panel(100, 100, 100, 100, "panel");
        panel.overflow = OverflowType.Hidden;
        panel.alpha = 0.5f;
        t.Root.AddChild(panel);
        var meter = Shapes.Panel(10, 20, 60, 30, "meter");
        panel.AddChild(meter);
        var seen = new List<(long Frame, float Alpha, bool Clipped, bool Inside, bool Outside)>();
        meter.onUpdate = c =>
        {
            Assert.Same(meter, c.target);
            // The meter starts at x 110, so local x 200 is 310 on screen, beyond the panel's edge
            // at 200.
            seen.Add((c.frameCount, c.alpha, c.clipped, c.IsVisible(0, 0, 10, 10), c.IsVisible(200, 0, 10, 10)));
            c.DrawRect(5, 5, 40, 10, Color.Red);
            c.DrawRect(80, 0, 40, 10, Color.Blue); // half outside the panel
        };
        t.Ticks(2);

        Assert.Equal([(1L, 0.5f, true, true, false), (2L, 0.5f, true, true, false)], seen);
        var quads = t.Backend.DrawList.Commands.ToArray().Where(q => ReferenceEquals(q.Owner, meter)).ToArray();
        // Two quads after two frames: the list holds the latest frame alone.
        Assert.Equal(2, quads.Length);
        Assert.Equal(new Rect(115, 720 - 135, 40, 10), Round(quads[0].Quad.BoundingRect));
        Assert.Equal(0.5f, quads[0].Color.A, 3);
        // Cut at the panel's right edge (x 200).
        Assert.Equal(new Rect(190, 720 - 130, 10, 10), Round(quads[1].Quad.BoundingRect));

        // A hidden object gets no further update calls.
        meter.visible = false;
        t.Ticks();
        Assert.Equal(2, seen.Count);
    }
}
