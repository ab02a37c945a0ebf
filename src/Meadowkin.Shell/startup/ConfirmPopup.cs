using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// The size question and the general confirm prompt: the modal "ConfirmPopupWindow" of the download package,
/// a text and three buttons (confirm, cancel, the frame's close button) that each hide it; callers add their
/// own handlers to the same buttons.
/// </summary>
public abstract class ConfirmPopup<T> : LauncherWindow<T> where T : ConfirmPopup<T>, new()
{
    public const string Pack = "UIGameDownloadPack";
    public const string Component = "ConfirmPopupWindow";

    GButton m_confirmBtn = null!;
    GButton m_cancelBtn = null!;
    GButton m_closeBtn = null!;
    GObject? m_text;
    EventCallback0? m_answer;

    protected ConfirmPopup() : base(Pack, Component) { }

    /// <summary>The window, created on first use.</summary>
    public static T inst => Instance(create: true)!;

    // The buttons exist once the window has made its content: at its first show, or at the first access here.
    public GButton confirmBtn { get { Init(); return m_confirmBtn; } }
    public GButton cancelBtn { get { Init(); return m_cancelBtn; } }
    public GButton closeBtn { get { Init(); return m_closeBtn; } }

    protected override void Setup(GComponent pane)
    {
        m_confirmBtn = Require<GButton>(pane, "ConfirmBtn");
        m_cancelBtn = Require<GButton>(pane, "CancelBtn");
        m_closeBtn = Require<GButton>(Require<GComponent>(pane, "frame"), "closeButton");
        m_text = pane.GetChild("Text");
        m_confirmBtn.onClick.Add(Close);
        m_cancelBtn.onClick.Add(Close);
        modal = true;
    }

    /// <summary>The frame's close button is the toolkit's close button; it closes like the others.</summary>
    protected override void closeEventHandler(EventContext context) => Close();

    protected override void OnShown() => CenterOn(GRoot.inst, restraint: true);

    public void Close() => Hide();

    /// <summary>
    /// Shows <paramref name="str"/> as a question whose confirm also runs <paramref name="onConfirm"/>. The
    /// handler belongs to this question only: it leaves the confirm button when the window closes, by whichever
    /// button, so a later question on the shared window does not run it.
    /// </summary>
    public void Ask(string str, EventCallback0 onConfirm)
    {
        Show();
        ShowText(str);
        ForgetAnswer();
        m_answer = onConfirm;
        m_confirmBtn.onClick.Add(onConfirm);
    }

    // The click that closes the window still reaches the handler: a click runs the handlers it started with.
    protected override void OnHide() => ForgetAnswer();

    void ForgetAnswer()
    {
        if (m_answer is null) return;
        m_confirmBtn.onClick.Remove(m_answer);
        m_answer = null;
    }

    /// <summary>Puts the text of <see cref="Format"/> into "Text"; without that child, nothing.</summary>
    public void ShowText(string str)
    {
        Init();
        if (m_text is null) return;
        m_text.text = Format(str);
    }

    protected abstract string Format(string str);
}
