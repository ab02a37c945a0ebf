using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Lighting;

public class LightingTests
{
    static (Engine.Engine, HeadlessBackend, LightingManager2D, Camera) Scene()
    {
        var engine = TestEngine.Create(out var backend);
        var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var manager = new SceneObject(engine, "Lighting").AddComponent<LightingManager2D>();
        return (engine, backend, manager, camera);
    }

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
        engine.Ticks(1);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f), manager.Tint);
        manager.Enabled = false;
        Assert.DoesNotContain(manager.Effect, camera.Effects);
    }

    [Fact]
    public void A_bad_profile_reports_every_problem()
    {
        var e = Assert.Throws<AssetFormatException>(() => LightingProfile.Load("lighting x\npreset a darkness=dark\npreset a\nlamp b", "x.lighting"));
        Assert.Equal(3, e.Problems.Count);
        Assert.Throws<AssetFormatException>(() => LightingProfile.Load("lighting x", "x.lighting"));
    }
}
