using Meadowkin.UI;

namespace HotFix;

/// <summary>A question of the rules' own windows: confirm runs what was asked for, cancel closes (and runs what was given for it).</summary>
public sealed class ConfirmDialogWindow : FUIBase
{
    GObject? m_message;
    Action? m_onConfirm;
    Action? m_onCancel;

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
        backButton.onClick.Add(Cancel);
    }

    public void Ask(string text, Action onConfirm, Action? onCancel = null)
    {
        m_onConfirm = onConfirm;
        m_onCancel = onCancel;
        Show();
        m_message!.text = text;
        BringToFront();
    }

    void Confirm()
    {
        // Taken first, so a second click or another question can never run it again.
        var run = m_onConfirm;
        m_onConfirm = m_onCancel = null;
        Hide();
        run?.Invoke();
    }

    void Cancel()
    {
        var run = m_onCancel;
        m_onConfirm = m_onCancel = null;
        Hide();
        run?.Invoke();
    }

    protected override void OnHide()
    {
        base.OnHide();
        m_onConfirm = m_onCancel = null;
    }
}
