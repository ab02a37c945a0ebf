/*
 * Checks how LightingManager2D turns the scene's lights and a LightingProfile into a tint pass on
 * the main camera, and that faulty profiles are rejected. Scene builds the camera and manager,
 * while Sun and Lamp add global and point lights. Some tests call ApplyProfile and read the
 * manager's Tint; others tick the engine and inspect the effect draws a DrawRecorder caught, whose
 * material holds the tint and the numbered point light inputs.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Lighting;

public class LightingTests
{
    /// <summary>
    /// The camera gets the main camera tag before the manager is added, and the manager's effect
    /// ends up among this camera's effects. Nothing is lit yet: each test adds its own lights.
    /// </summary>
    static (Engine.Engine, HeadlessBackend, LightingManager2D, Camera) Scene()
    {
        var engine = TestEngine.Create(out var backend);
        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var manager = new SceneObject(engine, "Lighting").AddComponent<LightingManager2D>();
        return (engine, backend, manager, camera);
    }

    /// <summary>
    /// Leaves LightType at its default, which counts towards the global tint; Lamp builds on this
    /// and changes the type.
    /// </summary>
    static Light2D Sun(Engine.Engine engine, string name, Color color, float intensity)
    {
        var light = new SceneObject(engine, name).AddComponent<Light2D>();
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    [Fact]
    public void Darkness_blends_the_global_light_towards_the_darkness_colour()
    {
        var (engine, _, manager, _) = Scene();
        using var _e = engine;
        Sun(engine, "SunFront", Color.White, 0.3f);
        manager.Profile = LightingProfile.Load("lighting night\npreset first darkness=#000033B3\npreset second darkness=#FF000000", "night.lighting");
        manager.ApplyProfile();
        // The darkness colour's alpha is its strength: 0xB3 is 179 / 255, about 0.70, and blue
        // 0x33 is 0.2. Red becomes 0.3 * 0.30 = 0.089 and blue 0.089 + 0.2 * 0.70 = 0.230. The
        // second preset has alpha 0, so red would stay at 0.3 if that one were applied.
        float d = 0xB3 / 255f;
        Assert.Equal(0.3f * (1 - d), manager.Tint.R, 3);
        Assert.Equal(0.3f * (1 - d) + 0.2f * d, manager.Tint.B, 3);
        Assert.True(manager.Effect.Enabled);
    }

    [Theory]
    [InlineData(1.2f, 0f, 1f)]     // bright sun, no darkness: clamped to white
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.5f, 1f, 0f)]     // full darkness: the darkness colour (black)
    public void The_tint_follows_intensity_and_darkness(float intensity, float darkness, float expected)
    {
        var (engine, _, manager, _) = Scene();
        using var _e = engine;
        Sun(engine, "SunFront", Color.White, intensity);
        manager.Profile = new LightingProfile("p") { LightmapPresets = { new LightmapPreset("p", new Color(0, 0, 0, darkness)) } };
        manager.ApplyProfile();
        // The preset's alpha sets how far the light is darkened, but the tint itself comes out
        // with alpha 1 in each case.
        Assert.Equal(new Color(expected, expected, expected, 1), manager.Tint);
    }

    [Fact]
    public void Without_lights_or_darkness_the_scene_is_untinted_and_the_pass_is_skipped()
    {
        var (engine, backend, manager, camera) = Scene();
        using var _e = engine;
        using var recorder = new DrawRecorder(backend);
        engine.Ticks(1);
        Assert.Equal(Color.White, manager.Tint);
        // The effect stays attached to the camera even when it has nothing to do; a white tint
        // just leads to no draw.
        Assert.Contains(manager.Effect, camera.Effects);
        Assert.DoesNotContain(recorder.Draws, d => d.Kind == RecordedKind.Effect);
    }

    [Fact]
    public void The_tint_is_drawn_as_a_pass_on_the_main_camera_and_follows_the_lights_each_frame()
    {
        var (engine, backend, manager, camera) = Scene();
        using var _e = engine;
        using var recorder = new DrawRecorder(backend);
        var sun = Sun(engine, "SunFront", new Color(1, 0.5f, 0.25f), 1);
        engine.Ticks(1);
        var pass = Assert.Single(recorder.Draws, d => d.Kind == RecordedKind.Effect);
        Assert.Equal(LightingManager2D.TintShader, pass.Material!.Shader);
        Assert.Equal(new Color(1, 0.5f, 0.25f), pass.Material.GetColor(LightingManager2D.TintProperty));
        sun.Intensity = 0.5f;
        // No ApplyProfile here: the tick alone picks up the new intensity and halves each channel.
        engine.Ticks(1);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f), manager.Tint);
        manager.Enabled = false;
        // Disabling the manager takes the effect off the camera at once, without another tick.
        Assert.DoesNotContain(manager.Effect, camera.Effects);
    }

    /// <summary>
    /// Radius is in world units; the pass receives it converted to screen pixels.
    /// </summary>
    static Light2D Lamp(Engine.Engine engine, string name, Vector3 at, Color color, float intensity, float radius)
    {
        var light = Sun(engine, name, color, intensity);
        light.LightType = Light2DType.Point;
        light.Radius = radius;
        light.Transform.LocalPosition = at;
        return light;
    }

    [Fact]
    public void Point_lights_the_camera_sees_go_to_the_pass_in_screen_pixels_with_colour_times_intensity()
    {
        var (engine, backend, manager, camera) = Scene();
        using var _e = engine;
        using var recorder = new DrawRecorder(backend);
        // Point lights reach the pass when there is darkness to light up, so this test needs a
        // dark preset; its alpha 0xE6 is about 0.9.
        manager.Profile = LightingProfile.Load("lighting night\npreset dark darkness=#000010E6", "night.lighting");
        Lamp(engine, "Torch", new Vector3(0, 0, 0), new Color(1f, 0.6f, 0.2f), 1.5f, 2f);
        Lamp(engine, "Lantern", new Vector3(-3, 1, 0), new Color(0.2f, 0.4f, 1f), 0.5f, 1f);
        // This lamp and the next two must not be counted: one is out of view, one disabled, and a
        // black one adds no light.
        Lamp(engine, "Far away", new Vector3(500, 0, 0), Color.White, 1f, 1f);
        Lamp(engine, "Out", new Vector3(1, 1, 0), Color.White, 1f, 1f).Enabled = false;
        Lamp(engine, "Black", new Vector3(1, 1, 0), Color.Black, 1f, 1f);
        engine.Ticks(1);

        var pass = Assert.Single(recorder.Draws, d => d.Kind == RecordedKind.Effect).Material!;
        Assert.Equal(2, pass.GetFloat(PointLightInputs.CountProperty));
        Assert.Equal(2, manager.PointLightCount);
        // An orthographic size is half the view's height in world units. A view 1080 px high with
        // size 5, for example, would have 108 px to the unit.
        float pixelsPerUnit = camera.PixelRect.Height / (2 * camera.OrthographicSize);
        var torch = pass.GetVector(PointLightInputs.PositionName(0));
        Assert.Equal(camera.PixelRect.Center.X, torch.X, 2);
        Assert.Equal(camera.PixelRect.Center.Y, torch.Y, 2);
        // Z holds the radius in pixels, here for a radius of 2 units.
        Assert.Equal(2 * pixelsPerUnit, torch.Z, 2);
        // Colour times intensity 1.5: 0.6 becomes 0.9, and red goes to 1.5 without being clamped,
        // unlike the global tint.
        AssertNear(new Color(1.5f, 0.9f, 0.3f), pass.GetColor(PointLightInputs.ColorName(0)));
        var lantern = pass.GetVector(PointLightInputs.PositionName(1));
        var expected = camera.WorldToScreenPoint(new Vector3(-3, 1, 0));
        Assert.Equal(expected.X, lantern.X, 2);
        Assert.Equal(expected.Y, lantern.Y, 2);
        // The lantern stands 3 units left of the torch and 1 above it, so this also pins down that
        // screen y grows upwards.
        Assert.True(lantern.X < torch.X && lantern.Y > torch.Y, $"lantern at {lantern}, torch at {torch}");
        Assert.Equal(pixelsPerUnit, lantern.Z, 2);
        AssertNear(new Color(0.1f, 0.2f, 0.5f), pass.GetColor(PointLightInputs.ColorName(1)));

        // The lights follow their objects from frame to frame, and leave the pass when disabled.
        engine.Scenes.Find("Torch")!.Transform.LocalPosition = new Vector3(1, 0, 0);
        engine.Ticks(1);
        // Read from the material caught in the first frame: the manager goes on writing to that
        // same object, so it shows the new values.
        Assert.Equal(camera.PixelRect.Center.X + pixelsPerUnit, pass.GetVector(PointLightInputs.PositionName(0)).X, 2);
        engine.Scenes.Find("Torch")!.GetComponent<Light2D>()!.Enabled = false;
        engine.Ticks(1);
        Assert.Equal(1, pass.GetFloat(PointLightInputs.CountProperty));
        // The slots stay packed: with the torch gone, the lantern moves from slot 1 to slot 0.
        AssertNear(new Color(0.1f, 0.2f, 0.5f), pass.GetColor(PointLightInputs.ColorName(0)));
        recorder.Dispose(); // the recorder's own records are not the frame's
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () => engine.Ticks(1));
    }

    /// <summary>
    /// Compares each channel with a small tolerance, since products such as 0.6 * 1.5 are not exact
    /// in floating point.
    /// </summary>
    static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Point_lights_in_an_undarkened_scene_skip_the_pass_and_too_many_are_warned_about_once()
    {
        var (engine, backend, manager, _) = Scene();
        using var _e = engine;
        using var recorder = new DrawRecorder(backend);
        using var log = Log.Capture();
        // Three lamps over the limit, set 0.1 units apart so that they stay in the camera's view.
        for (int i = 0; i < PointLightInputs.Max + 3; i++) Lamp(engine, $"lamp{i}", new Vector3(i * 0.1f, 0, 0), Color.White, 1f, 1f);
        engine.Ticks(1);
        Assert.DoesNotContain(recorder.Draws, d => d.Kind == RecordedKind.Effect);
        Assert.Equal(0, manager.PointLightCount);

        manager.Profile = LightingProfile.Load("lighting night\npreset dark darkness=#000000CC", "night.lighting");
        // Two frames over the limit, so a warning repeated per frame would show up as a second
        // entry.
        engine.Ticks(2);
        Assert.Equal(PointLightInputs.Max, manager.PointLightCount);
        Assert.Single(log.At(LogLevel.Warning), m => m.Contains($"more than {PointLightInputs.Max} point lights"));
    }

    [Fact]
    public void A_bad_profile_reports_every_problem()
    {
        // Loading does not stop at the first bad line: it gathers the problems and throws them
        // together.
        var e = Assert.Throws<AssetFormatException>(() => LightingProfile.Load("lighting x\npreset a darkness=dark\npreset a\nlamp b", "x.lighting"));
        Assert.Equal(3, e.Problems.Count);
        // A header without any preset is refused too.
        Assert.Throws<AssetFormatException>(() => LightingProfile.Load("lighting x", "x.lighting"));
    }
}
