/*
 * Checks what reaches the draw list when cameras render sprites and meshes, mostly through a
 * DrawRecorder attached to the backend. The recorder must exist before the tick whose draws are
 * examined. Expected rectangles are in pixels from the lower left of a 1280 × 720 screen, at 100
 * pixels per unit for a full-screen camera. Flips and effect counts are read from the raw draw
 * commands instead.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class DrawRecorderTests
{
    [Fact]
    public void Records_what_each_camera_drew_where_and_in_which_colour()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        var main = RenderScene.AddCamera();
        main.BackgroundColor = Color.Black;

        var red = RenderScene.AddSprite("red", new Vector3(1, 0.5f, 0), Color.Red);
        var blue = RenderScene.AddSprite("blue", new Vector3(-2, -1, 0), Color.Blue);
        blue.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        // Orders 1 and 2 for blue and mesh, with red left at its default, fix the sequence checked
        // below.
        blue.SortingOrder = 1;
        // Four sprites that must not be drawn, each for a different reason: component off, object
        // inactive, x = 20 beyond the half width of 6.4, and z = −20 behind the camera at −10.
        RenderScene.AddSprite("disabled", Vector3.Zero).Enabled = false;
        RenderScene.AddSprite("inactive", Vector3.Zero).SceneObject.SetActive(false);
        RenderScene.AddSprite("offscreen", new Vector3(20, 0, 0));
        RenderScene.AddSprite("behind", new Vector3(0, 0, -20));

        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        mesh.Size = new Vector2(2, 1);
        // A zero pivot puts the lower left corner on the object's position, so the mesh starts at
        // (640, 360) and spans 200 × 100 pixels.
        mesh.Pivot = Vector2.Zero;
        mesh.Color = Color.Green;
        mesh.SortingOrder = 2;

        engine.Ticks(1);

        // DrawOrder leaves the camera's own entry out, while Draws begins with it.
        Assert.Equal(["red", "blue", "mesh"], recorder.DrawOrder);
        var camera = recorder.Draws[0];
        Assert.Equal(RecordedKind.Camera, camera.Kind);
        Assert.Equal(new Rect(0, 0, 1280, 720), camera.ScreenRect);
        Assert.Equal(Color.Black, camera.Color);

        var r = recorder.Find("red")!;
        Assert.Equal(RecordedKind.Sprite, r.Kind);
        Assert.Equal(Color.Red, r.Color);
        // The centre is at (740, 410); half of the 100 pixel side is taken off each way.
        AssertRect(new Rect(690, 360, 100, 100), r.ScreenRect);
        Assert.Same(red.Sprite, r.Sprite);

        // The centre is at (440, 260) and the scale gives 50 × 200 pixels, so the corner is (440 −
        // 25, 260 − 100).
        AssertRect(new Rect(415, 160, 50, 200), recorder.Find("blue")!.ScreenRect);
        var m = recorder.Find("mesh")!;
        Assert.Equal(RecordedKind.Mesh, m.Kind);
        Assert.Null(m.Texture);
        AssertRect(new Rect(640, 360, 200, 100), m.ScreenRect);
        Assert.Equal(1, recorder.FramesRecorded);
    }

    [Fact]
    public void Flips_mirror_the_texture_about_the_pivot()
    {
        using var engine = TestEngine.Create(out var backend);
        RenderScene.AddCamera();
        var texture = new Texture2D(4, 2);
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        // Two texels at one pixel per unit make a sprite two units wide, which is 200 pixels on
        // screen.
        sprite.Sprite = Sprite.Create(texture, new Rect(1, 0, 2, 2), new Vector2(0f, 0f), pixelsPerUnit: 1);
        sprite.FlipX = true;
        engine.Ticks(1);
        // Single also proves that just one quad was issued.
        var c = backend.DrawList.Commands.ToArray().Single(x => x.Kind == DrawCommandKind.Quad);
        // Pivot at the left edge: flipped, the quad extends to the left of the position.
        Assert.Equal(640 - 200, c.Quad.BottomLeft.X, 3);
        Assert.Equal(640, c.Quad.BottomRight.X, 3);
        // Texels 1..3 of 4, swapped left to right.
        Assert.Equal(new Vector4(0.75f, 0f, 0.25f, 1f), c.Uv);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_masks_and_effects()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        var overlay = RenderScene.AddCamera("overlay");
        // The overlay camera is created first, so drawing it last can only come from its depth.
        overlay.Depth = 5;
        overlay.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        // The mask has one bit per layer, so this camera sees layer 3 alone. Main keeps its
        // default mask and draws both sprites, hence "ui" appears twice below.
        overlay.CullingMask = 1 << 3;
        overlay.Effects.Add(new ScreenEffect(new Material("effects/grey.fs")));
        // A disabled effect must be missing both from the recorded draws and from the EffectCount
        // of 1 checked at the end.
        overlay.Effects.Add(new ScreenEffect(new Material("effects/off.fs")) { Enabled = false });
        var main = RenderScene.AddCamera("main");

        RenderScene.AddSprite("world", Vector3.Zero);
        RenderScene.AddSprite("ui", Vector3.Zero).SceneObject.Layer = 3;

        engine.Ticks(1);

        Assert.Equal(
            [(RecordedKind.Camera, "main"), (RecordedKind.Sprite, "world"), (RecordedKind.Sprite, "ui"),
             (RecordedKind.Camera, "overlay"), (RecordedKind.Sprite, "ui"), (RecordedKind.Effect, "effects/grey.fs")],
            recorder.Draws.Select(d => (d.Kind, d.Name)).ToArray());
        // Holds the camera entry, the "ui" sprite and the effect, in that order. The view covers
        // 640 to 1280 by 360 to 720, so its centre is (960, 540) and a 50 pixel square there
        // starts at (935, 515).
        var overlayDraws = recorder.Draws.Where(d => d.Camera == overlay).ToArray();
        Assert.Equal(Color.Clear, overlayDraws[0].Color);
        // The overlay's view is a quarter of the screen, so a unit square is 50 pixels there.
        AssertRect(new Rect(935, 515, 50, 50), overlayDraws[1].ScreenRect);

        var begin = backend.DrawList.Commands.ToArray().First(c => c.Kind == DrawCommandKind.BeginCamera && c.Camera == overlay);
        Assert.Equal(1, begin.EffectCount);
    }

    [Fact]
    public void Destroyed_textures_and_renderers_stop_being_drawn()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        RenderScene.AddCamera();
        var a = RenderScene.AddSprite("a", Vector3.Zero);
        var b = RenderScene.AddSprite("b", Vector3.Zero);
        var c = RenderScene.AddSprite("c", Vector3.Zero);
        engine.Ticks(1);
        Assert.Equal(3, engine.Rendering.RendererCount);

        // Only the texture goes: the renderer of "a" stays registered but draws nothing. The count
        // thus falls from 3 to 2 because of "b" alone, and the last one left after "c" is
        // destroyed is "a".
        EngineObject.Destroy(a.Sprite!.Texture);
        EngineObject.Destroy(b);
        engine.Ticks(1);
        Assert.Equal(["c"], recorder.DrawOrder);
        Assert.Equal(2, engine.Rendering.RendererCount);
        c.SceneObject.Destroy();
        engine.Ticks(1);
        Assert.Empty(recorder.DrawOrder);
        Assert.Equal(1, engine.Rendering.RendererCount);
    }

    /// <summary>
    /// Compares position and size one by one within a hundredth of a pixel, since projected corners
    /// carry rounding errors.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        const float eps = 1e-2f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }
}
