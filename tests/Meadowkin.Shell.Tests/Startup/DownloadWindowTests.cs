/*
 * Checks the launcher's download window on a headless engine: its progress bar, its notice line,
 * and the loading and unloading of its package. xUnit builds the test class anew for each test, so
 * each gets its own engine through the fixture, while the window itself is reached through the
 * static FUIDownloadWindow.inst. A test shows the window, feeds it numbers, advances frames by
 * hand and then reads the resulting UI objects. The second class prepares a damaged package of its
 * own and expects the window to fail with a message that names what is missing.
 */
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

public sealed class DownloadWindowTests : IDisposable
{
    readonly LauncherFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// These helpers look the children up by name on each call, so they need a window whose content
    /// already exists; the tests call Show first.
    /// </summary>
    static GProgressBar Bar(FUIDownloadWindow w) => (GProgressBar)w.contentPane!.GetChild("loadProgress")!;
    static GObject Pgs(FUIDownloadWindow w) => Bar(w).GetChild("pgs")!;
    static GObject Notice(FUIDownloadWindow w) => w.contentPane!.GetChild("notice")!;

    [Fact]
    public void Progress_shows_the_whole_percent_a_tab_and_both_sizes_and_the_bar_moves_there_in_0_3_s()
    {
        var w = FUIDownloadWindow.inst;
        w.Show();
        Assert.Equal(0, Bar(w).value);
        Assert.Equal(100, Bar(w).max);

        // 0.999 must read 99%, because the percent is cut and not rounded: 100% would claim a
        // finished download.
        w.SetDownloadProgress(0.999f, 12.5f, 12.5f);
        Assert.Equal("99%\t12.5MB/12.5MB", Pgs(w).text);
        Assert.False(w.IsProgressDone());
        // At 0.02 s a frame this is 10 frames, or 0.2 s, so the 0.3 s animation is still running;
        // the next 6 frames bring it to 0.32 s, just past the end.
        _t.Run(0.2);
        Assert.False(w.IsProgressDone());
        _t.Run(0.12);
        Assert.True(w.IsProgressDone());
        Assert.Equal(99, Bar(w).value);
        var bar = Bar(w).GetChild("bar")!;
        Assert.Equal(MathF.Round(Bar(w).width * 0.99f), bar.width);

        w.SetDownloadProgress(0.5f, 6.25f, 12.5f);
        Assert.Equal("50%\t6.25MB/12.5MB", Pgs(w).text);
    }

    /// <summary>
    /// Calls that arrive faster than the animation ends must not keep restarting it from a
    /// standstill. After each frame the bar has to reach at least the percent of the previous call:
    /// when the text goes from 2% to 5%, the width lies between 2% and 5% of the full bar.
    /// </summary>
    [Fact]
    public void Numbers_that_come_every_frame_never_leave_the_bar_more_than_their_newest_step_behind()
    {
        var w = FUIDownloadWindow.inst;
        w.Show();
        var bar = Bar(w).GetChild("bar")!;
        float full = Bar(w).width;
        int previous = 0;
        for (int p = 2; p <= 98; p += 3)
        {
            w.SetDownloadProgress(p / 100f, p / 10f, 10f);
            // The percent is read back from the text, before the frame runs, so the bounds follow
            // the window's own cutting of the fraction and not the loop's p.
            int shown = int.Parse(Pgs(w).text[..Pgs(w).text.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture);
            _t.Ticks();
            // The bar shows at least the percent the text showed a frame ago, and never more than the text.
            Assert.InRange(bar.width, MathF.Floor(full * previous / 100f), MathF.Ceiling(full * shown / 100f));
            previous = shown;
        }
    }

    [Fact]
    public void The_same_progress_again_neither_restarts_the_bar_nor_allocates()
    {
        var w = FUIDownloadWindow.inst;
        w.Show();
        w.SetDownloadProgress(0.42f, 1.5f, 3f);
        // The tween is looked up by its target and property, so getting the same object after the
        // second call shows that the running animation was kept.
        var tween = GTween.GetTween(Bar(w), TweenPropType.Progress);
        Assert.NotNull(tween);
        w.SetDownloadProgress(0.42f, 1.5f, 3f);
        Assert.Same(tween, GTween.GetTween(Bar(w), TweenPropType.Progress));
        Allocations.AssertSteadyStateAllocatesNothing(100, () => w.SetDownloadProgress(0.42f, 1.5f, 3f));
    }

    [Fact]
    public void SetProgress_runs_on_real_time_and_AddOnComplete_calls_back_only_for_a_running_animation()
    {
        var w = FUIDownloadWindow.inst;
        w.Show();
        int calls = 0;
        // Nothing is animating yet, so this callback is dropped, not queued; had it been kept for
        // the next animation, the final count would be 12.
        w.AddOnComplete(() => calls++);
        _t.Run(1);
        Assert.Equal(0, calls);

        // With game time stopped, the 0.3 s animation can finish only if it counts real time.
        _t.Engine.Clock.TimeScale = 0;
        w.SetProgress(100, 0.3f);
        w.AddOnComplete(() => calls++);
        // The different step makes the total telling: 11 means both callbacks ran once, so the
        // second registration did not replace the first.
        w.AddOnComplete(() => calls += 10);
        Assert.False(w.IsProgressDone());
        _t.Run(0.4);
        Assert.True(w.IsProgressDone());
        Assert.Equal(11, calls);
        Assert.Equal(100, Bar(w).value);
    }

    [Fact]
    public void The_notice_line_shows_text_and_hides_for_nothing()
    {
        var w = FUIDownloadWindow.inst;
        w.Show();
        Assert.False(Notice(w).visible);
        w.SetNotice("网络连接失败，2秒后重试");
        Assert.True(Notice(w).visible);
        Assert.Equal("网络连接失败，2秒后重试", Notice(w).text);
        w.SetNotice(null);
        Assert.False(Notice(w).visible);
        // The line is made visible again first, so that the empty text has something to hide.
        w.SetNotice("x");
        w.SetNotice("");
        Assert.False(Notice(w).visible);
    }

    [Fact]
    public void Showing_it_disposes_the_logo_window()
    {
        FUILogoWindow.GetInst(true)!.Show();
        FUIDownloadWindow.inst.Show();
        // GetInst(false) only looks and creates nothing, whereas GetInst(true) would bring the
        // logo window back and spoil the check.
        Assert.Null(FUILogoWindow.GetInst(false));
        Assert.False(LauncherFixture.IsLoaded(FUILogoWindow.Pack));
        Assert.True(FUIDownloadWindow.inst.modal);
    }

    [Fact]
    public void Disposing_unloads_the_package_and_the_next_use_loads_it_again()
    {
        var first = FUIDownloadWindow.inst;
        Assert.Equal("UI/UIGameDownloadPack", first.packagePath);
        first.Show();
        first.Dispose();
        Assert.False(LauncherFixture.IsLoaded(FUIDownloadWindow.Pack));
        // Disposing also clears the shared instance, so inst builds a new window here and loads
        // the package again.
        var second = FUIDownloadWindow.inst;
        Assert.NotSame(first, second);
        Assert.True(LauncherFixture.IsLoaded(FUIDownloadWindow.Pack));
    }

    /// <summary>
    /// The confirm window draws from the same package, which may be unloaded only when its last
    /// user is disposed.
    /// </summary>
    [Fact]
    public void The_shared_package_stays_while_another_window_still_uses_it()
    {
        var confirm = FUIConfirmWindow.inst;
        confirm.Show();
        var download = FUIDownloadWindow.inst;
        download.Show();
        download.Dispose();
        Assert.True(LauncherFixture.IsLoaded(FUIDownloadWindow.Pack));
        confirm.Dispose();
        Assert.False(LauncherFixture.IsLoaded(FUIDownloadWindow.Pack));
    }
}

public sealed class BrokenDownloadPackageTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mk-launcher-ui").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_download_package_without_loadProgress_fails_naming_the_package_and_the_child()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllText(Path.Combine(_root, "UI", "UIGameDownloadPack.ui"), """
            package UIGameDownloadPack
            component DownLoadWindow size=800,200
              text pgs size=800,60 text="0%"
            """);
        // As a using local the engine is disposed when the test method ends, before the class's
        // Dispose deletes the folder it reads from.
        using var t = new LauncherFixture(_root);
        var e = Assert.Throws<UIPackageException>(() => FUIDownloadWindow.inst.Show());
        Assert.Contains("UI/UIGameDownloadPack", e.Message);
        Assert.Contains("'loadProgress'", e.Message);
    }
}
