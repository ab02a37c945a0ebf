/*
 * Checks what ChannelSdkListener does with the channel's results: the lines it logs, the script
 * methods it reaches, and the current user and save account it leaves behind. The constructor
 * builds a host with the script fixture, attaches a listener and runs one frame. Tests then either
 * call the listener's callbacks directly, which act at once, or go through ChannelSdk, whose
 * results need a tick of the host to arrive. Script calls are read back from the fixture's static
 * ChannelTrace.calls list, and log output through Lines.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;

namespace Meadowkin.Shell.Tests.ScriptHost;

/// <summary>The channel's results as the game hears them, with the hot-fix fixture loaded as start-up loads it.</summary>
public sealed class ChannelSdkListenerTests : IDisposable
{
    readonly TempFolder _data = new();
    readonly Host _host;
    readonly LogCapture _log;
    readonly ChannelSdkListener _listener;

    /// <summary>
    /// The order matters. The SDK's static state is reset before the host exists, the call list can
    /// be cleared only once the host has loaded the scripts, and the log is captured after that so
    /// start-up messages stay out of it. The last tick gives the listener its first frame, in which
    /// it registers itself.
    /// </summary>
    public ChannelSdkListenerTests()
    {
        ChannelSdk.ResetForTests();
        _host = new Host();
        _host.Engine.Paths = new AppPaths { DataFolder = _data.Path };
        Calls.Clear();
        _log = Log.Capture();
        _listener = new SceneObject("CustomGatelinkListenerGO").AddComponent<ChannelSdkListener>();
        _host.Ticks(1);
    }

    /// <summary>
    /// Read from the script's static field on each use, so it shows the calls made up to that
    /// moment.
    /// </summary>
    List<string> Calls => (List<string>)_host.Static("ChannelTrace", "calls")!;
    int SingletonReads => (int)_host.Static("Singleton", "reads")!;
    /// <summary>
    /// Keeps only messages with the listener's prefix, so other engine logging cannot upset the
    /// exact comparisons. Tests that look for errors or for the token search _log itself.
    /// </summary>
    List<string> Lines => _log.Messages.Where(m => m.StartsWith("#####")).ToList();
    static ChannelSdk Sdk => ChannelSdk.Instance;

    /// <summary>
    /// The token is a distinctive text, so that finding it in any log message proves a leak.
    /// </summary>
    static UserInfo User(string name = "阿禾") => new() { userId = "local-1", userName = name, token = "SECRET-TOKEN-42" };

    /// <summary>
    /// Moves the script game into a new StateWorld, which is what makes the listener take its
    /// in-world branch. Without this call the tests run as on the login screen.
    /// </summary>
    void EnterWorld() => _host.Mgr.Invoke(Singleton.game!, "TransitionTo", [_host.New("StateWorld")]);

    /// <summary>
    /// The SDK is reset again because its instance is static and would carry users, settings and
    /// windows into the next test. The data folder goes last, after the host that was using it.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        ChannelSdk.ResetForTests();
        _data.Dispose();
    }

    [Fact]
    public void At_its_first_frame_it_becomes_the_listener_and_survives_scene_changes()
    {
        Sdk.Init();
        _host.Ticks(1);
        Assert.Equal(["##### Gatelink - onInitSuccess"], Lines);
        Assert.True(Sdk.initialised);
        _host.Engine.Scenes.Register("next", _ => { });
        _host.Engine.Scenes.Load("next");
        Assert.False(_listener.IsDestroyed);
        Assert.Same(_listener.SceneObject, _host.Engine.Scenes.Find("CustomGatelinkListenerGO"));
    }

    [Fact]
    public void A_failed_initialisation_is_retried_once_per_failure_report()
    {
        Sdk.Settings = new ChannelSettings { AlwaysFailInit = true };
        // Set to true first, so the later False shows that the failure report cleared it.
        Sdk.initialised = true;
        Sdk.Init();
        _host.Ticks(1);
        Assert.Equal(["##### Gatelink - onInitFailed: initialisation refused by the setting channel.failInit (attempt 1)"], Lines);
        Assert.False(Sdk.initialised);
        // Each tick delivers one report, and each failure report starts one retry: one tick gives
        // 1 line and 2 attempts, so five ticks give 5 lines and 6 attempts.
        _host.Ticks(4);
        Assert.Equal(5, Lines.Count);
        Assert.Equal(6, Sdk.InitAttempts); // the first call and one retry per report
        // The sixth attempt's failure is already on its way; the retry it causes succeeds.
        Sdk.Settings = new ChannelSettings();
        // The first tick reports the sixth failure and starts attempt 7 under the new settings,
        // the second reports its success, and the third adds nothing, which shows that retrying
        // has stopped.
        _host.Ticks(3);
        Assert.Equal("##### Gatelink - onInitSuccess", Lines[^1]);
        Assert.Equal(7, Lines.Count);
        Assert.Equal(7, Sdk.InitAttempts);
        Assert.True(Sdk.initialised);
    }

    public static TheoryData<Action<ChannelSdkListener>, string> LogOnlyCallbacks => new()
    {
        { l => l.OnPaySuccess(new PayResult()), "##### Gatelink - onPaySuccess" },
        { l => l.OnPayFailed(new PayResult()), "##### Gatelink - onPayFailed" },
        { l => l.OnPayCancel(new PayResult()), "##### Gatelink - onPayCancel" },
        { l => l.OnSucceed("105:confirmed"), "##### Gatelink - onSucceed105:confirmed" },
        { l => l.OnFailed("7: unknown function"), "##### Gatelink - onFailed: 7: unknown function" },
    };

    [Theory]
    [MemberData(nameof(LogOnlyCallbacks))]
    public void Payment_and_generic_results_only_log(Action<ChannelSdkListener> callback, string line)
    {
        callback(_listener);
        Assert.Equal([line], Lines);
        Assert.Empty(Calls);
        // No read of the script's Singleton means the callback stayed clear of game state, not
        // merely that it made no traced call.
        Assert.Equal(0, SingletonReads);
    }

    [Fact]
    public void A_failed_login_is_handed_to_the_data_center()
    {
        _listener.OnLoginFailed(new ErrorInfo { message = "login cancelled" });
        Assert.Equal(["##### Gatelink - onLoginFailed:  login cancelled"], Lines);
        Assert.Equal(["dataCenter.QuickLoginCancel"], Calls);
    }

    [Fact]
    public void A_login_without_a_user_record_clears_the_current_user_and_reaches_no_script()
    {
        // A user is put in place first, so that the null afterwards is the listener's doing.
        Sdk.CurrentUser = User();
        _listener.OnLoginSuccess(null);
        Assert.Null(Sdk.CurrentUser);
        Assert.Equal(["##### Gatelink - onLoginSuccess"], Lines);
        Assert.Empty(Calls);
        Assert.Equal(0, SingletonReads);
    }

    [Fact]
    public void A_login_hands_the_user_over_asks_for_real_name_registration_and_signs_the_data_center_in_without_logging_the_token()
    {
        var user = User();
        _listener.OnLoginSuccess(user);
        Assert.Same(user, Sdk.CurrentUser);
        Assert.Equal("local-1", _host.Engine.Saves.CurrentAccountId);
        Assert.Equal(["##### Gatelink - onLoginSuccess", "##### UserInfo - name:阿禾 UID:local-1"], Lines);
        Assert.Equal(["dataCenter.QuickSignAccountCallBack:阿禾"], Calls);
        // Function 105 answers a frame later; this user has no local account here, so it fails.
        _host.Ticks(1);
        Assert.Equal("##### Gatelink - onFailed: 105: nobody is signed in with a local account", Lines[^1]);
        // Checked after the tick, so the message from function 105 is covered as well as the login
        // lines.
        Assert.DoesNotContain(_log.Messages, m => m.Contains(user.token));
    }

    [Fact]
    public void Switching_accounts_in_the_world_returns_the_world_state_to_login_and_does_not_sign_in()
    {
        EnterWorld();
        var user = User("小满");
        _listener.OnSwitchAccountSuccess(user);
        // The second line says that the user was switched inside the game; the login-screen test
        // expects the one for a switch on the login screen.
        Assert.Equal(["##### Gatelink - onSwitchAccountSuccess", "##### Gatelink - 游戏内切换用户"], Lines);
        Assert.Equal(["StateWorld.ClearAllLocalAccountFromCache", "StateWorld.ReturnToLogin"], Calls);
        Assert.Same(user, Sdk.CurrentUser);
    }

    [Fact]
    public void Switching_accounts_on_the_login_screen_returns_to_login_then_signs_the_new_user_in()
    {
        var user = User("小满");
        _listener.OnSwitchAccountSuccess(user);
        Assert.Equal(["##### Gatelink - onSwitchAccountSuccess", "##### Gatelink - 登录界面内切换用户"], Lines);
        // The order is part of the check: the return to login must come before the new user's
        // sign-in, or it would follow a login already under way.
        Assert.Equal(["Net.ReturnToLogin", "dataCenter.QuickSignAccountCallBack:小满"], Calls);
        Assert.Same(user, Sdk.CurrentUser);
        Assert.Equal("local-1", _host.Engine.Saves.CurrentAccountId);
    }

    [Fact]
    public void An_account_id_the_save_store_cannot_take_still_signs_in_but_leaves_nobody_to_save_for()
    {
        // An earlier account is set so the test can tell clearing from leaving alone: if the old
        // id stayed, the new user's progress would be saved under it.
        _host.Engine.Saves.CurrentAccountId = "local-before";
        _listener.OnLoginSuccess(new UserInfo { userId = "../../elsewhere", userName = "阿禾", token = "t" });
        Assert.Null(_host.Engine.Saves.CurrentAccountId);
        Assert.Contains(_log.At(LogLevel.Error), e => e.Contains("cannot keep saves"));
        Assert.Equal(["dataCenter.QuickSignAccountCallBack:阿禾"], Calls);
    }

    [Theory]
    [InlineData(true, "##### Gatelink - 游戏内切换用户", new[] { "StateWorld.ClearAllLocalAccountFromCache", "StateWorld.ReturnToLogin" })]
    [InlineData(false, "##### Gatelink - 登录界面内切换用户", new[] { "Net.ReturnToLogin" })]
    public void Logging_out_clears_the_user_and_returns_to_login_from_where_the_player_is(bool inWorld, string line, string[] calls)
    {
        // Entering the world comes first, as the state at the time of the logout decides whether
        // StateWorld or Net returns the player to login.
        if (inWorld) EnterWorld();
        Sdk.CurrentUser = User();
        _host.Engine.Saves.CurrentAccountId = "local-1";
        _listener.OnLogoutSuccess();
        Assert.Null(Sdk.CurrentUser);
        Assert.Null(_host.Engine.Saves.CurrentAccountId);
        Assert.Equal(["##### Gatelink - onLogoutSuccess", line], Lines);
        Assert.Equal(calls, Calls);
    }

    [Fact]
    public void A_confirmed_exit_ends_the_process()
    {
        Sdk.Exit();
        // The exit result arrives on the next tick. Only the engine's quit request is checked, so
        // the test process itself keeps running.
        _host.Ticks(1);
        Assert.Equal(["##### Gatelink - onExitSuccess"], Lines);
        Assert.True(_host.Engine.Application.QuitRequested);
    }

    [Fact]
    public void The_whole_login_through_the_channel_reaches_the_data_center_once_the_name_is_given()
    {
        // Each step needs its own tick: one for the initialisation result, one for the name window
        // to open, one for the login result after the click, and one more for the real-name
        // dialog.
        Sdk.Init();
        _host.Ticks(1);
        Sdk.Login();
        _host.Ticks(1);
        var window = Assert.IsType<NameWindow>(Sdk.OpenWindow);
        window.NameInput.text = "阿禾";
        window.OkButton.FireClick(false, click: true);
        _host.Ticks(1);
        Assert.Equal(["dataCenter.QuickSignAccountCallBack:阿禾"], Calls);
        Assert.Equal("阿禾", Sdk.CurrentUser!.userName);
        // The real-name dialog follows the login.
        _host.Ticks(1);
        Assert.IsType<ConfirmDialog>(Sdk.OpenWindow);
        Assert.DoesNotContain(_log.Messages, m => m.Contains(Sdk.CurrentUser.token));
    }
}
