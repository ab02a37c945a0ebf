using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.UI;

namespace Meadowkin.Shell;

public sealed partial class HotFixMgr
{
    public const string QuitQuestion = "是否退出游戏";

    // One handler for the process: the confirm button keeps at most this one, however often the prompt opens.
    static EventCallback0? s_quitHandler;

    /// <summary>
    /// The back key (Escape) asks whether to quit: the channel's own exit dialog when it has one, else the
    /// confirm window, whose confirm button then runs the quit handler and whose other buttons just close it.
    /// </summary>
    void QuitPrompt()
    {
        if (!Engine.Input.GetKeyDown(Key.Escape)) return;
        var channel = ChannelSdk.Instance;
        if (channel.HasExitDialog)
        {
            channel.Exit();
            return;
        }
        var confirm = FUIConfirmWindow.inst;
        confirm.Show();
        confirm.ShowText(QuitQuestion);
        confirm.confirmBtn.onClick.Add(s_quitHandler ??= QuitGame);
    }

    static void QuitGame()
    {
        ChannelSdk.Instance.Exit();
        Meadowkin.Engine.Engine.Current.Application.Quit();
    }
}
