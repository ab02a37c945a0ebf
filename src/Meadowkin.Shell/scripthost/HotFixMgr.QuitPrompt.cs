using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.UI;

namespace Meadowkin.Shell;

public sealed partial class HotFixMgr
{
    public const string QuitQuestion = "是否退出游戏";

    // One handler for the process, on the confirm button only while the prompt is up.
    static EventCallback0? s_quitHandler;

    /// <summary>
    /// The back key (Escape) asks whether to quit: the channel's own exit dialog when it has one, else the
    /// confirm window, whose confirm button then runs the quit handler and whose other buttons just close it.
    /// A confirm window already up, whatever it asks, is left alone.
    /// </summary>
    void QuitPrompt()
    {
        if (Engine.Input.GetKeyDown(Key.Escape)) ShowQuitPrompt();
    }

    /// <summary>Asks whether to quit as the back key does; the rules' game menu asks the same way.</summary>
    public void ShowQuitPrompt()
    {
        var channel = ChannelSdk.Instance;
        if (channel.HasExitDialog)
        {
            channel.Exit();
            return;
        }
        var confirm = FUIConfirmWindow.inst;
        // Up already, with this question or another (the load failure's reason): leave it as it is.
        if (confirm.isShowing) return;
        confirm.Ask(QuitQuestion, s_quitHandler ??= QuitGame);
    }

    static void QuitGame()
    {
        ChannelSdk.Instance.Exit();
        Meadowkin.Engine.Engine.Current.Application.Quit();
    }
}
