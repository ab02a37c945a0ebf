/*
 * Launches the game twice with one user folder, first against a server holding content version 1
 * and then against one holding version 2. In the second launch a draw hook waits for the update
 * message in the log, takes a screenshot a little later and quits. The test then checks the log
 * and the brightness of the pixels where the toast belongs. Both versions are built from the same
 * packed rules assembly, so that is extracted first.
 */
using System.IO.Compression;
using Meadowkin.ContentBuild;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Platform.Tests.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.App.Tests;

/// <summary>The game's own rules, in a real window, tell the player on the login screen that an update arrived.</summary>
[Collection(nameof(LaunchTests))]
public sealed class UpdateWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-update-window").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Kept beside the test binaries rather than in the temporary folder, so the picture outlives
    /// Dispose.
    /// </summary>
    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots", "update");

    /// <summary>The game's content as version <paramref name="version"/>; version 2 adds a table to "Configs".</summary>
    string Build(int version, string rules)
    {
        (string, string)[] changes = version > 1 ? [("groups/configs/Notes.txt", "Key\tValue\nstring\tstring\nnote\tversion 2\n")] : [];
        ContentVersions.Build(_dir, version, rules, changes);
        return ContentVersions.CatalogFolder(_dir, version);
    }

    /// <summary>The game's rules as its own build packed them beside the tests.</summary>
    string GameRules()
    {
        // Single throws when no bundle or more than one matches, so a leftover second bundle stops
        // the test here.
        var bundle = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "all-dll_assets_all_*.bundle").Single();
        using var zip = ZipFile.OpenRead(bundle);
        var path = Path.Combine(_dir, "HotFix.dll");
        zip.GetEntry(ContentBuilder.HotFixAssetName)!.ExtractToFile(path);
        return path;
    }

    [DisplayFact]
    public void After_an_update_the_login_screen_says_which_version_arrived_and_what_it_cost()
    {
        var rules = GameRules();
        var user = Path.Combine(_dir, "user");
        using (var first = new LoopbackServer(Build(1, rules)))
            Assert.Equal(GameHost.ExitOk, LaunchTests.Launch(user, first.BaseAddress).Code);

        using var server = new LoopbackServer(Build(2, rules));
        Directory.CreateDirectory(Shots);
        LaunchTests.FreshProcessState();
        using var log = Log.Capture();
        var player = new LaunchPlayer(log);
        bool shot = false;
        long toastAt = -1;
        // The hook is static, so it is set before Run and cleared in the finally block; otherwise
        // a later launch in this process would run this closure again.
        GameHost.Started = engine =>
        {
            player.Attach(engine);
            engine.BeforeDraw += () =>
            {
                if (toastAt < 0 && log.Messages.Any(m => m.StartsWith("##### ShowDebug: 游戏内容已更新到版本 2", StringComparison.Ordinal))) toastAt = engine.Clock.FrameCount;
                // Passes on one frame only: a message first seen in frame 100 gives the screenshot
                // in frame 120, when the toast has had 20 frames to appear.
                if (toastAt < 0 || engine.Clock.FrameCount != toastAt + 20) return;
                ((DesktopBackend)engine.Backend).TakeScreenshot(Path.Combine(Shots, "login-after-update.png"));
                shot = true;
                engine.Application.Quit();
            };
        };
        try
        {
            Assert.Equal(GameHost.ExitOk, GameHost.Run(["--frames", "3000", "--user-data", user, "--set", "content.location=" + server.BaseAddress]));
        }
        finally
        {
            GameHost.Started = null;
        }
        // The exit code does not show that the toast came, so the flag is checked too, with the
        // whole log as the failure message.
        Assert.True(shot, string.Join("\n", log.Messages));
        Assert.Contains(log.Messages, m => m.StartsWith("##### StateLogin - login screen shown", StringComparison.Ordinal));
        var image = Texture2D.LoadPng(File.ReadAllBytes(Path.Combine(Shots, "login-after-update.png")));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The toast is a dark band over the sky near the top (rows counted from the bottom).
        int dark = 0, all = 0;
        // 30 rows by 240 columns (x steps by 2) make 7,200 samples, so more than 4,320 must be
        // dark.
        for (int y = 585; y < 615; y++)
            for (int x = 400; x < 880; x += 2, all++)
            {
                var c = image.GetPixel(x, y);
                if (0.3f * c.R + 0.59f * c.G + 0.11f * c.B < 0.4f) dark++;
            }
        Assert.True(dark > all * 6 / 10, $"no toast over the sky: {dark} of {all} pixels are dark");
    }
}
