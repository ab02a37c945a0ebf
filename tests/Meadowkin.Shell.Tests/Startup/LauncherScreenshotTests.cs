using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Shell.Tests.World;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

/// <summary>
/// Shows the five launcher windows one after another in a real 1280x720 window (the UI's 1920x1080 scaled by
/// 2/3) and checks their screenshots, which stay in screenshots/launcher/ of the test output for a look.
/// </summary>
public sealed class LauncherScreenshotTests
{
    const int Width = 1280, Height = 720;
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "launcher");

    [WindowFact]
    public void Each_launcher_window_draws_its_artwork_and_text()
    {
        Directory.CreateDirectory(Folder);
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "launcher", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine.Engine(backend) { Paths = new AppPaths { DataFolder = Directory.CreateTempSubdirectory("mk-launcher-shots").FullName } };
        UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        using var log = Log.Capture();

        var logo = FUILogoWindow.GetInst(true)!;
        logo.Show();
        logo.PlayLogo(null);
        Run(engine, 1.0);
        var logoShot = Shot(engine, backend, "logo.png");

        var privacy = FUIPrivacyWindow.GetInst(true)!;
        privacy.SetAndShow(null);
        Run(engine, 0.2);
        var privacyShot = Shot(engine, backend, "privacy.png");
        privacy.Dispose();

        var download = FUIDownloadWindow.inst;
        download.Show();
        download.SetDownloadProgress(0.42f, 5.25f, 12.5f);
        download.SetNotice("下载中断：网络连接失败，2 秒后重试");
        Run(engine, 0.5);
        var downloadShot = Shot(engine, backend, "download.png");

        var hint = FUIDownloadHintWindow.inst;
        hint.Show();
        hint.ShowText("12.34");
        Run(engine, 0.2);
        var hintShot = Shot(engine, backend, "hint.png");
        hint.Close();

        var confirm = FUIConfirmWindow.inst;
        confirm.Show();
        confirm.ShowText("是否退出游戏");
        Run(engine, 0.2);
        var confirmShot = Shot(engine, backend, "confirm.png");

        // The windows play their sounds; a display without a sound device says so once, which is not their fault.
        Assert.Empty(log.At(LogLevel.Warning).Where(m => !m.StartsWith("No audio device is ready")));
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Null(FUILogoWindow.GetInst(false));

        // Logo: the white name with its green outline and the emblem's sky in the upper middle.
        Assert.True(Count(logoShot, (158, 216, 245), 440, 380, 400, 300) > 2_000, "emblem sky");
        Assert.True(Count(logoShot, (255, 255, 255), 340, 200, 600, 90) > 1_500, "game name");
        Assert.True(Count(logoShot, (107, 86, 52), 200, 20, 880, 70) > 500, "health notice text");
        // Privacy: the paper sheet, dark agreement text and the blue links, two buttons.
        Assert.True(Count(privacyShot, (58, 46, 28), 290, 250, 700, 300) > 3_000, "agreement text");
        Assert.True(Count(privacyShot, (47, 109, 181), 290, 250, 700, 300) > 200, "links");
        Assert.True(Count(privacyShot, (125, 185, 85), 690, 60, 200, 60) > 3_000, "agree button");
        // Download: the bar's fill, the percentage text and the notice line.
        Assert.True(Count(downloadShot, (120, 180, 80), 230, 90, 600, 40) > 2_000, "progress fill");
        Assert.True(Count(downloadShot, (255, 210, 122), 300, 30, 680, 35) > 150, "notice line");
        // Hint: the red warning line inside the popup; confirm: the question in dark text, no red.
        Assert.True(Count(hintShot, (255, 0, 0), 340, 250, 600, 200) > 300, "red warning");
        Assert.True(Count(confirmShot, (58, 46, 28), 340, 250, 600, 200) > 300, "question");
        Assert.True(Count(confirmShot, (255, 0, 0), 340, 250, 600, 200) < 20, "no red in the quit question");
    }

    static void Run(Engine.Engine engine, double seconds)
    {
        for (double t = 0; t < seconds; t += 1 / 60.0) engine.Tick(1 / 60.0);
    }

    static Screenshot Shot(Engine.Engine engine, DesktopBackend backend, string name)
    {
        var path = Path.Combine(Folder, name);
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        return new Screenshot(path);
    }

    /// <summary>Pixels near <paramref name="colour"/> in a rectangle given from the bottom-left, as screenshots are read.</summary>
    static int Count(Screenshot shot, (int R, int G, int B) colour, int x, int y, int w, int h)
    {
        int n = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
                if (Screenshot.Close(shot.At(xx, yy), colour, 40)) n++;
        return n;
    }
}
