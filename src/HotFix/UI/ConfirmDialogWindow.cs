using Meadowkin.UI;

namespace HotFix;

/// <summary>A question of the rules' own windows: confirm runs what was asked for, cancel just closes.</summary>
public sealed class ConfirmDialogWindow : FUIBase
{
    GObject? m_message;
    Action? m_onConfirm;

    public ConfirmDialogWindow() : base(FUIGame.CommonName, "Confirm", fullScreen: false, modal: true) { }

    public string message => m_message?.text ?? "";
    public GButton okButton => (GButton)Child("ok");
    public GButton cancelButton => (GButton)Child("cancel");

    protected override void OnSetup(GComponent pane)
    {
        pane.GetChild("frame")!.asCom!.GetChild("title")!.text = "提示";
        m_message = Child("message");
        Child("ok").onClick.Add(Confirm);
        backButton = Child("cancel");
        backButton.onClick.Add(Hide);
    }

    public void Ask(string text, Action onConfirm)
    {
        m_onConfirm = onConfirm;
        Show();
        m_message!.text = text;
        BringToFront();
    }

    void Confirm()
    {
        // Taken first, so a second click or another question can never run it again.
        var run = m_onConfirm;
        m_onConfirm = null;
        Hide();
        run?.Invoke();
    }

    protected override void OnHide()
    {
        base.OnHide();
        m_onConfirm = null;
    }
}
