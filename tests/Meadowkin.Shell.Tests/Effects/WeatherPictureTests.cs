/*
 * Builds a small scene in a real window, puts it through four weathers and judges the drawing by
 * counting pixels in screenshots. The test serves the generated effects first, instantiates the
 * snow and wind templates, and only then adds the weather manager, whose references to them are
 * checked after one tick. A bare-ground capture sets the baseline. Each later stage switches the
 * weather, lets effect time pass and captures again through the same engine, so the stages depend
 * on their order.
 */
using System.Numerics;
using Meadowkin.ContentBuild.Art;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Shell.Tests.Content;
using Meadowkin.Shell.Tests.ScriptHost;
using Meadowkin.Shell.Tests.World;

namespace Meadowkin.Shell.Tests.Effects;

/// <summary>
/// The effect objects the content build generates, served as the stream "Effect" and shown by the weather
/// manager over a map camera in a real window; the screenshots stay in screenshots/weather/ of the test output.
/// </summary>
public sealed class WeatherPictureTests
{
    const int Width = 640, Height = 360;
    /// <summary>
    /// Roughly 77, 115 and 64 in bytes, a sum near 255, which keeps the bare ground well below the
    /// brightness limit in Bright.
    /// </summary>
    static readonly Color Ground = new(0.3f, 0.45f, 0.25f);
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "weather");

    /// <summary>
    /// The request is made before the tick and the file is read after it, so the tick must stay
    /// between the two. It also moves the scene on by 1/60 second.
    /// </summary>
    static Screenshot Capture(Engine.Engine engine, DesktopBackend backend, string name)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        return new Screenshot(path);
    }

    /// <summary>Pixels much brighter than the ground, in the rectangle.</summary>
    static int Bright(Screenshot shot, int x0, int y0, int width, int height)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = shot.At(x, y);
                // Both limits are strict: (150, 150, 150) sums to exactly 450 and is not counted,
                // (151, 150, 150) is. The blue limit keeps out bright yellows and greens.
                if (r + g + b > 3 * 150 && b > 140) n++;
            }
        return n;
    }

    /// <summary>Pixels clearly off the ground colour, in the rectangle.</summary>
    static int Changed(Screenshot shot, int x0, int y0, int width, int height) =>
        shot.CountNot((Ground.R8, Ground.G8, Ground.B8), x0, y0, width, height);

    [WindowFact]
    public void Rain_hail_snow_and_wind_are_drawn_over_the_map()
    {
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "weather", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0 });
        // Creating the host resets the process-wide singletons, so the content has to be served
        // after this line.
        using var host = new Host(backend: backend);
        var engine = host.Engine;
        // Capturing starts before the content is built, so warnings from the set-up also fail the
        // checks at the end.
        using var log = Log.Capture();
        using var content = new ContentFixture(engine);
        content.Group(WeatherArt.Group, WeatherArt.All().ToArray());
        content.Serve(Singleton.streamMgr);
        Singleton.streamMgr.GetDownloadKeys();

        var world = new SceneObject("World");
        var background = new SceneObject("Background", world.Transform);
        Singleton.streamMgr.InstantiateTemplate("Effect", "Snow", background.Transform);
        var cameraObject = new SceneObject("Map Camera", world.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = Ground;
        Singleton.streamMgr.InstantiateTemplate("Effect", "wind", cameraObject.Transform);
        var manager = new SceneObject("Weather", cameraObject.Transform).AddComponent<WeatherManager>();
        engine.Tick(1 / 60.0);
        Assert.NotNull(manager.m_windEffect);
        Assert.NotNull(manager.m_snowSprites);

        // With no bright pixel on the bare map, those counted later must come from the weather.
        var clear = Capture(engine, backend, "clear.png");
        Assert.Equal(0, Bright(clear, 0, 0, Width, Height));

        manager.SetWeather(3);
        manager.SetEfxInFrameTime(2);
        var rain = Capture(engine, backend, "rain.png");
        // Rows count upwards from the bottom, so y 180 to 359 is the upper half. Testing both
        // halves catches rain that covers only part of the view.
        int rainTop = Bright(rain, 0, 180, Width, 180), rainBottom = Bright(rain, 0, 0, Width, 180);
        Assert.True(rainTop > 300 && rainBottom > 300, $"rain pixels: {rainTop} above, {rainBottom} below the middle");

        manager.SetWeather(5);
        manager.SetEfxInFrameTime(2);
        var hail = Capture(engine, backend, "hail.png");
        Assert.True(Bright(hail, 0, 0, Width, Height) > 200, $"{Bright(hail, 0, 0, Width, Height)} hail pixels");

        manager.SetWeather(8);
        manager.SetSnow(true);
        manager.SetEfxInFrameTime(9);
        var snow = Capture(engine, backend, "snow.png");
        Assert.True(Bright(snow, 0, 0, Width, Height) > 5000, $"{Bright(snow, 0, 0, Width, Height)} snow pixels");

        manager.SetSnow(false);
        manager.SetWeather(1);
        // 90 ticks of 1/60 second give the wind 1.5 seconds of engine time.
        for (int i = 0; i < 90; i++) engine.Tick(1 / 60.0);
        var wind = Capture(engine, backend, "wind.png");
        // Wind is measured by difference from the ground colour, so gusts too faint for Bright
        // still count; so would any snow left on screen.
        int gusts = Changed(wind, 0, 0, Width, Height);
        Assert.True(gusts > 100, $"{gusts} wind pixels");
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Empty(log.At(LogLevel.Error));
    }
}
