/*
 * Presses the back key through the launcher's headless backend and checks what the player is
 * asked. Back plans an Escape press and ticks, then the tests click the confirm window's buttons
 * and read the engine's quit flag and the listener's count of exits. The constructor relies on the
 * launcher that DownloadTest has already set up when it registers the listener, brings the script
 * manager into being and installs the frame hook.
 */
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell.Tests.Content;
using Meadowkin.Shell.Tests.Startup;

namespace Meadowkin.Shell.Tests.ScriptHost;

/// <summary>The back key during play: the channel's own exit dialog, or the confirm window with the one quit handler.</summary>
public sealed class QuitPromptTests : IDisposable
{
    sealed class ExitListener : ChannelListener
    {
        public int exits;
        public override void OnExitSuccess() => exits++;
    }

    readonly DownloadTest _t = new();
    readonly ExitListener _listener;
    readonly List<string> _hooked = [];

    public QuitPromptTests()
    {
        _listener = new SceneObject("listener").AddComponent<ExitListener>();
        ChannelSdk.Instance.SetListener(_listener);
        // Reading the property is enough to create the manager; its value is not needed here.
        _ = Singleton.hotFixMgr;
        // The prompt runs right after the script side's frame hook.
        CodeLoader.Instance.frameHook = () => _hooked.Add(LauncherFixture.IsLoaded(FUIConfirmWindow.Pack) ? "prompt made" : "no prompt");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The press is set for the next frame, so the first tick sees it. The second tick lets the
    /// frame hook run once more, now with the prompt open.
    /// </summary>
    void Back()
    {
        _t.Launcher.Backend.PressKey(_t.Engine.Clock.FrameCount + 1, Key.Escape);
        _t.Launcher.Ticks(2);
    }

    /// <summary>
    /// Gives a window even when no prompt has opened yet, which the tests that call Show first rely
    /// on. Absence is therefore checked with IsLoaded instead.
    /// </summary>
    static FUIConfirmWindow Prompt => FUIConfirmWindow.inst;

    [Fact]
    public void Without_a_channel_dialog_the_confirm_window_asks_and_only_confirm_quits()
    {
        _t.Launcher.Ticks(3);
        Assert.False(LauncherFixture.IsLoaded(FUIConfirmWindow.Pack)); // nothing before the key

        Back();
        Assert.True(Prompt.isShowing);
        Assert.Equal("是否退出游戏", Prompt.contentPane!.GetChild("Text")!.text);
        Assert.Equal(["no prompt", "prompt made"], _hooked[^2..]); // in the key's frame the hook ran before the prompt opened

        _t.Launcher.Click(Prompt.cancelBtn);
        Assert.False(Prompt.isShowing);
        Back();
        _t.Launcher.Click(Prompt.closeBtn);
        Assert.False(Prompt.isShowing);
        Back();
        Back(); // a second press while it is up adds nothing
        Assert.False(_t.Engine.Application.QuitRequested);

        _t.Launcher.Click(Prompt.confirmBtn);
        _t.Launcher.Ticks(2);
        Assert.False(Prompt.isShowing);
        Assert.True(_t.Engine.Application.QuitRequested);
        Assert.Equal(1, _listener.exits); // four prompts, one handler on the button
    }

    [Fact]
    public void A_dismissed_prompt_leaves_no_quit_handler_for_the_window_s_next_question()
    {
        Back();
        _t.Launcher.Click(Prompt.cancelBtn);

        // The same window is now used for an unrelated question. A quit handler left over from the
        // cancelled prompt would run on this confirm click.
        Prompt.Show();
        Prompt.ShowText("另一个问题");
        _t.Launcher.Click(Prompt.confirmBtn);
        _t.Launcher.Ticks(2);

        Assert.False(Prompt.isShowing);
        Assert.False(_t.Engine.Application.QuitRequested);
        Assert.Equal(0, _listener.exits);
    }

    [Fact]
    public void The_back_key_over_another_question_leaves_that_question_as_it_is()
    {
        const string reason = "游戏数据加载失败：游戏规则文件已损坏。请重新安装或更新游戏。";
        Prompt.Show();
        Prompt.ShowText(reason);

        Back();

        Assert.Equal(reason, Prompt.contentPane!.GetChild("Text")!.text);
        _t.Launcher.Click(Prompt.confirmBtn);
        _t.Launcher.Ticks(2);
        Assert.Equal(0, _listener.exits); // the quit prompt added nothing to it
    }

    [Fact]
    public void With_the_channel_s_own_dialog_the_channel_asks_and_the_confirm_window_never_shows()
    {
        // Must be set before the press, as it decides who asks.
        ChannelSdk.Instance.Settings = new ChannelSettings { OwnExitDialog = true };
        Back();

        Assert.NotNull(ChannelSdk.Instance.OpenWindow);
        Assert.False(LauncherFixture.IsLoaded(FUIConfirmWindow.Pack));
        Assert.False(_t.Engine.Application.QuitRequested);
    }

    [Fact]
    public void Holding_the_key_asks_once_and_other_keys_ask_nothing()
    {
        _t.Launcher.Backend.PressKey(_t.Engine.Clock.FrameCount + 1, Key.Enter);
        _t.Launcher.Ticks(3);
        Assert.False(LauncherFixture.IsLoaded(FUIConfirmWindow.Pack));

        // The key stays down for 10 frames. The prompt is cancelled after 3 ticks and 10 more
        // ticks run past the end of the hold, so a prompt opened again by a held frame would still
        // be showing.
        _t.Launcher.Backend.PressKey(_t.Engine.Clock.FrameCount + 1, Key.Escape, holdFrames: 10);
        _t.Launcher.Ticks(3);
        _t.Launcher.Click(Prompt.cancelBtn);
        _t.Launcher.Ticks(10);
        Assert.False(Prompt.isShowing);
    }
}
