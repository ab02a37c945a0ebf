/*
 * Exercises the shell's Util helpers against a headless engine: coordinate conversion, camera
 * dragging, textures, clipboard, screen captures and reading properties by name. UtilEngineTests
 * builds one engine with a tagged main camera per test, and tests that depend on frames advance it
 * by ticking. UtilScriptPropertyTests needs script objects instead, so it creates its own Host.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.ScriptHost;
using U = Meadowkin.Shell.Util;

namespace Meadowkin.Shell.Tests.Utilities;

public sealed class UtilEngineTests : IDisposable
{
    // 1280x720 headless screen, orthographic size 3.6: 100 pixels per world unit, the origin at (640, 360).
    readonly HeadlessBackend _backend = new(0.02);
    readonly Engine.Engine _engine;
    readonly Camera _camera;

    public UtilEngineTests()
    {
        _engine = new Engine.Engine(_backend);
        // The helpers that take no camera find this one by its tag, so without the tag the
        // conversions would throw.
        var o = new SceneObject(_engine, "Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = o.AddComponent<Camera>();
        _camera.OrthographicSize = 3.6f;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Screen_points_convert_through_the_main_camera()
    {
        // The point lies 100 pixels right of and above the centre, so one unit each way: (740 -
        // 640) / 100 and (460 - 360) / 100. The result lies on the plane z = 0, not at the
        // camera's depth of -10.
        var world = U.ToWorldPosition(new Vector3(740, 460, 0));
        Assert.Equal(1f, world.X, 3);
        Assert.Equal(1f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
        // A disabled camera no longer counts as the main one, and the error names the missing tag.
        _camera.Enabled = false;
        var error = Assert.Throws<InvalidOperationException>(() => U.ToWorldPosition(Vector3.Zero));
        Assert.Contains("MainCamera", error.Message);
    }

    [Fact]
    public void RandomPosByScreen_stays_in_its_box_of_the_screen()
    {
        // A fixed seed makes the 300 draws the same in each run.
        SharedRandom.Seed(6);
        for (int i = 0; i < 300; i++)
        {
            // Half the screen, centred, moved 100 pixels right: x in [-2.2, 4.2] units, y in [-1.8, 1.8].
            var p = U.RandomPosByScreen(0.5f, 0.5f, 100, 0);
            // Half of the 12.8 units of width is 6.4, so 3.2 to each side of the centre, shifted
            // by 1 for the 100 pixels. The extra 0.001 allows for float rounding.
            Assert.InRange(p.X, -2.201f, 4.201f);
            Assert.InRange(p.Y, -1.801f, 1.801f);
            Assert.Equal(0f, p.Z);
        }
    }

    /// <summary>
    /// The view reaches 6.4 units sideways and 3.6 up and down. The left and bottom edges count as
    /// inside, the right edge as outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(6.39f, 3.59f, 0, true)]
    [InlineData(6.4f, 0, 0, false)]    // the right edge is outside
    [InlineData(-6.4f, -3.6f, 0, true)]
    [InlineData(0, 0, -10, false)]     // at the camera, before the near plane
    [InlineData(0, 0, 2000, false)]    // past the far plane
    public void IsAPointInACamera_checks_viewport_and_clip_planes(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, U.IsAPointInACamera(_camera, new Vector3(x, y, z)));

    [Fact]
    public void ReboundEffectUpdate_drags_the_camera_while_the_button_is_held()
    {
        _backend.At(1, i => i.SetPointerPosition(new Vector2(100, 100)));
        // Press and move fall in the same frame, and that frame's movement of (10, -5) already
        // drags the camera.
        _backend.At(2, i => { i.SetPointerButton(PointerButton.Left, true); i.SetPointerPosition(new Vector2(110, 95)); });
        // The pointer moves another 40 pixels in the frame of the release, which must not count.
        _backend.At(3, i => { i.SetPointerButton(PointerButton.Left, false); i.SetPointerPosition(new Vector2(150, 95)); });
        var positions = new List<Vector3>();
        for (int f = 0; f < 3; f++)
        {
            _engine.Ticks();
            // The update runs after the tick, so it reads the input that this frame delivered.
            U.ReboundEffectUpdate();
            positions.Add(_camera.Transform.Position);
        }
        Assert.Equal(new Vector3(0, 0, -10), positions[0]);
        // -360 * (10, -5) * 0.02 s
        Assert.Equal(-72f, positions[1].X, 3);
        Assert.Equal(36f, positions[1].Y, 3);
        Assert.Equal(positions[1], positions[2]); // released: no motion
    }

    [Fact]
    public void Engine_wrappers()
    {
        var texture = new Texture2D(2, 1, "t");
        // Only one of the two pixels is painted, and reading it back at (1, 0) shows that the PNG
        // round trip keeps both colour and position.
        texture.SetPixel(1, 0, Color.Red);
        texture.Apply();
        var material = U.GenerateMaterial("Custom/Glow", "glow", texture);
        Assert.Equal(("Custom/Glow", "glow"), (material.Shader, material.Name));
        Assert.Same(texture, material.MainTexture);

        var png = U.EncodeToPNG(texture)!;
        Assert.Equal(Color.Red, Texture2D.LoadPng(png).GetPixel(1, 0));
        Assert.Null(U.EncodeToPNG(null));

        U.CopyToClipBoard("复制");
        Assert.Equal("复制", _engine.Clipboard.Text);
    }

    [Fact]
    public void A_screen_capture_lands_in_the_games_own_pictures_folder_once_the_frame_is_drawn()
    {
        var pictures = Directory.CreateTempSubdirectory("mk-capture").FullName;
        _engine.Paths = new AppPaths { PicturesFolder = pictures, DataFolder = Path.Combine(pictures, "data") };
        // The call just registers the request; the file is written by the next tick. The test
        // creates neither the "Meadowkin" nor the "days" folder, so the capture has to.
        U.ScreenCapture("days/shot.png");
        var shot = Path.Combine(pictures, "Meadowkin", "days", "shot.png");
        Assert.Equal(Path.Combine(pictures, "Meadowkin"), U.CaptureFolder(_engine.Paths));
        Assert.False(File.Exists(shot));
        _engine.Tick(0.02);
        // The headless screen is whatever the test painted (black here).
        var captured = Texture2D.LoadPng(File.ReadAllBytes(shot));
        Assert.Equal((_engine.Screen.Width, _engine.Screen.Height), (captured.Width, captured.Height));
        Directory.Delete(pictures, true);
    }

    [Theory]
    [InlineData("/tmp/escaped.png")]
    [InlineData("../escaped.png")]
    [InlineData("days/../../escaped.png")]
    [InlineData("..")]
    public void A_screen_capture_that_would_leave_the_pictures_folder_is_refused_and_writes_nothing(string path)
    {
        var pictures = Directory.CreateTempSubdirectory("mk-capture").FullName;
        _engine.Paths = new AppPaths { PicturesFolder = pictures, DataFolder = Path.Combine(pictures, "data") };
        // The refusal comes from the call itself, and the tick afterwards shows that nothing was
        // left queued to be written.
        var error = Assert.Throws<ArgumentException>(() => U.ScreenCapture(path));
        Assert.Contains($"'{path}' refused", error.Message);
        _engine.Tick(0.02);
        // "days/../../escaped.png" ends up in the pictures folder itself, one level above the
        // game's own folder, so the search covers the whole temporary directory.
        Assert.Empty(Directory.GetFiles(pictures, "*.png", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escaped.png"));
        Directory.Delete(pictures, true);
    }

    [Fact]
    public void GetPropertyObj_reads_public_properties_of_native_components()
    {
        // The value comes back boxed. An unknown name, an empty name or a null component gives
        // false instead of an exception.
        Assert.True(U.GetPropertyObj(_camera, "OrthographicSize", out var size));
        Assert.Equal(3.6f, size);
        Assert.False(U.GetPropertyObj(_camera, "NoSuchThing", out var none));
        Assert.Null(none);
        Assert.False(U.GetPropertyObj(_camera, "", out _));
        Assert.False(U.GetPropertyObj(null, "Enabled", out _));
        var pool = _camera.SceneObject.AddComponent<PoolObject>();
        Assert.True(U.GetPropertyObj(pool, "Enabled", out var enabled));
        Assert.Equal(true, enabled);
    }
}

/// <summary>
/// Covers the property lookup for components whose data lives in a script object, which needs the
/// script domain of a Host.
/// </summary>
public class UtilScriptPropertyTests
{
    [Fact]
    public void GetPropertyObjHot_calls_the_script_objects_getter()
    {
        using var host = new Host();
        var carrier = new SceneObject(host.Engine, "stats").AddComponent<ScriptBehaviour>();
        // The getter is called on this instance, not on the carrier, so it has to be assigned
        // before the first lookup.
        carrier.instance = host.Mgr.Instantiate("Stats");
        Assert.True(U.GetPropertyObjHot(carrier, "hp", out var hp));
        Assert.Equal(7, hp);
        // A getter that returns null gives the same false as a missing getter, so the caller
        // cannot tell the two apart.
        Assert.False(U.GetPropertyObjHot(carrier, "title", out var title)); // null value
        Assert.Null(title);
        Assert.False(U.GetPropertyObjHot(carrier, "mana", out _));         // no such getter
        Assert.False(U.GetPropertyObjHot(carrier, null, out _));
        Assert.False(U.GetPropertyObjHot(null, "hp", out _));
    }
}
