using Meadowkin.UI;

namespace HotFix;

/// <summary>A short message near the top of the screen that fades after a few seconds.</summary>
public sealed class ToastWindow : FUIBase
{
    public const float ShowSeconds = 2.5f;

    GObject? m_message;
    string m_text = "";
    GTweener? m_timer;

    public ToastWindow() : base(FUIGame.CommonName, "Toast", fullScreen: false)
    {
        touchable = false;
    }

    public string message => m_text;

    protected override void OnSetup(GComponent pane)
    {
        m_message = Child("message");
        SetXY(MathF.Round((GRoot.inst.width - width) / 2), 196);
        AddRelation(GRoot.inst, RelationType.Center_Center);
    }

    public void Say(string text)
    {
        m_text = text;
        Show();
        m_message!.text = text;
        alpha = 1;
        BringToFront();
        m_timer?.Kill();
        m_timer = GTween.DelayedCall(ShowSeconds).SetTarget(this).OnComplete(Hide);
    }
}
