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

    [Fact]
    public void Without_the_agreement_the_privacy_window_shows_and_focus_changes_only_log()
    {
        using var log = Log.Capture();
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        _t.Ticks(2);
        Assert.True(FUIPrivacyWindow.GetInst(false)!.isShowing);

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
        _t.Engine.Permissions.Prompt = new FixedPermissionPrompt(PermissionAnswer.Denied, promptSeconds: 0.3f);
        using var log = Log.Capture();
        new SceneObject(_t.Engine, nameof(Begin)).AddComponent<Begin>();
        Assert.True(Begin.waitForPermission);
        Assert.Equal([Begin.PHONESTATE], _t.Engine.Permissions.Asked);
        Assert.Null(FUIPrivacyWindow.GetInst(false));

        // The prompt is answered (denied) and the focus has been back for about 0.4 s. (The focus went away while
        // Begin was being created, before it hears focus changes.)
        _t.Run(0.3 + 0.4);
        Assert.Equal(["##### RequestUserPermission", "##### hasFocus: True"], log.Messages.Where(m => m.StartsWith("#####")));
        Assert.False(Begin.waitForPermission);
        Assert.False(ChannelStarted);

        _t.Run(0.2);
        Assert.True(ChannelStarted);
        Assert.True(FUILogoWindow.GetInst(false)!.isShowing);
    }
}
