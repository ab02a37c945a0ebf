using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.UI;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The login screen, the village with its HUD and the settings dialog in real windows of the three shapes a
/// player's screen has (4:3, 16:9, 21:9), and a window resized while it runs. The pictures stay in
/// screenshots/ beside the tests for a person to look at; the checks catch what floats, drifts off centre or
/// shows through.
/// </summary>
public sealed class LayoutScreenshotTests(ITestOutputHelper output)
{
    static bool White((int R, int G, int B) p) => p.R > 235 && p.G > 235 && p.B > 235;
    static bool ButtonGreen((int R, int G, int B) p) => p.G > p.R + 40 && p.G > p.B + 60 && p.G > 110;
    static bool Cream((int R, int G, int B) p) => p.R > 225 && p.G > 205 && p.B > 160 && p.R > p.B + 20;

    /// <summary>The middle column of the pixels that match along a row, or -1.</summary>
    static int MiddleOf(Screenshot shot, int y, Func<(int R, int G, int B), bool> match)
    {
        int first = -1, last = -1;
        for (int x = 0; x < shot.Width; x++)
            if (match(shot.At(x, y)))
            {
                if (first < 0) first = x;
                last = x;
            }
        return first < 0 ? -1 : (first + last) / 2;
    }

    /// <summary>Where a UI object's middle is drawn, in screen pixels from the bottom-left.</summary>
    static Vector2 OnScreen(Launch launch, GObject obj)
    {
        var ui = UIRuntime.For(launch.Engine);
        var p = obj.LocalToRoot(new Vector2(obj.width / 2, obj.height / 2)) * ui.contentScaleFactor;
        return new Vector2(p.X, launch.Engine.Screen.Height - p.Y);
    }

    [WindowTheory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void Every_screen_keeps_its_parts_in_place_at_every_aspect_ratio(int width, int height)
    {
        var backend = Shots.Window(width, height);
        using var launch = new Launch(backend);
        var login = launch.ShowLoginScreen("阿明");
        var loginShot = Shots.Take(backend, launch, output, $"layout-login-{width}x{height}.png");

        // The health notice along the bottom edge, not floating above it; the start button in the middle.
        int footer = Shots.Count(loginShot, width / 4, 0, width / 2, (int)(height * 0.08), White);
        Assert.True(footer > 100, $"{footer} white pixels of the notice in the bottom 8 % of the window");
        Assert.True(Shots.Count(loginShot, width / 4, (int)(height * 0.1), width / 2, (int)(height * 0.2), White) < 50, "the notice floats above the bottom");
        var start = (GObject)launch.Get(login, "window")!;
        var button = OnScreen(launch, ((Window)start).contentPane!.GetChild("start")!);
        Assert.InRange(MiddleOf(loginShot, (int)button.Y, ButtonGreen), width / 2 - 6, width / 2 + 6);

        launch.Mgr.Invoke(login, "RequestLogin", null);
        launch.TickUntil(() => launch.CurrentState("StateWorld") != null, 10, "entering the village");
        launch.Ticks(200); // past the welcome message
        var state = launch.CurrentState("StateWorld")!;
        var village = Shots.Take(backend, launch, output, $"layout-village-{width}x{height}.png");
        var hud = ((Window)launch.Get(state, "hud")!).contentPane!;

        // The bar across the top in the middle, the menu in the top-right corner, the hint along the bottom.
        var bar = OnScreen(launch, hud.GetChild("bar")!);
        Assert.InRange(MiddleOf(village, (int)bar.Y + (int)(40 * UIRuntime.For(launch.Engine).contentScaleFactor), Cream), width / 2 - 6, width / 2 + 6);
        var menu = OnScreen(launch, hud.GetChild("menu")!);
        Assert.True(menu.X > width - 0.1f * width, $"the menu button is at {menu.X} of {width}");
        Assert.True(Shots.Count(village, (int)menu.X - 20, (int)menu.Y - 10, 40, 20, ButtonGreen) > 100, "the menu button is drawn where it stands");
        var hint = OnScreen(launch, hud.GetChild("hint")!);
        Assert.True(hint.Y < height * 0.1f && Math.Abs(hint.X - width / 2f) < 2, $"the hint is at {hint} of {width}x{height}");
        Assert.True(Shots.Count(village, width / 2 - 150, (int)hint.Y - 8, 300, 16, White) > 100, "the hint's text is drawn along the bottom");

        // The settings over the village: centred, and its panel opaque, whatever is behind it.
        ((GButton)hud.GetChild("menu")!).FireClick(false, click: true);
        launch.Ticks(20);
        var menuWindow = (Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_menu", null)!;
        ((GButton)menuWindow.contentPane!.GetChild("settings")!).FireClick(false, click: true);
        launch.Ticks(20);
        var settings = (Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_settings", null)!;
        var shown = Shots.Take(backend, launch, output, $"layout-settings-{width}x{height}.png");
        var middle = OnScreen(launch, settings);
        Assert.InRange(middle.X, width / 2f - 2, width / 2f + 2);
        Assert.InRange(middle.Y, height / 2f - 2, height / 2f + 2);
        // Behind the dialog the grass gives way to red; the panel's empty margin keeps every pixel.
        var ground = (TileMap)launch.Mgr.GetField(launch.Get(state, "map")!, "ground")!;
        ground.SceneObject.GetComponent<TileMapRenderer>()!.Enabled = false;
        Camera.Main!.BackgroundColor = new Color(1, 0, 0);
        var bare = Shots.Take(backend, launch, output, $"layout-settings-bare-{width}x{height}.png");
        float s = UIRuntime.For(launch.Engine).contentScaleFactor;
        var corner = settings.LocalToRoot(new Vector2(20, 200)) * s;
        int x0 = (int)corner.X, y0 = height - (int)corner.Y - (int)(500 * s);
        int differ = Shots.CountChanged(shown, bare, x0, y0, 10, (int)(500 * s));
        Assert.True(differ == 0, $"{differ} pixels of the panel's margin changed with what lies behind it");
        Assert.True(Cream(shown.At(x0 + 5, y0 + 10)), $"the margin is the panel's colour, not {shown.At(x0 + 5, y0 + 10)}");
    }

    [WindowFact]
    public void A_window_resized_while_the_village_runs_lays_the_HUD_out_again()
    {
        var backend = Shots.Window(1920, 1080);
        using var launch = new Launch(backend);
        var village = Village.Enter(launch);
        launch.Ticks(200);
        var hud = ((Window)launch.Get(village.State_, "hud")!).contentPane!;
        foreach (var (w, h) in new[] { (1024, 768), (2560, 1080), (1280, 720) })
        {
            launch.Engine.Screen.SetResolution(w, h, fullScreen: false);
            launch.Ticks(3);
            Assert.Equal((w, h), (launch.Engine.Screen.Width, launch.Engine.Screen.Height));
            var shot = Shots.Take(backend, launch, output, $"layout-resized-{w}x{h}.png");
            Assert.Equal((w, h), (shot.Width, shot.Height));
            var menu = OnScreen(launch, hud.GetChild("menu")!);
            Assert.True(menu.X > w * 0.9f && menu.Y > h * 0.9f, $"{w}x{h}: the menu button is at {menu}");
            Assert.True(Shots.Count(shot, (int)menu.X - 20, (int)menu.Y - 10, 40, 20, ButtonGreen) > 100, $"{w}x{h}: the menu button is drawn where it stands");
            var hint = OnScreen(launch, hud.GetChild("hint")!);
            Assert.True(hint.Y < h * 0.1f && Math.Abs(hint.X - w / 2f) < 2, $"{w}x{h}: the hint is at {hint}");
        }
    }
}
