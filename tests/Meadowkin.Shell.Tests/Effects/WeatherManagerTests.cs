/*
 * Drives a WeatherManager in a headless engine and checks which effect object, wind, warp and snow
 * sprites a weather number turns on. The constructor builds the scene and serves effect templates
 * through the content stream, but adds no manager. Tests mostly add it through Manager, which
 * shapes the camera first and then runs one tick, because the manager finds its collaborators and
 * measures the aspect in its first frame. Results are read from the scene and from a list on the
 * script side. Singleton.streamMgr and WeatherManager.inst are static, so they are reached without
 * going through the fixture's fields.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell.Tests.Content;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Effects;

/// <summary>
/// The weather on a map camera laid out as in the village: World / Map Camera (camera, warp, "wind") /
/// Weather (the manager) / Overlay (a mesh), and World / Background / Snow. The fixture's "WeatherType"."SNOW"
/// is 2, so the snow sprites follow that constant, not the effect table.
/// </summary>
public sealed class WeatherManagerTests : IDisposable
{
    readonly Host _host = new();
    readonly ContentFixture _content;
    readonly Camera _camera;
    readonly WaveWarp _warp;
    readonly ParticleSystem _wind;
    readonly SceneObject _snow;
    readonly MeshRenderer _overlay;

    public WeatherManagerTests()
    {
        _content = new ContentFixture(_host.Engine);
        // These names serve weathers 2 to 5, 7 and 8; the other numbers have no effect object.
        // "weather fog" is absent, which a later test relies on.
        _content.Group("effect",
            Effect("Rain Medium"), Effect("Rain Medium 2"), Effect("Rain Medium 3"),
            Effect("weather hail"), Effect("weather snow"), Effect("weather snow 2"));
        _content.Serve(Singleton.streamMgr);
        Singleton.streamMgr.GetDownloadKeys();

        var world = new SceneObject("World");
        var background = new SceneObject("Background", world.Transform);
        _snow = new SceneObject("Snow", background.Transform);
        _snow.SetActive(false);
        var cameraObject = new SceneObject("Map Camera", world.Transform) { Tag = Camera.MainCameraTag };
        _camera = cameraObject.AddComponent<Camera>();
        _warp = cameraObject.AddComponent<WaveWarp>();
        _warp.Enabled = false;
        var wind = new SceneObject("wind", cameraObject.Transform);
        _wind = new SceneObject("gust", wind.Transform).AddComponent<ParticleSystem>();
        // With this off, activating the parent "wind" object does not start the gust, so IsPlaying
        // shows that the manager started it.
        _wind.PlayOnEnable = false;
        wind.SetActive(false);
        Weather = new SceneObject("Weather", cameraObject.Transform);
        var overlay = new SceneObject("Overlay", Weather.Transform);
        overlay.Transform.LocalScale = new Vector3(1, 3, 2);
        _overlay = overlay.AddComponent<MeshRenderer>();
        _overlay.Material = new Material("Shaders/weather-overlay.fs");
    }

    SceneObject Weather { get; }

    public void Dispose()
    {
        // The content fixture was built on the host's engine, so it is disposed before the host.
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>An effect template whose particle system emits at once, so simulating it shows.</summary>
    static (string, byte[]) Effect(string name) => ($"{name}.prefab", ContentFixture.Text($$"""
        { "name": "{{name}}", "position": [4, 4], "scale": [1, 1, 3], "children": [
            { "name": "drops", "components": [ { "type": "ParticleSystem", "fields": { "Rate": 50, "LifetimeMin": 10, "LifetimeMax": 10 } } ] } ] }
        """));

    WeatherManager Manager(float aspect = 16f / 9f)
    {
        // 1280 × 720 headless screen; the camera's rectangle sets its aspect.
        _camera.Rect = aspect >= 16f / 9f ? new Rect(0, 0, 1, 1280f / aspect / 720f) : new Rect(0, 0, 720f * aspect / 1280f, 1);
        var manager = Weather.AddComponent<WeatherManager>();
        _host.Ticks(1);
        return manager;
    }

    /// <summary>
    /// Looks the script's static field up by name on each read; it holds the reported weathers in
    /// call order.
    /// </summary>
    List<int> Reported => (List<int>)_host.Static("Net", "frezeEffects")!;

    /// <summary>
    /// Counts the children other than the overlay instead of relying on the manager's field alone,
    /// so an old effect left attached beside the new one fails the test.
    /// </summary>
    SceneObject? Shown(WeatherManager manager) => Weather.Transform.Children.Count(c => c.Name != "Overlay") switch
    {
        0 => null,
        1 => manager.m_curWeatherObj,
        var n => throw new Xunit.Sdk.XunitException($"{n} effect objects under the manager"),
    };

    [Fact]
    public void The_first_frame_finds_its_collaborators_and_sizes_the_overlay_by_the_aspect()
    {
        var manager = Manager(aspect: 2);
        Assert.Same(_camera, manager.m_camera);
        Assert.Same(_warp, manager.m_warp);
        // The manager holds the "wind" parent, not the particle system's own object below it.
        Assert.Same(_wind.SceneObject.Transform.Parent!.SceneObject, manager.m_windEffect);
        Assert.Same(_snow, manager.m_snowSprites);
        Assert.Same(_overlay, manager.m_render);
        Assert.Same(_overlay.Material, manager.m_material);
        Assert.Equal((2f, 2f), (manager.m_uintSize, manager.m_aspect));
        // The overlay starts at (1, 3, 2): x and z are resized to 4 while y keeps its 3.
        Assert.Equal(new Vector3(4, 3, 4), _overlay.Transform.LocalScale);
        Assert.Same(manager, WeatherManager.inst);
    }

    [Theory]
    [InlineData(2f, 1.25f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void A_rain_object_is_widened_by_the_aspect_down_to_one(float aspect, float xScale)
    {
        var manager = Manager(aspect);
        manager.SetWeather(2);
        var rain = Shown(manager)!;
        Assert.Equal("Rain Medium", rain.Name);
        // The template's own position of (4, 4) is dropped, which centres the effect on the
        // manager.
        Assert.Equal(Vector3.Zero, rain.Transform.LocalPosition);
        // Only x follows the aspect: 1.25 at aspect 2, but never below 1 for square or tall views.
        // The template's z of 3 is kept.
        Assert.Equal(new Vector3(xScale, 1, 3), rain.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, null, false, false)]
    [InlineData(1, null, true, false)]
    [InlineData(2, "Rain Medium", false, false)]
    [InlineData(3, "Rain Medium 2", false, false)]
    [InlineData(4, "Rain Medium 3", false, false)]
    [InlineData(5, "weather hail", false, false)]
    [InlineData(6, null, false, true)]
    [InlineData(7, "weather snow", false, false)]
    [InlineData(8, "weather snow 2", false, false)]
    [InlineData(9, null, false, false)]
    [InlineData(42, null, false, false)]
    public void Each_weather_shows_its_effects_and_is_reported_to_the_script_side(int weather, string? effect, bool wind, bool warp)
    {
        var manager = Manager();
        // Serves as a marker: a real weather change turns the keyword off, so finding it still on
        // means nothing was rebuilt.
        _overlay.Material!.EnableKeyword("FOG");
        manager.SetWeather(weather);
        Assert.Equal(effect, Shown(manager)?.Name);
        Assert.Equal(wind, _wind.SceneObject.ActiveInHierarchy);
        Assert.Equal(wind, _wind.IsPlaying);
        Assert.Equal(warp, _warp.Enabled);
        // Holds for 42 as well: an unknown number shows nothing, yet is stored and reported like
        // the others.
        Assert.Equal(weather, manager.m_curWeather);
        // Weather 0 is the starting weather, so nothing is rebuilt or reported.
        Assert.Equal(weather == 0, _overlay.Material.IsKeywordEnabled("FOG"));
        Assert.Equal(weather == 0 ? [] : [weather], Reported);
    }

    [Fact]
    public void The_same_weather_twice_logs_twice_and_rebuilds_nothing()
    {
        var manager = Manager();
        using var log = Log.Capture();
        manager.SetWeather(3);
        var rain = manager.m_curWeatherObj;
        _overlay.Material!.EnableKeyword("FOG");
        manager.SetWeather(3);
        Assert.Same(rain, manager.m_curWeatherObj);
        Assert.False(rain!.IsDestroyed);
        Assert.True(_overlay.Material.IsKeywordEnabled("FOG"));
        Assert.Equal([3], Reported);
        // The last number is the weather before the call, and the repeated call logs too, so the
        // line is written before the check for an unchanged weather.
        Assert.Equal(["##### Mono设置天气: 3  m_curWeather: 0", "##### Mono设置天气: 3  m_curWeather: 3"],
            log.At(LogLevel.Info).Where(l => l.StartsWith("##### Mono", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hail_then_snow_destroys_the_hail_spawns_snow_and_reports_seven()
    {
        var manager = Manager(aspect: 2);
        manager.SetWeather(5);
        var hail = manager.m_curWeatherObj!;
        // Hail is scaled in y as well as x: at aspect 2 the template's (1, 1, 3) becomes (2.5, 2,
        // 3), twice the rain's width and height.
        Assert.Equal(new Vector3(2.5f, 2, 3), hail.Transform.LocalScale);
        manager.SetWeather(7);
        Assert.True(hail.IsDestroyed);
        Assert.Equal("weather snow", Shown(manager)!.Name);
        Assert.Equal([5, 7], Reported);
    }

    [Fact]
    public void Init_sets_the_weather_and_shows_snow_sprites_for_the_scripts_snow_value()
    {
        var manager = Manager();
        manager.Init(2);
        Assert.True(_snow.ActiveSelf);
        Assert.Equal("Rain Medium", manager.m_curWeatherObj!.Name);
        // Weather 7 spawns the "weather snow" effect, yet the sprites go off because 7 is not the
        // script's snow constant.
        manager.Init(7);
        Assert.False(_snow.ActiveSelf);
    }

    [Fact]
    public void Simulating_forward_fills_the_current_effect_as_if_it_had_been_running()
    {
        var manager = Manager();
        // No effect exists yet, so this call does nothing, and its two seconds are not carried
        // over to the effect spawned next.
        manager.SetEfxInFrameTime(2);
        manager.SetWeather(4);
        var drops = manager.m_curWeatherObj!.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(0, drops.ParticleCount);
        manager.SetEfxInFrameTime(2);
        // 50 drops a second for 2 seconds; with lifetimes of 10 seconds none has died yet.
        Assert.Equal(100, drops.ParticleCount);
        manager.SetEfxInFrameTime(1);
        // The count is 50 and not 150, so each call simulates from the start instead of adding to
        // the earlier time.
        Assert.Equal(50, drops.ParticleCount);
    }

    [Fact]
    public void A_missing_effect_leaves_nothing_shown_and_the_weather_still_changes()
    {
        var manager = Manager();
        // Drops both the loaded streams and the known bundle paths, so the effect can be neither
        // reused nor loaded again.
        Singleton.streamMgr.UnloadAllStreams();
        Singleton.streamMgr.m_assetBundlePaths.Clear();
        using var log = Log.Capture();
        manager.SetWeather(8);
        Assert.Null(Shown(manager));
        Assert.Equal(8, manager.m_curWeather);
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains("weather snow 2") && w.Contains("Effect"));
        // With no current effect, simulating must still return without an exception.
        manager.SetEfxInFrameTime(1);
    }

    [Fact]
    public void A_template_missing_from_the_effect_stream_is_logged_and_leaves_nothing_shown()
    {
        var manager = Manager();
        using var log = Log.Capture();
        // Here the stream itself loads and only the template is missing, a different failure from
        // the test above with its own warning.
        manager.CreateEffectObj("weather fog");
        Assert.Null(Shown(manager));
        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("'weather fog' is not in the content stream 'Effect'", warning);
    }

    [Fact]
    public void Without_its_scene_objects_only_the_features_that_need_them_are_off()
    {
        // The scene still holds a tagged main camera, but this manager is not placed under it and
        // finds none, so its aspect falls back to 1.
        var lone = new SceneObject("Lone Weather").AddComponent<WeatherManager>();
        _host.Ticks(1);
        Assert.Null(lone.m_camera);
        Assert.Equal(1f, lone.m_aspect);
        // Wind, warp and snow sprites each need an object this manager lacks; the calls must skip
        // them, and the weathers are still reported.
        lone.SetWeather(1);
        lone.SetWeather(6);
        lone.SetSnow(true);
        lone.SetWeather(2);
        Assert.Equal("Rain Medium", lone.m_curWeatherObj!.Name);
        Assert.Equal(new Vector3(1, 1, 3), lone.m_curWeatherObj.Transform.LocalScale);
        Assert.Equal([1, 6, 2], Reported);
    }

    [Fact]
    public void A_new_manager_destroys_the_one_before()
    {
        var first = Manager();
        var second = new SceneObject("Other Weather").AddComponent<WeatherManager>();
        // Replaced as soon as the second component is added, with no tick in between. Only the
        // component is destroyed; its scene object stays.
        Assert.True(first.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(second, WeatherManager.inst);
    }
}
