/*
 * Runs StreamMgr's download tasks frame by frame and checks what the player sees, what the server
 * is asked for and what ends up in the cache. A test first adds bundles to the content, then calls
 * Serve, then sets faults on the server, and only then starts a task; Until and Run move the game
 * on from there. Progress is read from the static flag and size handle of StreamMgr and from the
 * download window, which the tests share through statics. The failure tests clear the fault during
 * the wait and check that the retry finishes the job.
 */
using System.Globalization;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Tests.Catalog;

namespace Meadowkin.Shell.Tests.Content;

/// <summary>The launch's content update and the preload, against real bundles behind a loopback server.</summary>
public sealed class DownloadTaskTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own set-up,
    /// released by Dispose.
    /// </summary>
    readonly DownloadTest _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>An asset that makes its bundle exactly <paramref name="bundleSize"/> bytes.</summary>
    static (string, byte[]) AssetFor(int bundleSize)
    {
        // The 200 bytes are a first guess at what the archive adds around the data. The noise does
        // not compress, so the archive grows about a byte for each byte of asset, and adding the
        // measured difference soon hits the size. For 100,000 wanted, n starts at 99,800; if that
        // gave an archive of 99,950, the next try would use 99,850. Sizes below 200 would ask for
        // a negative length and throw.
        int n = bundleSize - 200;
        for (int i = 0; i < 20; i++)
        {
            var asset = ("data.bytes", ContentFixture.Noise(n, seed: 7));
            int diff = bundleSize - ContentFixture.Zip(asset).Length;
            if (diff == 0) return asset;
            n += diff;
        }
        // Reached when twenty corrections have not met the size exactly; failing here is clearer
        // than a wrong size in a later assertion.
        throw new InvalidOperationException($"No asset size gives a bundle of {bundleSize} bytes.");
    }

    static (string, byte[]) Text(string name, string text) => (name, ContentFixture.Text(text));

    [Fact]
    public void Nothing_to_download_asks_nothing_and_goes_on_at_once_with_the_window_at_zero()
    {
        // Must come before Group, because the fixture puts a bundle into the cache only while this
        // is on.
        _t.Content.Cached = true;
        _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"));
        _t.Serve();
        using var log = Log.Capture();

        var task = _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => task.IsFinished, "the download step ends");

        // Nobody was asked, yet the flag is set: it is what lets the launch go on, not a record of
        // a click.
        Assert.True(StreamMgr.downloadConfirm);
        // The list is compared whole and in order, so a stray ShowDownloadHint message would fail
        // it too.
        Assert.Equal(["##### DownloadSize", "##### 无需下载"], log.Messages.Where(m => m.StartsWith("#####", StringComparison.Ordinal)));
        Assert.True(FUIDownloadWindow.inst.isShowing);
        Assert.Equal(0, DownloadTest.Bar.value);
        Assert.False(DownloadTest.Hint.isShowing);
        Assert.Equal(0, _t.BundleRequests());
        Assert.Equal("dll", _t.Mgr.LoadText("AllDll", "HotFix")!.Text); // the path map is in place
    }

    /// <summary>
    /// Megabytes are bytes / 1,048,576, cut and not rounded: 1,048,575 gives 0.999999 and shows
    /// 0.99, while 10,485 gives 0.009999 and shows 0.
    /// </summary>
    [Theory]
    [InlineData(1_048_575, "0.99")]
    [InlineData(1_572_864, "1.5")]
    [InlineData(10_485, "0")]
    public void The_size_question_shows_megabytes_cut_to_two_decimals(int bytes, string shown)
    {
        _t.Content.Group("all-dll", AssetFor(bytes));
        _t.Serve();
        using var log = Log.Capture();

        var task = _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => DownloadTest.Hint.isShowing, "the size question shows");
        // Another half second without an answer: the task has to stay at the question and request
        // no bundle meanwhile.
        _t.Run(0.5);

        Assert.Contains("##### DownloadSize: " + shown, log.Messages);
        Assert.Contains("##### ShowDownloadHint" + shown, log.Messages);
        Assert.StartsWith($"本次下载需要消耗{shown}MB的流量,是否继续下载?", DownloadTest.HintText);
        Assert.False(StreamMgr.downloadConfirm);
        Assert.False(task.IsFinished);
        Assert.Equal(0, _t.BundleRequests());
    }

    [Fact]
    public void Confirming_downloads_everything_and_lets_the_launch_go_on_only_once_it_is_in_the_cache()
    {
        // AssetFor sizes a bundle that holds its asset alone. With the text beside it this one is
        // somewhat over 300,000 bytes, so the test compares against the entry's Size.
        var dll = _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"), AssetFor(300_000));
        var configs = _t.Content.Group("configs", Text("Items.txt", "items"), AssetFor(200_000));
        _t.Serve(parallel: 1);
        var task = _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => DownloadTest.Hint.isShowing, "the size question shows");
        // Read before the click, because the task releases this size handle once the download is
        // done.
        long measured = StreamMgr.getDownloadSize!.Result;
        Assert.Equal(dll.Size + configs.Size, measured);

        _t.Launcher.Click(DownloadTest.Hint.confirmBtn);
        Assert.False(DownloadTest.Hint.isShowing);
        // The condition runs at each poll, so the assertion inside it watches the order of events.
        // Checked only at the end, a flag raised too early would go unnoticed.
        _t.Until(() =>
        {
            // The launch may go on only with everything in place.
            if (StreamMgr.downloadConfirm) Assert.True(_t.IsCachedSoundly(dll) && _t.IsCachedSoundly(configs), "downloadConfirm before the download finished");
            return task.IsFinished;
        }, "the download step ends");

        Assert.True(StreamMgr.downloadConfirm);
        _t.Launcher.Ticks(2);
        Assert.False(StreamMgr.getDownloadSize.IsValid); // released by the download task, a frame after it let the launch go on
        Assert.Equal(1, _t.Requests(dll));
        Assert.Equal(1, _t.Requests(configs));
        Assert.Null(DownloadTest.Notice);
        Assert.Equal("items", _t.Mgr.LoadText("Configs", "Items")!.Text);
        Assert.False(_t.Engine.Application.QuitRequested);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    public void Declining_the_question_quits_and_downloads_nothing(string button)
    {
        var dll = _t.Content.Group("all-dll", AssetFor(100_000));
        _t.Serve();
        _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => DownloadTest.Hint.isShowing, "the size question shows");
        // Kept in a local so that this same handle can be checked for release after the click.
        var size = StreamMgr.getDownloadSize!;

        _t.Launcher.Click(button == "cancel" ? DownloadTest.Hint.cancelBtn : DownloadTest.Hint.closeBtn);
        _t.Run(1);

        Assert.True(_t.Engine.Application.QuitRequested);
        // Declining raises the flag as well, so the flag alone does not say that the content is
        // present; the quit request tells the two outcomes apart.
        Assert.True(StreamMgr.downloadConfirm);
        Assert.False(size.IsValid);
        Assert.False(DownloadTest.Hint.isShowing);
        Assert.Equal(0, _t.BundleRequests());
        Assert.True(_t.NothingCached(dll));
    }

    [Theory]
    [InlineData(Fault.Error500, "服务器出错")]
    [InlineData(Fault.DropMidway, "网络连接中断")]
    [InlineData(Fault.Corrupted, "资源文件损坏")]
    [InlineData(Fault.Stall, "网络无响应")]
    public void A_failed_download_keeps_its_progress_says_why_and_is_tried_again_two_seconds_later(Fault fault, string reason)
    {
        // With one transfer at a time the first bundle is in before the second one fails.
        var first = _t.Content.Group("all-dll", AssetFor(400_000));
        var second = _t.Content.Group("configs", Text("Items.txt", "items"), AssetFor(200_000));
        // The short stall limit lets the Stall case fail after half a second without data.
        _t.Serve(parallel: 1, stallSeconds: 0.5);
        // Faults are keyed by file name, so only the second bundle fails and the first arrives
        // whole.
        _t.Server!.Faults[DownloadTest.BundleFile(second)] = fault;
        var task = _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => DownloadTest.Hint.isShowing, "the size question shows");
        _t.Launcher.Click(DownloadTest.Hint.confirmBtn);

        _t.Until(() => DownloadTest.Notice != null, "the failure is shown");
        double failedAt = _t.Time;
        var shown = DownloadTest.ProgressText;
        // The text starts with the percentage, as in "66%", so the digits before the sign are the
        // number.
        int percent = int.Parse(shown[..shown.IndexOf('%')], CultureInfo.InvariantCulture);
        // The finished first bundle sets the lower bound. With 400,000 and 200,300 bytes it is 100
        // * 400,000 / 600,300 = 66 in whole numbers. Part of the second bundle may be counted on
        // top.
        Assert.InRange(percent, 100 * first.Size / (first.Size + second.Size), 100);
        Assert.EndsWith($"MB/{StreamMgr.GetMB(first.Size + second.Size).ToString(CultureInfo.InvariantCulture)}MB", shown);
        Assert.Equal($"下载失败：{reason}，2秒后重试", DownloadTest.Notice);
        Assert.True(_t.IsCachedSoundly(first));
        Assert.True(_t.NothingCached(second));
        Assert.False(StreamMgr.downloadConfirm);

        // The server recovers during the countdown, but the retry must still wait its full two
        // seconds.
        _t.Server.Faults.Clear();
        // A second later the countdown in the notice has moved from 2 to 1, while the progress
        // text is unchanged and no new request has gone out.
        _t.Run(1);
        Assert.Equal($"下载失败：{reason}，1秒后重试", DownloadTest.Notice);
        Assert.Equal(shown, DownloadTest.ProgressText);
        Assert.Equal(1, _t.Requests(second));

        // The retry is due at 2 seconds, so the checks stand 0.04 s to either side: still one
        // request at 1.96, the second one after 2.04.
        _t.RunTo(failedAt + 1.96);
        Assert.Equal(1, _t.Requests(second));
        // Just past the retry's moment the clock stands still: the request must come without more game time.
        _t.RunTo(failedAt + 2.04);
        // The request travels on another thread's time, so the test waits in real time for the
        // server to count it.
        DownloadTest.WaitReal(() => _t.Requests(second) == 2, "the retry asks for the bundle again");
        _t.Until(() => task.IsFinished, "the retried download completes");

        Assert.True(StreamMgr.downloadConfirm);
        Assert.Equal(1, _t.Requests(first)); // the retry only fetched what was missing
        Assert.True(_t.IsCachedSoundly(first) && _t.IsCachedSoundly(second));
        Assert.Null(DownloadTest.Notice);
        Assert.Equal("items", _t.Mgr.LoadText("Configs", "Items")!.Text);
        // The question's button clicked; the failure was announced once with the soft retry sound.
        Assert.Equal(["UI/click.wav", "UI/retry.wav"], _t.Launcher.Backend.Sounds.Select(s => s.Clip));
    }

    [Fact]
    public void While_no_bytes_arrive_the_progress_is_not_redrawn_and_a_frame_allocates_nothing()
    {
        var dll = _t.Content.Group("all-dll", AssetFor(200_000));
        // A stall limit of 20 seconds keeps the timeout from ending the download, and from showing
        // a notice, while the frames are measured.
        _t.Serve(stallSeconds: 20);
        _t.Server!.Faults[DownloadTest.BundleFile(dll)] = Fault.Stall; // the first kilobyte, then nothing
        _t.Start(StreamMgr.AsyncDownload());
        _t.Until(() => DownloadTest.Hint.isShowing, "the size question shows");
        _t.Launcher.Click(DownloadTest.Hint.confirmBtn);
        // The numbers show as the download starts, before any byte has come.
        var shown = DownloadTest.ProgressText;
        // 200,000 / 1,048,576 is 0.1907, cut to 0.19.
        Assert.StartsWith("0%\t0MB/0.19MB", shown);

        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () => _t.Launcher.Ticks());
        // Same compares references: a rebuilt string with equal text would fail, so this shows
        // that the text was left alone.
        Assert.Same(shown, DownloadTest.ProgressText);
        Assert.Null(DownloadTest.Notice);
        Assert.False(StreamMgr.downloadConfirm);
    }

    [Theory]
    [InlineData(CatalogService.CatalogFileName, Fault.Error500, "服务器出错")]
    [InlineData(CatalogService.CatalogFileName, Fault.Corrupted, "资源列表无效")]
    [InlineData(CatalogService.SignatureFileName, Fault.NotFound404, "服务器缺少资源文件")]
    public void A_failed_catalog_initialisation_is_shown_and_tried_again_instead_of_going_on(string file, Fault fault, string reason)
    {
        // With the bundle already cached, a successful initialisation leads straight to the end
        // without a question to click.
        _t.Content.Cached = true;
        _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"));
        _t.Serve();
        _t.Server!.Faults[file] = fault;
        using var log = Log.Capture();
        var task = _t.Start(StreamMgr.AsyncDownload());

        _t.Until(() => DownloadTest.Notice != null, "the failure is shown");
        double failedAt = _t.Time;
        Assert.Equal($"资源列表获取失败：{reason}，2秒后重试", DownloadTest.Notice);
        // Still inside the two second wait. The missing DownloadSize message shows that the size
        // is not queried until the catalog has been initialised.
        _t.Run(1.5);
        Assert.False(task.IsFinished);
        Assert.False(StreamMgr.downloadConfirm);
        Assert.DoesNotContain("##### DownloadSize", log.Messages);
        Assert.Contains(log.At(LogLevel.Warning), m => m.StartsWith("The content catalog initialisation failed: ", StringComparison.Ordinal) && m.Contains(file));

        _t.Server.Faults.Clear();
        _t.Until(() => task.IsFinished, "the retried initialisation leads on");
        // The 0.021 s of slack is there because failedAt is read only after a poll has seen the
        // notice, so the measured wait can come out slightly short.
        Assert.True(_t.Time - failedAt >= 2 - 0.021);
        Assert.Equal(["##### DownloadSize", "##### 无需下载"], log.Messages.Where(m => m.StartsWith("#####", StringComparison.Ordinal)));
        Assert.Null(DownloadTest.Notice);
    }

    [Fact]
    public void Without_a_server_the_launch_keeps_saying_so_and_never_goes_on()
    {
        _t.Content.Group("all-dll", AssetFor(100_000));
        _t.Serve();
        // Serve comes first so that the service has an address to call; closing the server
        // afterwards makes the connection itself fail.
        _t.Server!.Dispose(); // nothing listens on the port any more
        using var log = Log.Capture();
        var task = _t.Start(StreamMgr.AsyncDownload());

        _t.Until(() => DownloadTest.Notice != null, "the failure is shown");
        Assert.Equal("资源列表获取失败：无法连接服务器，2秒后重试", DownloadTest.Notice);
        double firstAt = _t.Time;
        // Three warnings are the first failure and two retries, with two waits of 2 seconds
        // between them, hence at least 4 seconds less the slack.
        _t.Until(() => log.At(LogLevel.Warning).Count() >= 3, "two more attempts fail");
        Assert.True(_t.Time - firstAt >= 2 * 2 - 0.021);
        // One outage, one retry sound: the attempts after the first retry quietly.
        Assert.Single(_t.Launcher.Backend.Sounds, s => s.Clip == "UI/retry.wav");
        Assert.False(task.IsFinished);
        Assert.False(StreamMgr.downloadConfirm);
        Assert.DoesNotContain("##### DownloadSize", log.Messages);
    }

    [Fact]
    public void A_failed_size_query_is_shown_and_tried_again()
    {
        _t.Content.Cached = true;
        _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"));
        var service = _t.Serve(); // not initialised: the first query has no catalog to measure against
        // DownloadSize is started directly here, not through AsyncDownload, so the test opens the
        // window itself.
        FUIDownloadWindow.inst.Show();
        using var log = Log.Capture();
        var task = _t.Start(StreamMgr.DownloadSize());

        _t.Until(() => DownloadTest.Notice != null, "the failure is shown");
        Assert.Equal("下载大小查询失败：未知错误，2秒后重试", DownloadTest.Notice);
        Assert.Contains(log.At(LogLevel.Warning), m => m.StartsWith("The download size query failed: ", StringComparison.Ordinal));
        // The catalog becomes ready during the wait, and the task must still be unfinished then:
        // it goes on by its retry, not by noticing the catalog.
        var init = service.Initialize();
        _t.Until(() => init.IsDone, "the catalog is read");
        Assert.False(task.IsFinished);

        _t.Until(() => task.IsFinished, "the retried query leads on");
        // DownloadSize is logged at the start of both attempts, and the message that nothing needs
        // downloading only by the one that succeeded.
        Assert.Equal(["##### DownloadSize", "##### DownloadSize", "##### 无需下载"], log.Messages.Where(m => m.StartsWith("#####", StringComparison.Ordinal)));
        Assert.True(StreamMgr.downloadConfirm);
        Assert.Null(DownloadTest.Notice);
    }

    [Fact]
    public void The_preload_downloads_without_asking_fills_the_bar_and_closes_its_window_a_second_later()
    {
        var dll = _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"), AssetFor(300_000));
        _t.Serve();
        using var log = Log.Capture();
        var task = _t.Start(StreamMgr.StartPreload());

        // NaN stands for "not full yet"; it can't be confused with a real time, and the test fails
        // if it is still there at the end.
        double fullAt = double.NaN;
        _t.Until(() =>
        {
            // The package check comes first, so the bar is read only while its window is loaded.
            // Only the first poll that finds it full sets the time.
            if (double.IsNaN(fullAt) && DownloadTest.DownloadPackageLoaded && DownloadTest.Bar.value >= 100) fullAt = _t.Time;
            return task.IsFinished;
        }, "the preload ends");

        Assert.False(double.IsNaN(fullAt), "the bar never reached 100");
        Assert.True(_t.Time - fullAt >= 1 - 0.021, $"the window closed {_t.Time - fullAt:0.00} s after the bar was full");
        Assert.False(DownloadTest.DownloadPackageLoaded); // hidden and disposed
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("##### ShowDownloadHint", StringComparison.Ordinal));
        Assert.False(StreamMgr.downloadConfirm); // the preload leaves the launch's flag alone
        Assert.True(_t.IsCachedSoundly(dll));
        Assert.Equal("dll", _t.Mgr.LoadText("AllDll", "HotFix")!.Text);
    }

    [Fact]
    public void The_preload_with_nothing_to_download_shows_nothing()
    {
        _t.Content.Cached = true;
        _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"));
        _t.Serve();
        var task = _t.Start(StreamMgr.StartPreload());
        // The window is looked for at each poll, since the preload disposes its window when done
        // and a check at the end would miss one that came and went.
        _t.Until(() =>
        {
            Assert.False(DownloadTest.DownloadPackageLoaded, "the preload made its window");
            return task.IsFinished;
        }, "the preload ends");
        Assert.Equal(0, _t.BundleRequests());
    }

    [Fact]
    public void A_failed_preload_is_not_taken_for_done_but_tried_again()
    {
        var dll = _t.Content.Group("all-dll", Text("HotFix.bytes", "dll"), AssetFor(100_000));
        _t.Serve();
        _t.Server!.Faults[DownloadTest.BundleFile(dll)] = Fault.Error500;
        var task = _t.Start(StreamMgr.StartPreload());

        _t.Until(() => DownloadTest.Notice != null, "the failure is shown");
        Assert.Equal("下载失败：服务器出错，2秒后重试", DownloadTest.Notice);
        // A failed bundle must not fill the bar, which would look like a finished preload.
        Assert.True(DownloadTest.Bar.value < 100);
        _t.Server.Faults.Clear();
        _t.Until(() => task.IsFinished, "the retried preload ends");

        // One request that failed and one from the retry.
        Assert.Equal(2, _t.Requests(dll));
        Assert.True(_t.IsCachedSoundly(dll));
        Assert.False(DownloadTest.DownloadPackageLoaded);
    }
}
