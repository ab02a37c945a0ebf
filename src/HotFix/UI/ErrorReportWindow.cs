using Meadowkin.UI;

namespace HotFix;

/// <summary>A modal window that reports an error code and closes with its button.</summary>
public sealed class ErrorReportWindow : FUIBase
{
    GObject? m_message;
    int m_code;

    public ErrorReportWindow() : base(FUIGame.CommonName, "ErrorReport", fullScreen: false, modal: true) { }

    public int code => m_code;

    protected override void OnSetup(GComponent pane)
    {
        m_message = Child("message");
        Child("ok").onClick.Add(Hide);
    }

    /// <summary>The player's text for a code; codes without one of their own get the general report.</summary>
    public static string MessageOf(int code) => code switch
    {
        PlacementMessage.NoSpot => "这里不能建造。\n请把建筑放在空地标记上。",
        PlacementMessage.SpotTaken => "这块空地已经有建筑了。\n请换一块空地。",
        _ => $"游戏遇到了问题（错误码 {code}）。\n请稍后再试。",
    };

    /// <summary>Shows <paramref name="text"/> with the report's button.</summary>
    public void Tell(string text)
    {
        m_code = 0;
        Show();
        m_message!.text = text;
        BringToFront();
    }

    public void Report(int code)
    {
        m_code = code;
        Show();
        m_message!.text = MessageOf(code);
        BringToFront();
    }
}
