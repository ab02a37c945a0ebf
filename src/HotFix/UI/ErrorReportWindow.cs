using Meadowkin.UI;

namespace HotFix;

/// <summary>A modal window that reports an error code and closes with its button.</summary>
public sealed class ErrorReportWindow : FUIBase
{
    GObject? m_message;
    int m_code;

    public ErrorReportWindow() : base(FUIGame.CommonName, "ErrorReport", fullScreen: false)
    {
        modal = true;
    }

    public int code => m_code;

    protected override void OnSetup(GComponent pane)
    {
        m_message = Child("message");
        Child("ok").onClick.Add(Hide);
    }

    public void Report(int code)
    {
        m_code = code;
        Show();
        m_message!.text = $"游戏遇到了问题（错误码 {code}）。\n请稍后再试。";
        BringToFront();
    }
}
