/*
 * Checks what the user interface sends to the renderer: order, position, clipping, colour and
 * allocation. Each test builds a small tree under the root, ticks the engine and reads either the
 * recorder's draws or the backend's command list. Layout counts y downwards from the top, while
 * the recorded screen rectangles count it upwards from the bottom, so the expected values are
 * flipped.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class DrawingTests
{
    [Fact]
    public void The_UI_draws_after_the_cameras_scaled_from_its_design_resolution()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var cameraObject = new SceneObject(t.Engine, "Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>();
        // The window is 1280 by 720, so both axes give a factor of 2/3 and the root keeps the full
        // design size.
        UIContentScaler.SetContentScaleFactor(1920, 1080);
        Assert.Equal(1280f / 1920f, GRoot.contentScaleFactor, 4);
        Assert.Equal(new Vector2(1920, 1080), t.Root.size);
        t.Root.AddChild(Shapes.Box(960, 540, 300, 150, "box", Color.Red));
        t.Ticks();

        Assert.Equal(RecordedKind.Camera, recorder.Draws[0].Kind);
        var box = recorder.FindOverlay("box")!;
        Assert.Equal(Color.Red, box.Color);
        // Scaled by 2/3, the box sits 360 below the top and is 200 by 100. Its lower edge is
        // therefore 720 - 360 - 100 = 260 above the bottom.
        Assert.Equal(new Rect(640, 360 - 100, 200, 100), Round(box.ScreenRect));
        Assert.Same(box, recorder.Draws[^1]);

        // A wider window keeps the design height and widens the root.
        t.Engine.Screen.SetSize(1920, 720);
        // Height still gives 720 / 1080 = 2/3, the smaller factor, so the root becomes 1920 /
        // (2/3) = 2880 wide.
        Assert.Equal(new Vector2(2880, 1080), t.Root.size);
    }

    /// <summary>
    /// Scaling leaves small floating-point errors that would break an exact comparison.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));

    [Fact]
    public void Clipping_cuts_quads_and_their_texture_coordinates_and_hides_what_is_outside()
    {
        using var t = new UITest();
        Packages.LoadTestPack();
        var panel = Shapes.Panel(100, 100, 100, 100, "panel");
        panel.overflow = OverflowType.Hidden;
        t.Root.AddChild(panel);
        var image = (GImage)UIPackage.CreateObject("TestPack", "dot")!;
        image.name = "dot";
        // The image hangs 12 over the panel's left edge and 12 below its bottom, leaving its upper
        // right quarter visible.
        image.SetXY(-12, 88);
        panel.AddChild(image);
        panel.AddChild(Shapes.Box(150, 0, 10, 10, "outside"));
        t.Ticks();

        var quads = t.Backend.DrawList.Commands.ToArray().Where(c => c.Owner is GObject { name: "dot" }).ToArray();
        var quad = Assert.Single(quads);
        var rect = quad.Quad.BoundingRect;
        // The panel's bottom is 200 below the top of the window, so the visible piece starts at
        // 720 - 200 = 520.
        Assert.Equal(new Rect(100, 720 - 200, 12, 12), Round(rect));
        var full = image.texture!.uv;
        // Half the image is cut on each axis, so the texture coordinates must start or end halfway
        // too; otherwise the whole picture would be squeezed into the quarter.
        Assert.Equal(full.X + (full.Z - full.X) / 2, quad.Uv.X, 4);
        Assert.Equal(full.Y + (full.W - full.Y) / 2, quad.Uv.W, 4);
        Assert.DoesNotContain(t.Backend.DrawList.Commands.ToArray(), c => c.Owner is GObject { name: "outside" });
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_grey_objects_draw_grey()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var panel = Shapes.Panel(0, 0, 200, 200);
        panel.alpha = 0.5f;
        var box = (GGraph)panel.AddChild(Shapes.Box(0, 0, 50, 50, "box", new Color(1, 0, 0, 0.8f)));
        t.Root.AddChild(panel);
        t.Ticks();
        // Panel 0.5 times box 0.8 gives 0.4.
        Assert.Equal(0.4f, recorder.FindOverlay("box")!.Color.A, 3);
        box.grayed = true;
        t.Ticks();
        var c = recorder.FindOverlay("box")!.Color;
        Assert.Equal(c.R, c.G);
        // Grey is the weighted brightness of the colour, and pure red contributes 0.299.
        Assert.Equal(0.299f, c.R, 3);
        box.visible = false;
        t.Ticks();
        Assert.Null(recorder.FindOverlay("box"));
    }

    [Fact]
    public void A_steady_window_of_controls_allocates_nothing_per_frame()
    {
        using var t = new UITest();
        var main = Packages.CreateMain(t);
        for (int i = 0; i < 4; i++)
        {
            var copy = (GComponent)UIPackage.CreateObject("TestPack", "Main")!;
            copy.SetXY(40 * i, 30 * i);
            t.Root.AddChild(copy);
        }
        // Lets first-use allocations, such as buffers growing, happen before measuring.
        t.Ticks(20);
        // The runtime may allocate on this thread now and then while it recompiles hot methods: a real
        // per-frame allocation shows in every window of 50 frames.
        var windows = new List<long>();
        // Stops at the first window with zero bytes and gives up after five, so the last entry
        // decides the result.
        for (int w = 0; w < 5 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Ticks(50);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, $"bytes allocated per 50 frames: {string.Join(", ", windows)}");
        // Guards against passing because little or nothing was drawn.
        Assert.True(t.Backend.DrawList.Count > 100);
    }

    [Fact]
    public void A_panel_in_the_scene_draws_its_component_instead_of_the_UI_layer()
    {
        using var t = new UITest();
        using var recorder = new DrawRecorder(t.Backend);
        var cameraObject = new SceneObject(t.Engine, "Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Half-height 3.6 makes the view 7.2 units tall, so 720 pixels give 100 pixels per unit.
        cameraObject.AddComponent<Camera>().OrthographicSize = 3.6f;
        var card = Shapes.Panel(0, 0, 200, 100, "card");
        card.AddChild(Shapes.Box(0, 0, 200, 100, "back", Color.Blue));
        t.Root.AddChild(card);
        var panel = new SceneObject(t.Engine, "sign").AddComponent<UIPanel>();
        panel.ui = card;
        t.Ticks();

        // Once the panel owns the card, its content must leave the overlay, or it would be drawn
        // twice.
        Assert.Null(recorder.FindOverlay("back"));
        var drawn = recorder.Find("sign")!;
        Assert.Equal(Color.Blue, drawn.Color);
        // The card is centred on the object at the middle of the window: 640 - 100 = 540 and 360 -
        // 50 = 310.
        Assert.Equal(new Rect(540, 310, 200, 100), Round(drawn.ScreenRect));
    }
}
