using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The base of the rules' windows: a window whose content is one component of a UI package, stretched over
/// the whole UI root when it asks to be, else kept centred. A modal one is a dialog: while it shows, the input
/// is its alone and the game's clock stands still (the UI layer sees to both), and it opens with a short pop
/// that plays on the UI's own time. Native code calls the two static members by name.
/// </summary>
public abstract class FUIBase : Window
{
    const float PopSeconds = 0.18f;
    const float PopFromScale = 0.9f;

    readonly string m_package;
    readonly string m_component;
    readonly bool m_fullScreen;

    protected FUIBase(string package, string component, bool fullScreen, bool modal = false)
    {
        m_package = package;
        m_component = component;
        m_fullScreen = fullScreen;
        this.modal = modal;
    }

    /// <summary>The button the back key (Escape) presses while this window is the top one; none leaves the key alone.</summary>
    protected GObject? backButton { get; set; }

    /// <summary>
    /// The back key closes the window on top as its own button would (cancel, close, done), and is taken, so that
    /// the quit question only comes when no window of the rules stands open. Windows that are neither modal nor
    /// closable (the HUD, toasts) are passed over; any other window on top, the shell's own questions among them,
    /// keeps the key for the shell.
    /// </summary>
    public static void PressBackOnTop(Input input)
    {
        if (!input.GetKeyDown(Key.Escape)) return;
        var root = GRoot.inst;
        for (int i = root.numChildren - 1; i >= 0; i--)
        {
            if (root.GetChildAt(i) is not Window window) continue;
            var back = (window as FUIBase)?.backButton;
            if (back is null || !back.visible)
            {
                if (window.modal) return;
                continue;
            }
            input.TakeKeyDown(Key.Escape);
            back.onClick.Call();
            return;
        }
    }

    protected override void OnInit()
    {
        var pane = UIPackage.CreateObject(m_package, m_component) as GComponent
            ?? throw new InvalidOperationException($"UI package '{m_package}' has no component '{m_component}': fuiGame must load it first.");
        contentPane = pane;
        if (m_fullScreen)
        {
            SetXY(0, 0);
            SetSize(GRoot.inst.width, GRoot.inst.height);
            pane.SetSize(width, height);
            AddRelation(GRoot.inst, RelationType.Size);
        }
        else
        {
            CenterOn(GRoot.inst, restraint: true);
            // A dialog is scaled about its middle, so its pop grows from where it stands.
            if (modal) SetPivot(0.5f, 0.5f);
        }
        OnSetup(pane);
    }

    protected override void DoShowAnimation()
    {
        if (!modal)
        {
            base.DoShowAnimation();
            return;
        }
        SetScale(PopFromScale, PopFromScale);
        alpha = 0;
        GTween.To(0f, 1f, PopSeconds).SetEase(EaseType.QuadOut).SetTarget(this, TweenPropType.Alpha);
        GTween.To(new System.Numerics.Vector2(PopFromScale), System.Numerics.Vector2.One, PopSeconds).SetEase(EaseType.BackOut)
            .SetTarget(this, TweenPropType.Scale).OnComplete(OnShown);
    }

    protected override void OnHide()
    {
        if (!modal) return;
        // A dialog closed in the middle of its pop stands whole the next time.
        GTween.Kill(this);
        SetScale(1, 1);
        alpha = 1;
    }

    /// <summary>Finds the content's children and wires them; runs once, when the window is first shown.</summary>
    protected abstract void OnSetup(GComponent pane);

    protected GObject Child(string name) =>
        contentPane!.GetChild(name) ?? throw new InvalidOperationException($"Component '{m_component}' of UI package '{m_package}' has no child '{name}'.");

    /// <summary>A short message at the top of the screen for a few seconds.</summary>
    public static void ShowDebug(string text)
    {
        Log.Info("##### ShowDebug: " + text);
        FUIMain.inst.ShowToast(text);
    }

    /// <summary>The error report window for an error code; a placement the player got wrong is no error of the game's.</summary>
    public static void ShowErrorReportWindow(int code)
    {
        string line = "##### ShowErrorReportWindow: " + code;
        if (PlacementMessage.IsPlayerMistake(code)) Log.Info(line);
        else Log.Error(line);
        FUIMain.inst.ShowError(code);
    }
}
