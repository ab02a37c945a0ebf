using System.Collections;
using System.Globalization;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// The content update at launch and the preload: catalog initialisation, key collection, the size question,
/// the download with its progress, and retries 2 s after every failure with the reason shown in the window.
/// </summary>
public partial class StreamMgr
{
    /// <summary>Every key of the catalog, in catalog order; set by <see cref="DownloadSize"/>.</summary>
    public static List<object>? keys;

    /// <summary>The size query for <see cref="keys"/>; its result is the number of bytes still to download.</summary>
    public static ContentOperation<long>? getDownloadSize;

    /// <summary>False while the launch waits for the player or the download; true when it may go on.</summary>
    public static bool downloadConfirm;

    /// <summary>The stored setting that holds the content version installed last (0 for an unversioned catalog).</summary>
    public const string ContentVersionKey = "ContentVersion";

    /// <summary>The update this launch took, until <see cref="TakeContentUpdate"/> hands it on.</summary>
    static ContentUpdate? s_contentUpdate;

    /// <summary>
    /// Seconds between a failure and the next attempt. Real seconds: the download window is modal and the game's
    /// clock stands still behind it, and the countdown the player reads is one of real seconds anyway.
    /// </summary>
    public const int RetrySeconds = 2;

    static readonly WaitRealSeconds OneSecond = new(1f);

    // Process-wide handlers: made once and reused, so showing the question again never stacks a second copy.
    static EventCallback0? s_onConfirm;
    static EventCallback0? s_onDecline;

    /// <summary>True while the download window shows a failure line that the next progress or success clears.</summary>
    static bool s_noticeShown;

    /// <summary>Failures counted since the process started, so a task can tell whether it met one.</summary>
    static int s_failures;

    static CatalogService Service => Singleton.streamMgr.Catalog
        ?? throw new InvalidOperationException("StreamMgr.Catalog is not set: the start-up must hand the content catalog service to StreamMgr before the download tasks run.");

    /// <summary>The launch's download step: shows the download window, starts the catalog service, then runs <see cref="DownloadSize"/>.</summary>
    public static IEnumerator AsyncDownload()
    {
        FUIDownloadWindow.inst.Show();
        yield return InitializeCatalog();
        yield return DownloadSize();
    }

    /// <summary>Collects the keys, measures what is missing and, when something is, asks the player; ends once <see cref="downloadConfirm"/> holds.</summary>
    public static IEnumerator DownloadSize()
    {
        var sizing = new Sizing("##### DownloadSize");
        yield return sizing.Measure();
        keys = sizing.Keys;
        getDownloadSize = sizing.Query;
        long size = getDownloadSize.Result;
        if (size < 1)
        {
            downloadConfirm = true;
            Log.Info("##### 无需下载");
            ContentComplete(0);
        }
        else
        {
            downloadConfirm = false;
            var megabytes = MegabyteText(size);
            Log.Info("##### DownloadSize: " + megabytes);
            ShowDownloadHint(megabytes);
        }
        while (!downloadConfirm) yield return null;
    }

    /// <summary>The size question: confirm starts <see cref="DownloadCondition()"/>; cancel and close quit.</summary>
    public static void ShowDownloadHint(string str)
    {
        Log.Info("##### ShowDownloadHint" + str);
        var hint = FUIDownloadHintWindow.inst;
        hint.Show();
        hint.ShowText(str);
        hint.confirmBtn.onClick.Add(s_onConfirm ??= OnDownloadConfirmed);
        var decline = s_onDecline ??= OnDownloadDeclined;
        hint.cancelBtn.onClick.Add(decline);
        hint.closeBtn.onClick.Add(decline);
    }

    static void OnDownloadConfirmed() => Singleton.streamMgr.StartRoutine(DownloadCondition());

    static void OnDownloadDeclined()
    {
        downloadConfirm = true;
        getDownloadSize?.Release();
        Singleton.streamMgr.Engine.Application.Quit();
    }

    /// <summary>The confirmed download of everything <see cref="keys"/> need; sets <see cref="downloadConfirm"/> once it has succeeded.</summary>
    public static IEnumerator DownloadCondition() => DownloadCondition(MeasuredSize());

    static long MeasuredSize() =>
        getDownloadSize is { IsValid: true, Status: OperationStatus.Succeeded } size ? size.Result : 0;

    /// <summary>One attempt; a failed one runs the next attempt nested, with the size measured before.</summary>
    static IEnumerator DownloadCondition(long measured)
    {
        var download = Service.DownloadDependencies(keys ?? throw new InvalidOperationException("StreamMgr.keys is not set: run DownloadSize before DownloadCondition."));
        bool completed = false;
        if (measured > 0)
        {
            var progress = new ProgressDisplay(measured);
            progress.Start(FUIDownloadWindow.inst);
            while (true)
            {
                var status = download.Status;
                if (status == OperationStatus.Succeeded)
                {
                    if (download.IsValid) completed = true;
                    break;
                }
                if (status == OperationStatus.Failed)
                {
                    progress.Show(FUIDownloadWindow.inst, download.GetDownloadStatus());
                    var error = download.OperationException;
                    download.Release();
                    getDownloadSize?.Release();
                    yield return RetryCountdown(DownloadNotice.Step.Download, error);
                    yield return DownloadCondition(measured);
                    yield break;
                }
                progress.Show(FUIDownloadWindow.inst, download.GetDownloadStatus());
                yield return Wait.EndOfFrame;
            }
        }
        if (completed)
        {
            ClearNotice();
            ContentComplete(measured);
            downloadConfirm = true;
            yield return null;
        }
        download.Release();
        getDownloadSize?.Release();
    }

    /// <summary>Downloads everything the catalog holds without asking; the window shows only when something is missing.</summary>
    public static IEnumerator StartPreload()
    {
        int failuresBefore = s_failures;
        yield return InitializeCatalog();
        var sizing = new Sizing(null);
        yield return sizing.Measure();
        var preloadKeys = sizing.Keys;
        var size = sizing.Query;

        long measured = size.Result;
        var download = Service.DownloadDependencies(preloadKeys);
        if (measured > 0)
        {
            var window = FUIDownloadWindow.inst;
            if (!window.isShowing) window.Show();
            var progress = new ProgressDisplay(measured);
            progress.Start(window);
            while (true)
            {
                while (!download.IsDone)
                {
                    progress.Show(window, download.GetDownloadStatus());
                    yield return null;
                }
                if (download.Status == OperationStatus.Succeeded) break;
                // A failed preload is not done: keep the last progress, say why, and fetch the same keys again.
                progress.Show(window, download.GetDownloadStatus());
                var error = download.OperationException;
                download.Release();
                yield return RetryCountdown(DownloadNotice.Step.Download, error);
                download = Service.DownloadDependencies(preloadKeys);
            }
            ClearNotice();
            ContentComplete(measured);
            window.SetProgress(100, 0.3f);
            while (!window.IsProgressDone()) yield return null;
        }
        else
        {
            while (!download.IsDone) yield return null;
        }
        download.Release();
        size.Release();
        if (measured <= 0)
        {
            // The window was only shown to tell of a failure that has since been overcome.
            if (s_failures != failuresBefore) HideDownloadWindow();
            yield break;
        }
        yield return OneSecond;
        HideDownloadWindow();
    }

    /// <summary>Forgets the launch's download state for the next test; the process itself never does.</summary>
    internal static void ResetDownloadForTests()
    {
        keys = null;
        getDownloadSize = null;
        downloadConfirm = false;
        s_noticeShown = false;
        s_contentUpdate = null;
    }

    /// <summary>The update this launch took, once: null when there was none (a first install is no update) or it was taken.</summary>
    public static ContentUpdate? TakeContentUpdate()
    {
        var update = s_contentUpdate;
        s_contentUpdate = null;
        return update;
    }

    /// <summary>
    /// The content is whole: when an earlier version was installed and this launch downloaded a new one, that is an
    /// update to tell the player of; the version now installed is stored either way.
    /// </summary>
    static void ContentComplete(long downloaded)
    {
        var settings = Singleton.streamMgr.Engine.Settings;
        int installed = Service.Catalog?.Version ?? 0;
        bool hadContent = settings.HasKey(ContentVersionKey);
        int before = settings.GetInt(ContentVersionKey);
        if (hadContent && downloaded > 0 && (installed == 0 || installed != before))
        {
            s_contentUpdate = new ContentUpdate(installed == 0 ? null : installed, downloaded);
            Log.Info("##### " + s_contentUpdate.Text);
        }
        if (hadContent && before == installed) return;
        settings.SetInt(ContentVersionKey, installed);
        settings.Save();
    }

    static void HideDownloadWindow()
    {
        var window = FUIDownloadWindow.inst;
        window.Hide();
        window.Dispose();
    }

    /// <summary>Starts the catalog service, and after a failure says why in the window and tries again 2 s later.</summary>
    static IEnumerator InitializeCatalog()
    {
        while (true)
        {
            var init = Service.Initialize();
            while (!init.IsDone) yield return null;
            if (init.Status == OperationStatus.Succeeded)
            {
                init.Release();
                ClearNotice();
                yield break;
            }
            var error = init.OperationException;
            init.Release();
            yield return RetryCountdown(DownloadNotice.Step.Catalog, error);
        }
    }

    /// <summary>Logs the failure, then counts down to the next attempt in the download window, once a second.</summary>
    static IEnumerator RetryCountdown(DownloadNotice.Step step, Exception? error)
    {
        s_failures++;
        Log.Warning($"{DownloadNotice.LogName(step)} failed: {error?.Message ?? "no reason given"} Retrying in {RetrySeconds} s.");
        var window = FUIDownloadWindow.inst;
        if (!window.isShowing) window.Show();
        // Once per outage: a step that keeps failing retries quietly.
        if (!s_noticeShown) window.PlayRetrySound();
        for (int left = RetrySeconds; left > 0; left--)
        {
            window.SetNotice(DownloadNotice.Text(step, error, left));
            s_noticeShown = true;
            yield return OneSecond;
        }
    }

    static void ClearNotice()
    {
        if (!s_noticeShown) return;
        s_noticeShown = false;
        FUIDownloadWindow.inst.SetNotice(null);
    }

    /// <summary>Megabytes as the question shows them: cut to two decimals, in the shortest decimal form ("0.99", "1.5", "0").</summary>
    public static string MegabyteText(long bytes) => GetMB(bytes).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws a download's progress against the size measured before it started, so that a retry, which only
    /// fetches what is still missing, goes on from the bundles already done. At most once per frame, and only
    /// when bytes have arrived since the last drawing.
    /// </summary>
    struct ProgressDisplay(long measured)
    {
        long m_drawnBytes = -1;
        long m_drawnFrame = -1;

        /// <summary>The total at once, before the first byte comes; a retry goes on from what the window shows.</summary>
        public void Start(FUIDownloadWindow window)
        {
            if (!window.showsProgress) window.SetDownloadProgress(0f, 0f, GetMB(measured));
        }

        public void Show(FUIDownloadWindow window, DownloadStatus status)
        {
            if (status.DownloadedBytes < 1) return;
            long total = Math.Max(measured, status.TotalBytes);
            long done = Math.Clamp(total - status.TotalBytes + status.DownloadedBytes, 0, total);
            long frame = Singleton.streamMgr.Engine.Clock.FrameCount;
            if (done == m_drawnBytes || frame == m_drawnFrame) return;
            ClearNotice();
            m_drawnBytes = done;
            m_drawnFrame = frame;
            window.SetDownloadProgress((float)((double)done / total), GetMB(done), GetMB(total));
        }
    }

    /// <summary>
    /// Collects every catalog key (filling the path map) and measures what the cache lacks, showing and retrying
    /// every failure; <paramref name="attemptLine"/> is logged at each attempt when given.
    /// </summary>
    sealed class Sizing(string? attemptLine)
    {
        public List<object> Keys { get; private set; } = [];
        public ContentOperation<long> Query { get; private set; } = null!;

        public IEnumerator Measure()
        {
            var mgr = Singleton.streamMgr;
            while (true)
            {
                if (attemptLine != null) Log.Info(attemptLine);
                Keys = mgr.GetDownloadKeys();
                Query = Service.GetDownloadSize(Keys);
                while (!Query.IsDone) yield return null;
                if (Query.Status == OperationStatus.Succeeded) break;
                var error = Query.OperationException;
                Query.Release();
                yield return RetryCountdown(DownloadNotice.Step.Size, error);
            }
            ClearNotice();
        }
    }
}
