using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Channel;
using Meadowkin.UI;

namespace Meadowkin.Platform.Tests.Channel;

/// <summary>Hears every channel callback as one line, and sets the initialised flag as the game's listener does.</summary>
internal sealed class RecordingListener : ChannelListener
{
    public readonly List<string> heard = [];
    public readonly List<UserInfo?> users = [];
    public readonly List<PayResult> payments = [];
    public Action<string>? then;

    void Hear(string what)
    {
        heard.Add(what);
        then?.Invoke(what);
    }

    public override void OnInitSuccess() { ChannelSdk.Instance.initialised = true; Hear("initSuccess"); }
    public override void OnInitFailed(ErrorInfo error) { ChannelSdk.Instance.initialised = false; Hear("initFailed: " + error.message); }
    public override void OnLoginSuccess(UserInfo? userInfo) { users.Add(userInfo); ChannelSdk.Instance.CurrentUser = userInfo; Hear("loginSuccess"); }
    public override void OnLoginFailed(ErrorInfo error) => Hear("loginFailed: " + error.message);
    public override void OnLogoutSuccess() { ChannelSdk.Instance.CurrentUser = null; Hear("logoutSuccess"); }
    public override void OnSwitchAccountSuccess(UserInfo? userInfo) { users.Add(userInfo); ChannelSdk.Instance.CurrentUser = userInfo; Hear("switchSuccess"); }
    public override void OnExitSuccess() => Hear("exitSuccess");
    public override void OnPaySuccess(PayResult r) { payments.Add(r); Hear("paySuccess"); }
    public override void OnPayFailed(PayResult r) { payments.Add(r); Hear("payFailed"); }
    public override void OnPayCancel(PayResult r) { payments.Add(r); Hear("payCancel"); }
    public override void OnSucceed(string text) => Hear("succeed: " + text);
    public override void OnFailed(string text) => Hear("failed: " + text);
}

/// <summary>
/// A headless engine whose user data is a fresh folder (or a given one), a fresh channel with a recording
/// listener, and the UI at the design size. The channel is process-wide, so these tests run one at a time.
/// </summary>
internal sealed class ChannelTest : IDisposable
{
    readonly TempFolder? _ownFolder;

    public ChannelTest(ChannelSettings? settings = null, string? dataFolder = null)
    {
        ChannelSdk.ResetForTests();
        if (dataFolder is null) dataFolder = (_ownFolder = new TempFolder()).Path;
        DataFolder = dataFolder;
        Engine = TestEngine.Create(out var backend);
        Backend = backend;
        Engine.Paths = new AppPaths { DataFolder = dataFolder };
        UIRuntime.For(Engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        Sdk.Settings = settings ?? new ChannelSettings();
        Listener = new SceneObject("listener").AddComponent<RecordingListener>();
        Sdk.SetListener(Listener);
    }

    public Engine.Engine Engine { get; }
    public HeadlessBackend Backend { get; }
    public string DataFolder { get; }
    public RecordingListener Listener { get; }
    public ChannelSdk Sdk => ChannelSdk.Instance;
    public List<string> Heard => Listener.heard;

    public void Ticks(int frames = 1) => Engine.Ticks(frames);

    /// <summary>Initialises the channel and lets the success arrive.</summary>
    public void Initialise()
    {
        Sdk.Init();
        Ticks();
        Assert.True(Sdk.initialised, string.Join(", ", Heard));
        Heard.Clear();
    }

    /// <summary>Logs in, typing <paramref name="name"/> into the name window when it asks.</summary>
    public UserInfo SignIn(string name)
    {
        Sdk.Login();
        if (Sdk.OpenWindow is NameWindow window) Answer(window, name);
        Ticks();
        Assert.Equal("loginSuccess", Assert.Single(Heard));
        Heard.Clear();
        return Listener.users[^1]!;
    }

    public void Answer(NameWindow window, string name)
    {
        Ticks(); // shown
        window.NameInput.text = name;
        window.OkButton.FireClick(false, click: true);
    }

    public T Window<T>() where T : Meadowkin.UI.Window
    {
        Ticks();
        return Assert.IsType<T>(Sdk.OpenWindow);
    }

    public void Dispose()
    {
        ChannelSdk.ResetForTests();
        Engine.Dispose();
        _ownFolder?.Dispose();
    }
}
