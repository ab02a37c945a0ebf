using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The login screen and the village at 1920 × 1080 in a real window. The pictures stay in screenshots/ beside
/// the tests for a person to look at; the checks below catch a screen that stayed empty or lost its parts.
/// </summary>
public sealed class ScreenshotTests(ITestOutputHelper output)
{
    const int Width = 1920, Height = 1080;

    static string Folder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    [WindowFact]
    public void The_login_screen_and_the_village_with_its_HUD()
    {
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "Meadowkin", Width = Width, Height = Height, Resizable = false, VSync = false, TargetFrameRate = 0 });
        using var launch = new Launch(backend);
        launch.RememberAccount("阿明");
        launch.StartChannel();
        var login = launch.EnterLogin();
        launch.TickUntil(() => (bool)launch.Get(login, "isShown")!, 10, "the login screen");
        launch.Ticks(3);
        var loginShot = Take(backend, launch, "login.png");

        // Sky at the top, the white title in the middle of its band, the green start button on the card.
        Assert.True(loginShot.At(100, Height - 20).B > 200, $"sky at the top is {loginShot.At(100, Height - 20)}");
        Assert.True(loginShot.CountNot(loginShot.At(960, Height - 120), 700, Height - 360, 520, 170) > 2000, "the title is drawn");
        var button = loginShot.At(960, Height - 718);
        Assert.True(button.G > button.R && button.G > button.B, $"the start button is green, not {button}");

        launch.Mgr.Invoke(login, "RequestLogin", null);
        launch.TickUntil(() => launch.CurrentState("StateWorld") != null, 10, "entering the village");
        // Noon under a clear sky, so that the counts below do not depend on the daylight or on the weather
        // drawn for the first spell (the weather's own pictures check those).
        var state = launch.CurrentState("StateWorld")!;
        var clock = (Meadowkin.Shell.World)launch.Mgr.GetField(launch.Get(state, "map")!, "world")!;
        clock.m_hours = 12;
        launch.Ticks(2);
        launch.Mgr.Invoke(launch.Get(state, "weather")!, "Show", [0]);
        launch.Ticks(28);
        var village = Take(backend, launch, "village.png");

        // Mostly grass, some water, and the HUD's bar across the top centre.
        int grass = Count(village, p => p.G > p.R + 30 && p.G > p.B + 30), water = Count(village, p => p.B > p.R + 60 && p.B > p.G + 30);
        Assert.True(grass > Width * Height / 3, $"{grass} pixels of grass");
        Assert.True(water > Width * Height / 100, $"{water} pixels of water");
        var bar = village.At(960, Height - 24);
        Assert.True(bar.R > 200 && bar.G > 190, $"the HUD bar at the top is {bar}");
        Assert.True(village.CountNot(bar, 600, Height - 110, 720, 80) > 3000, "the HUD shows its texts and icons");
    }

    static int Count(Screenshot shot, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    Screenshot Take(DesktopBackend backend, Launch launch, string name)
    {
        string path = Path.Combine(Folder, name);
        backend.TakeScreenshot(path);
        launch.Ticks(1);
        output.WriteLine(path);
        return new Screenshot(path);
    }
}
