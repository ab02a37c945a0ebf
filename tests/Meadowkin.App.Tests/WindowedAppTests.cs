/*
 * Runs the game through AppProcess with command-line arguments and judges it by its exit code, its
 * output, its log file and the screenshots it saves. Window tests carry DisplayFact, which skips
 * them when there is no display; the argument and headless tests need none. Runs that get as far
 * as a scene are given a user folder inside a temporary folder that Dispose deletes, so stored
 * settings do not pass from one test to another.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.App.Tests;

/// <summary>
/// The check sits in the constructor because the test framework reads Skip from the attribute and
/// does not enter the body of a skipped test.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run these tests under xvfb-run -a.";
    }
}

public class WindowedAppTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-app").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static (int Code, string Output) RunApp(params string[] args) => AppProcess.Run(args);

    [DisplayFact]
    public void The_game_window_shows_the_demo_scene_with_its_sprites_and_text()
    {
        var shot = Path.Combine(_dir, "shots", "frame.png");
        // The picture is taken at frame 30 of 40, so the run goes on past it and then ends by
        // itself.
        var (code, output) = RunApp("--scene", "demo", "--frames", "40", "--screenshot", $"30:{shot}", "--user-data", Path.Combine(_dir, "user"));
        Assert.True(code == 0, output);
        var image = Texture2D.LoadPng(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // GetPixel counts rows from the bottom, like the screen.
        Assert.Equal(Color.FromHex("#87C5E8"), Round(image.GetPixel(20, 700)));   // sky
        // The numbers are x, y, width and height, with y from the bottom: 1280 by 300 is 384,000
        // pixels, of which more than 100,000 must be near the grass colour.
        Assert.True(CountNear(image, Color.FromHex("#6DAA45"), 0, 0, 1280, 300) > 100_000, "grass");
        Assert.True(CountNear(image, Color.FromHex("#C9A04E"), 0, 0, 1280, 400) > 2_000, "the cottage's thatch");
        Assert.True(CountNear(image, Color.FromHex("#2F6DB5"), 0, 0, 1280, 400) > 500, "villager");
        // The question's glyphs: dark text pixels in the left and right halves of the text band.
        Assert.True(CountNear(image, Color.FromHex("#1E2A3A"), 250, 520, 440, 150, tolerance: 0.08f) > 800, "Chinese text");
        Assert.True(CountNear(image, Color.FromHex("#1E2A3A"), 700, 520, 420, 150, tolerance: 0.08f) > 500, "Latin text");
    }

    [DisplayFact]
    public void The_window_opens_at_the_size_and_in_the_mode_the_player_chose_last_time()
    {
        var user = Path.Combine(_dir, "user");
        var stored = StoredSettings.InDataFolder(new AppPaths { DataFolder = user });
        stored.SetInt(PlayerSettings.WindowWidthKey, 1024);
        stored.SetInt(PlayerSettings.WindowHeightKey, 768);
        // The settings must be on disk before the launch, since the game gets them through the
        // --user-data folder.
        Assert.True(stored.Save());
        var windowed = Path.Combine(_dir, "shots", "windowed.png");
        var (code, output) = RunApp("--scene", "demo", "--frames", "12", "--screenshot", $"10:{windowed}", "--user-data", user);
        Assert.True(code == 0, output);
        var image = Texture2D.LoadPng(File.ReadAllBytes(windowed));
        Assert.Equal((1024, 768), (image.Width, image.Height));

        // Loaded anew from the folder, so the full-screen flag is added to what is stored there
        // after the first run.
        stored = StoredSettings.InDataFolder(new AppPaths { DataFolder = user });
        stored.SetInt(PlayerSettings.FullScreenKey, 1);
        Assert.True(stored.Save());
        var covering = Path.Combine(_dir, "shots", "full-screen.png");
        (code, output) = RunApp("--scene", "demo", "--frames", "12", "--screenshot", $"10:{covering}", "--user-data", user);
        Assert.True(code == 0, output);
        image = Texture2D.LoadPng(File.ReadAllBytes(covering));
        // The display's size is not known here, so the picture just has to exceed the stored
        // 1024x768 in both directions. The test therefore needs a display larger than that.
        Assert.True(image.Width > 1024 && image.Height > 768, $"full screen covers the display, got {image.Width}x{image.Height}");
    }

    [Theory]
    [InlineData("--bogus", 2, "Unknown argument '--bogus'")]
    [InlineData("--headless --screenshot 3:x.png", 2, "--screenshot needs a window")]
    [InlineData("--headless --scene nowhere", 2, "No scene named 'nowhere'")]
    public void Bad_arguments_end_the_game_with_a_message(string line, int expectedCode, string expected)
    {
        // Splitting on spaces turns the second case into three arguments, so no single argument in
        // the table may contain a space.
        var (code, output) = RunApp(line.Split(' '));
        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Headless_runs_the_requested_frames_and_quits()
    {
        var log = Path.Combine(_dir, "game.log");
        var (code, output) = RunApp("--headless", "--scene", "demo", "--frames", "5", "--log", log, "--user-data", Path.Combine(_dir, "user"));
        Assert.True(code == 0, output);
        // The expected text stops at "content from ", so it does not matter where the content was
        // found.
        Assert.Contains("Meadowkin started (headless, scene 'demo', content from ", File.ReadAllText(log));
    }

    static Color Round(Color c) => AppProcess.Round(c);

    static int CountNear(Texture2D image, Color target, int x0, int y0, int w, int h, float tolerance = 0.03f) =>
        AppProcess.CountNear(image, target, x0, y0, w, h, tolerance);
}
