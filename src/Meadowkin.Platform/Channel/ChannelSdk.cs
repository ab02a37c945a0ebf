using System.Collections;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Platform.Channel;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The desktop channel: initialisation, a local account, payment, extra functions and leaving the game. Every
/// result goes to the one listener, on the main thread, in the frame after the call that caused it (never
/// from inside that call), so a listener may call the channel again from any callback. The channel's dialogs
/// are modal windows of its own small UI package. One per process.
/// </summary>
public sealed partial class ChannelSdk
{
    static ChannelSdk? s_instance;

    public static ChannelSdk Instance => s_instance ??= new ChannelSdk();

    /// <summary>A fresh channel for the next test: open windows closed, listener, user and reports dropped.</summary>
    internal static void ResetForTests()
    {
        if (s_instance?._window is { isDisposed: false } w) w.Dispose();
        s_instance = null;
    }

    readonly Queue<Action<ChannelListener>> _reports = new();
    ChannelListener? _listener;
    Engine? _deliveringOn;
    Window? _window;
    LocalAccounts? _accounts;
    int _initAttempts;

    ChannelSdk() { }

    /// <summary>Set by the host at start from the build settings.</summary>
    public ChannelSettings Settings { get; set; } = new();

    /// <summary>Set by the listener when initialisation succeeded, cleared when it failed.</summary>
    public bool initialised { get; set; }

    /// <summary>The signed-in account as the listener last handed it over; null when nobody is signed in.</summary>
    public UserInfo? CurrentUser { get; set; }

    /// <summary>Whether <see cref="Exit"/> asks the player itself ("channel.ownExitDialog").</summary>
    public bool HasExitDialog => Settings.OwnExitDialog;

    /// <summary>How often <see cref="Init"/> was called.</summary>
    internal int InitAttempts => _initAttempts;

    /// <summary>The channel's window on screen (name, payment, real-name or exit), if any.</summary>
    internal Window? OpenWindow => _window is { isDisposed: false } w ? w : null;

    /// <summary>The accounts file of the running engine's user data folder.</summary>
    internal LocalAccounts Accounts => _accounts ??= LocalAccounts.InDataFolder(Engine.Current.Paths);

    /// <summary>The one listener; results waiting for a listener go to it from the next frame.</summary>
    public void SetListener(ChannelListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
        if (_reports.Count > 0) ScheduleDelivery();
    }

    /// <summary>Starts the channel; reports OnInitSuccess, or OnInitFailed while "channel.failInit" says so.</summary>
    public void Init()
    {
        int attempt = ++_initAttempts;
        if (Settings.AlwaysFailInit || attempt <= Settings.FailingInits)
        {
            var error = new ErrorInfo { message = $"initialisation refused by the setting channel.failInit (attempt {attempt})" };
            Report(l => l.OnInitFailed(error));
            return;
        }
        Report(static l => l.OnInitSuccess());
    }

    /// <summary>
    /// Leaves the game: with its own exit dialog the channel asks first (staying reports nothing), then
    /// reports OnExitSuccess; the listener ends the process with <see cref="EndProcess"/>.
    /// </summary>
    public void Exit()
    {
        if (!HasExitDialog)
        {
            Report(static l => l.OnExitSuccess());
            return;
        }
        if (Busy("exit")) return;
        Show(new ConfirmDialog("退出游戏", "确定要离开村子吗？\n村民们会等你回来。", "退出", "再玩一会", leave =>
        {
            if (leave) Report(static l => l.OnExitSuccess());
            else Log.Info("channel: the player stays in the game");
        }));
    }

    /// <summary>Ends the game process at the end of this frame.</summary>
    public void EndProcess()
    {
        Log.Info("channel: ending the game process");
        Engine.Current.Application.Quit();
    }

    void Report(Action<ChannelListener> callback)
    {
        _reports.Enqueue(callback);
        ScheduleDelivery();
    }

    void ScheduleDelivery()
    {
        var engine = Engine.Current;
        if (ReferenceEquals(_deliveringOn, engine) && !engine.IsDisposed) return;
        _deliveringOn = engine;
        engine.Routines.Start(Deliver());
    }

    /// <summary>Next frame: hands every report queued so far to the listener; reports its callbacks make wait a frame.</summary>
    IEnumerator Deliver()
    {
        yield return null;
        _deliveringOn = null;
        var listener = _listener;
        if (EngineObject.IsNull(listener))
        {
            Log.Warning($"channel: {_reports.Count} result(s) wait for a listener (ChannelSdk.SetListener).");
            yield break;
        }
        for (int n = _reports.Count; n > 0 && _reports.Count > 0; n--)
        {
            var report = _reports.Dequeue();
            try { report(listener!); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>True, with a warning, while another of the channel's windows is up.</summary>
    bool Busy(string operation)
    {
        if (OpenWindow is null) return false;
        Log.Warning($"channel: {operation} ignored while another channel window is open.");
        return true;
    }

    void Show(Window window)
    {
        _window = window;
        window.Show();
    }
}
