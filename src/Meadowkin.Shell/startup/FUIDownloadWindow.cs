using System.Globalization;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// The content download's window: a full-screen backdrop with the progress bar "loadProgress", its text "pgs"
/// ("99%", a tab, "12.5MB/12.5MB") and a notice line under the bar for what went wrong and when it is tried again.
/// </summary>
public sealed class FUIDownloadWindow : LauncherWindow<FUIDownloadWindow>
{
    public const string Pack = "UIGameDownloadPack";
    public const string Component = "DownLoadWindow";
    /// <summary>The soft sound that tells a failed step will be tried again.</summary>
    public const string RetrySound = "ui://" + Pack + "/retry";

    const float DownloadTweenSeconds = 0.3f;

    GProgressBar m_progress = null!;
    GObject m_downloadText = null!;
    GObject? m_notice;
    GObject? m_frame;
    GTweener? m_progressTweener;

    readonly GTweenCallback _fireOnComplete;
    readonly EventCallback0 _fitFrame;
    GTweenCallback? _onComplete;
    int _shownPercent = -1;
    float _shownCurrent = float.NaN, _shownTotal = float.NaN;

    public FUIDownloadWindow() : base(Pack, Component)
    {
        _fireOnComplete = FireOnComplete;
        _fitFrame = FitFrame;
    }

    /// <summary>The window, created on first use.</summary>
    public static FUIDownloadWindow inst => Instance(create: true)!;


    protected override void Setup(GComponent pane)
    {
        m_progress = Require<GProgressBar>(pane, "loadProgress");
        m_downloadText = Require<GObject>(m_progress, "pgs");
        m_notice = pane.GetChild("notice");
        if (m_notice is null) Log.Warning($"UI package '{packagePath}': '{Component}' has no text 'notice'; download problems are not shown to the player.");
        else m_notice.visible = false;
        m_frame = pane.GetChild("frame");
        FitFrame();
        GRoot.inst.onSizeChanged.Add(_fitFrame);
        modal = true;
    }

    /// <summary>The backdrop covers the whole root: full screen, centred on the (centred) window.</summary>
    void FitFrame()
    {
        if (m_frame is null) return;
        m_frame.MakeFullScreen();
        m_frame.Center();
    }

    protected override void OnShown()
    {
        FUILogoWindow.GetInst(false)?.Dispose();
        // As large as the root, so the card under the bar stays at the bottom at every aspect ratio.
        FillRoot();
        CenterOn(GRoot.inst, restraint: true);
        m_progress.value = 0;
        m_progress.max = 100;
        _shownPercent = -1;
        _shownCurrent = _shownTotal = float.NaN;
    }

    /// <summary>True once a download's numbers are on show (since the window was last shown).</summary>
    public bool showsProgress => _shownPercent >= 0;

    /// <summary>
    /// Shows a download's state: <paramref name="percent"/> is the fraction 0–1, the other two are megabytes.
    /// The bar moves to the whole percent over 0.3 s of real time; nothing is redone while the values stay the
    /// same. A bar still moving to the percent shown before first takes it, so it never trails the text by
    /// more than the newest step, however often the numbers come.
    /// </summary>
    public void SetDownloadProgress(float percent, float dlCurrent, float dlTotal)
    {
        int p = (int)(percent * 100);
        if (p == _shownPercent && dlCurrent.Equals(_shownCurrent) && dlTotal.Equals(_shownTotal)) return;
        if (p != _shownPercent)
        {
            if (_shownPercent >= 0) m_progress.value = _shownPercent;
            StartTween(p, DownloadTweenSeconds);
        }
        _shownPercent = p;
        _shownCurrent = dlCurrent;
        _shownTotal = dlTotal;
        m_downloadText.text = string.Create(CultureInfo.InvariantCulture, $"{p}%\t{dlCurrent}MB/{dlTotal}MB");
    }

    /// <summary>Moves the bar to <paramref name="v"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void SetProgress(float v, float duration)
    {
        _shownPercent = -1;
        StartTween(v, duration);
    }

    /// <summary>Calls <paramref name="callback"/> when the bar's running value animation ends; without one, nothing.</summary>
    public void AddOnComplete(GTweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = GTween.GetTween(m_progress, TweenPropType.Progress);
        if (tween is null) return;
        _onComplete += callback;
        tween.OnComplete(_fireOnComplete);
    }

    /// <summary>True once the bar's value animation has ended; the animation is looked up once and kept.</summary>
    public bool IsProgressDone()
    {
        m_progressTweener ??= GTween.GetTween(m_progress, TweenPropType.Progress);
        return m_progressTweener is null || m_progressTweener.completed;
    }

    /// <summary>A line under the bar (a failure and the next attempt, say); null or empty hides it.</summary>
    public void SetNotice(string? text)
    {
        if (m_notice is null) return;
        if (string.IsNullOrEmpty(text))
        {
            m_notice.visible = false;
            return;
        }
        if (!string.Equals(m_notice.text, text, StringComparison.Ordinal)) m_notice.text = text;
        m_notice.visible = true;
    }

    public void PlayRetrySound() => GRoot.inst.PlaySound(RetrySound);

    /// <summary>On real time: the window is modal, and the game's clock stands still behind it.</summary>
    void StartTween(float to, float duration)
    {
        var tween = m_progress.TweenValue(to, duration).SetIgnoreEngineTimeScale(true);
        // A new animation replaces the one the window kept; callbacks still waiting move over to it.
        m_progressTweener = null;
        if (_onComplete != null) tween.OnComplete(_fireOnComplete);
    }

    void FireOnComplete()
    {
        var callbacks = _onComplete;
        _onComplete = null;
        callbacks?.Invoke();
    }

    public override void Dispose()
    {
        m_progressTweener = null;
        _onComplete = null;
        if (m_frame != null) GRoot.inst.onSizeChanged.Remove(_fitFrame);
        base.Dispose();
    }
}
