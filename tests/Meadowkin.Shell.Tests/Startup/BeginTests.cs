/*
 * Adds the Begin component to a headless engine and follows the launch from the agreement and the
 * phone permission to the logo. Saved settings and permission answers are set before Begin is
 * created, because it acts on them at once; Ticks and Run then move the engine's time on. The
 * listener object in the scene tells whether the launch has gone on, and the number of them how
 * often. Begin.waitForPermission is static, so it is cleared both before and after a test.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;

namespace Meadowkin.Shell.Tests.Startup;

/// <summary>The launch up to the logo: agreement, permission and focus, headless.</summary>
public sealed class BeginTests : IDisposable
{
    readonly LauncherFixture _t = new();

    public BeginTests()
    {
        Begin.waitForPermission = false;
        ChannelSdk.ResetForTests();
    }

    public void Dispose()
    {
        Begin.waitForPermission = false;
        _t.Dispose();
    }

    bool ChannelStarted => _t.Engine.Scenes.Find(Begin.ListenerObjectName) != null;

    /// <summary>
    /// Counting the roots also reveals a second start, which the lookup by name in ChannelStarted
    /// would hide.
    /// </summary>
    int Listeners => _t.Engine.Scenes.AllRoots().Count(o => o.Name == Begin.ListenerObjectName);

    [Fact]
    public void A_later_launch_switches_reporting_off_and_plays_the_logo_at_once_without_asking()
    {
        var engine = _t.Engine;
        // A saved agreement and a granted permission leave nothing to ask, which is what makes
        // this a later launch.
        engine.Settings.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        engine.Permissions.Grant(Begin.PHONESTATE);
        // The switches start as on, so the false values asserted below can only come from the
        // launch.
        engine.Analytics.enabled = engine.Analytics.deviceStats = engine.Analytics.initializeOnStartup = true;
        engine.Analytics.limitUserTracking = true;
        engine.PerformanceReporting.enabled = true;
        // Starts from a different factor, so the 1 asserted below shows that the launch set it
        // anew.
        _t.Runtime.SetContentScaleFactor(2f);
        using var log = Log.Capture();

        var begin = new SceneObject(engine, nameof(Begin)).AddComponent<Begin>();

        Assert.Equal((false, false, false, false, false),
            (engine.Analytics.enabled, engine.Analytics.deviceStats, engine.Analytics.initializeOnStartup,
             engine.Analytics.limitUserTracking, engine.PerformanceReporting.enabled));
        Assert.Equal(1f, _t.Runtime.contentScaleFactor); // the 1920 x 1080 design on this 1920 x 1080 screen
        // Passing false looks the window up without making it, so null means that it was never
        // opened.
        Assert.Null(FUIPrivacyWindow.GetInst(false));
        Assert.Empty(engine.Permissions.Asked);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("##### RequestUserPermission", StringComparison.Ordinal));
        Assert.Equal(1, Listeners);
        Assert.Same(FUILogoWindow.GetInst(false), begin.m_logowin);
        Assert.True(begin.m_logowin!.isShowing);
    }

    [Theory]
    [InlineData(true)]   // over the logo
    [InlineData(false)]  // over the agreement
    public void Escape_on_the_launchers_own_screens_asks_whether_to_quit(bool agreed)
    {
        // With the agreement saved the logo is up when the key arrives, otherwise the privacy
        // window is. The permission is granted in both cases, so no permission prompt comes into
        // play.
        if (agreed) _t.Engine.Settings.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        _t.Engine.Permissions.Grant(Begin.PHONESTATE);
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        _t.Ticks(2);
        _t.Backend.PressKey(_t.Engine.Clock.FrameCount + 1, Key.Escape);
        _t.Ticks(2);
        var prompt = FUIConfirmWindow.GetInst(false);
        Assert.True(prompt is { isShowing: true }, "the quit prompt shows");
        Assert.Equal(HotFixMgr.QuitQuestion, prompt!.contentPane!.GetChild("Text")!.text);
        _t.Ticks(20);
        _t.Click(prompt.confirmBtn);
        Assert.True(_t.Engine.Application.QuitRequested);
    }

    [Fact]
    public void Agreeing_again_while_the_launch_is_about_to_go_on_starts_it_only_once()
    {
        _t.Engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Granted, promptSeconds: 0.3f);
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        _t.Ticks(2);
        var privacy = FUIPrivacyWindow.GetInst(false)!;
        _t.Click(privacy.confirmBtn);

        // The permission has been granted and the focus is back; the launch goes on 0.5 s later. The agreement is
        // still on the screen meanwhile, and the player presses it again.
        _t.Run(0.3 + 0.1);
        Assert.Equal(0, Listeners);
        _t.Click(privacy.confirmBtn);
        // The prompt ends at about 0.3 s and the launch is due at about 0.8 s, so the second press
        // at 0.4 s falls in the gap. A second wait begun by that press would end at about 0.9 s,
        // within the 1.0 s that has passed when the listeners are counted.
        _t.Run(0.6);
        Assert.Equal(1, Listeners);
    }

    [Fact]
    public void Without_the_agreement_the_privacy_window_shows_and_focus_changes_only_log()
    {
        using var log = Log.Capture();
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        _t.Ticks(2);
        Assert.True(FUIPrivacyWindow.GetInst(false)!.isShowing);

        // No permission is being waited for, so the returning focus must not start anything. The
        // full second that follows is twice the launch's half-second delay, long enough for a
        // wrong start to show.
        _t.Engine.Application.SetFocused(false);
        _t.Ticks(1);
        _t.Engine.Application.SetFocused(true);
        _t.Run(1.0);
        Assert.Equal(["##### hasFocus: False", "##### hasFocus: True"], log.Messages.Where(m => m.StartsWith("#####")));
        Assert.False(ChannelStarted);
    }

    [Fact]
    public void A_missing_permission_is_asked_and_the_launch_goes_on_half_a_second_after_the_focus_returns()
    {
        _t.Engine.Settings.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        // The answer is a denial, which shows that the launch waits for the prompt to be over and
        // the focus to return, not for the permission itself.
        _t.Engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Denied, promptSeconds: 0.3f);
        using var log = Log.Capture();
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        // Checked before any tick: creating Begin is enough to ask for the permission and start
        // the wait.
        Assert.True(Begin.waitForPermission);
        Assert.Equal([Begin.PHONESTATE], _t.Engine.Permissions.Asked);
        Assert.Null(FUIPrivacyWindow.GetInst(false));

        // The prompt is answered (denied) and the focus has been back for about 0.4 s. (The focus went away while
        // Begin was being created, before it hears focus changes.)
        _t.Run(0.3 + 0.4);
        Assert.Equal(["##### RequestUserPermission", "##### hasFocus: True"], log.Messages.Where(m => m.StartsWith("#####")));
        Assert.False(Begin.waitForPermission);
        Assert.False(ChannelStarted);

        // So far 0.7 s have run and the launch is due at about 0.8 s, so 0.2 s more carries it
        // just past that point.
        _t.Run(0.2);
        Assert.True(ChannelStarted);
        Assert.True(FUILogoWindow.GetInst(false)!.isShowing);
    }
}
