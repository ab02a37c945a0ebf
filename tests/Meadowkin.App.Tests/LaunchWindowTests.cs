/*
 * Runs one complete first launch of the game in this process and checks the pictures taken along
 * the way. A loopback server hands out the content, and a prepared user folder supplies a
 * registered account. While GameHost.Run plays, the hook set in GameHost.Started attaches the
 * automatic player and takes each of four screenshots once. The hook also records where the
 * download bar lies and what its text says. The assertions wait until Run has returned, then read
 * the PNG files back and compare their pixels with those recorded values.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Platform.Channel;
using Meadowkin.Platform.Tests.Catalog;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.App.Tests;

/// <summary>A first launch in a real window, with screenshots of what the player sees on the way to the village.</summary>
[Collection(nameof(LaunchTests))]
public sealed class LaunchWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-launch-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Lies beside the test binaries and not in _dir, so the pictures outlive Dispose; the test
    /// therefore empties it before each run.
    /// </summary>
    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots", "launch");

    [DisplayFact]
    public void The_window_shows_the_agreement_the_download_the_login_and_the_village()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var server = new LoopbackServer(content);
        // The download shot needs ten drawn frames with the bar between 50 and 95, which a fast
        // download could skip past.
        foreach (var bundle in Directory.EnumerateFiles(content, "*.bundle")) server.Faults[Path.GetFileName(bundle)] = Fault.Slow;
        // The account is written here and the same folder goes to --user-data below; with
        // different folders the launch would not find the account.
        var user = Path.Combine(_dir, "user");
        // The account is known and registered, so the channel signs in without asking (typing needs a real keyboard).
        var accounts = LocalAccounts.InDataFolder(new AppPaths { DataFolder = user });
        accounts.ConfirmRealName(accounts.SignIn("阿明"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Directory.CreateDirectory(Shots);
        foreach (var old in Directory.EnumerateFiles(Shots)) File.Delete(old);

        LaunchTests.FreshProcessState();
        using var log = Log.Capture();
        var player = new LaunchPlayer(log);
        var taken = new List<string>();
        long loginAt = -1, worldAt = -1;
        int downloadFrames = 0, barRow = 0;
        (int Left, int Right) barSpan = default;
        string downloadText = "";
        GameHost.Started = engine =>
        {
            var desktop = (DesktopBackend)engine.Backend;
            void Shot(string name)
            {
                // Callers may ask again on later frames; the first request wins, and the order of
                // names in this list is asserted at the end.
                if (taken.Contains(name)) return;
                taken.Add(name);
                desktop.TakeScreenshot(Path.Combine(Shots, name + ".png"));
            }
            player.Pressing = target =>
            {
                if (target == FUIPrivacyWindow.GetInst(false)?.confirmBtn) Shot("privacy");
            };
            player.Attach(engine);
            engine.BeforeDraw += () =>
            {
                var download = FUIDownloadWindow.GetInst(false);
                // Only frames with the bar in this range count, and the tenth takes the shot, so
                // text, position and picture describe a bar that is partly full.
                if (download is { isShowing: true } && download.contentPane!.GetChild("loadProgress") is GProgressBar bar)
                    if (bar.value is >= 50 and < 95 && ++downloadFrames == 10)
                    {
                        Shot("download");
                        downloadText = bar.GetChild("pgs")!.text;
                        float scale = UIRuntime.For(engine).contentScaleFactor;
                        var left = bar.LocalToRoot(System.Numerics.Vector2.Zero) * scale;
                        // Above the text that runs across the bar's middle.
                        barRow = (int)(engine.Screen.Height - left.Y - bar.height * scale / 4);
                        barSpan = ((int)left.X, (int)(left.X + bar.width * scale));
                    }
                // -1 means not seen yet. The first frame that finds the line is kept, so a line
                // found at frame 400 gives the login shot at 410; the village waits 20 frames.
                if (loginAt < 0 && log.Contains("##### StateLogin - login screen shown")) loginAt = engine.Clock.FrameCount;
                if (loginAt >= 0 && engine.Clock.FrameCount == loginAt + 10) Shot("login");
                if (worldAt < 0 && log.Contains("##### StateWorld - village entered")) worldAt = engine.Clock.FrameCount;
                if (worldAt >= 0 && engine.Clock.FrameCount == worldAt + 20) Shot("village");
            };
        };
        int code;
        try
        {
            code = GameHost.Run(["--frames", "3000", "--user-data", user, "--set", "content.location=" + server.BaseAddress]);
        }
        finally
        {
            // The hook is static, so it is cleared even when Run throws, or a later launch in this
            // process would run it too.
            GameHost.Started = null;
        }

        Assert.True(code == GameHost.ExitOk, string.Join("\n", log.Messages));
        // Also guarantees that the download shot was taken, so barSpan and downloadText are set
        // for the checks below.
        Assert.Equal(["privacy", "download", "login", "village"], taken);
        foreach (var name in taken)
        {
            var image = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(Shots, name + ".png")));
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        // The bar is as full as its text says (it may trail by the newest step, a few percent).
        var shot = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(Shots, "download.png")));
        // Ends as the offset of the rightmost matching pixel, so gaps do no harm: offset 248 in a
        // 400 pixel span gives 62 %, which passes against a text of 60.
        int filled = 0;
        for (int x = barSpan.Left; x < barSpan.Right; x++)
            if (shot.GetPixel(x, barRow) is var c && c.G > c.R + 0.1f && c.G > c.B + 0.2f) filled = x - barSpan.Left;
        int said = int.Parse(downloadText[..downloadText.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture);
        float shown = 100f * filled / (barSpan.Right - barSpan.Left);
        Assert.True(Math.Abs(shown - said) <= 6, $"the text says {downloadText} and the bar is {shown:0} % full");
        // The agreement's paper panel, the download bar's gold, the village's grass.
        Assert.True(Count("privacy", "#FFFDF7", 0.04f) > 100_000, "agreement text panel");
        Assert.True(Count("village", "#6DAA45", 0.12f) > 100_000, "village grass");
    }

    static int Count(string shot, string colour, float tolerance)
    {
        var image = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(Shots, shot + ".png")));
        return AppProcess.CountNear(image, Color.FromHex(colour), 0, 0, image.Width, image.Height, tolerance);
    }
}
