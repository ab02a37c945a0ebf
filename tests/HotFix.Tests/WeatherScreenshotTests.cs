using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Shell;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The village at 1280 × 720 in a real window by day, at night, in heavy rain and in heavy snow. The pictures
/// stay in screenshots/ beside the tests; the checks catch a night that swallows the map, a HUD that the
/// daylight tints, and weather that does not show.
/// </summary>
public sealed class WeatherScreenshotTests(ITestOutputHelper output)
{
    const int Width = 1280, Height = 720;
    const int HeavyRain = 4, HeavySnow = 8, Clear = 0;


    [WindowFact]
    public void The_village_by_day_at_night_in_rain_and_in_snow()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        launch.EnterLogin();
        launch.Ticks(3);
        var world = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [world]);
        launch.Ticks(2);
        var weather = launch.Get(world, "weather")!;
        var clock = (World)launch.Mgr.GetField(launch.Get(world, "map")!, "world")!;
        // The clock stands still while the pictures are taken; past the welcome message.
        clock.m_unitOfMinute = 1000f;
        void At(uint hour, int minute, int weatherValue, int frames)
        {
            clock.m_hours = hour;
            clock.m_minutes = minute;
            // A new time may begin a new spell, which draws a weather: the picture's weather comes after it.
            launch.Ticks(1);
            launch.Mgr.Invoke(weather, "Show", [weatherValue]);
            launch.Ticks(frames);
        }

        At(12, 0, Clear, 250);
        var day = Shots.Take(backend, launch, output, "village-day.png");
        At(0, 30, Clear, 5);
        var night = Shots.Take(backend, launch, output, "village-night.png");
        At(12, 0, HeavyRain, 90);
        var rain = Shots.Take(backend, launch, output, "village-rain.png");
        At(12, 0, HeavySnow, 5);
        ((WeatherManager)launch.Get(weather, "manager")!).SetEfxInFrameTime(8f);
        launch.Ticks(2);
        var snow = Shots.Take(backend, launch, output, "village-snow.png");

        // The HUD is drawn after the daylight and the weather, untouched by them. Its bar is a little
        // translucent, so what falls behind it may show; the people's chip right of its count is opaque.
        const int ChipX = 630, ChipY = Height - 1 - 37;
        var chip = day.At(ChipX, ChipY);
        foreach (var shot in new[] { night, rain, snow })
            Assert.True(Screenshot.Close(chip, shot.At(ChipX, ChipY), 6), $"the HUD's chip is {chip} by day but {shot.At(ChipX, ChipY)}");

        double dayLight = MeanLuminance(day), nightLight = MeanLuminance(night);
        Assert.InRange(nightLight, 0.25 * dayLight, 0.65 * dayLight);
        Assert.True(MeanLuminance(rain) < 0.9 * dayLight, $"rain darkens the day: {MeanLuminance(rain):0.0} against {dayLight:0.0}");
        int whiteByDay = CountWhite(day), whiteInSnow = CountWhite(snow);
        Assert.True(whiteInSnow > whiteByDay + Width * Height / 20, $"snow lies and falls: {whiteInSnow} white pixels against {whiteByDay}");
    }

    /// <summary>The map below the HUD.</summary>
    static double MeanLuminance(Screenshot shot)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Height - 120; y += 2)
            for (int x = 0; x < Width; x += 2, n++)
            {
                var (r, g, b) = shot.At(x, y);
                sum += 0.3 * r + 0.59 * g + 0.11 * b;
            }
        return sum / n;
    }

    static int CountWhite(Screenshot shot)
    {
        int n = 0;
        for (int y = 0; y < Height - 120; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (r > 200 && g > 200 && b > 200) n++;
            }
        return n;
    }

}
