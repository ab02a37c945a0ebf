using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The base of the rules' windows: a window whose content is one component of a UI package, stretched over
/// the whole UI root when it asks to be. Native code calls its two static members by name.
/// </summary>
public abstract class FUIBase : Window
{
    readonly string m_package;
    readonly string m_component;
    readonly bool m_fullScreen;

    protected FUIBase(string package, string component, bool fullScreen)
    {
        m_package = package;
        m_component = component;
        m_fullScreen = fullScreen;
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
        }
        OnSetup(pane);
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

    /// <summary>The error report window for an error code.</summary>
    public static void ShowErrorReportWindow(int code)
    {
        Log.Error("##### ShowErrorReportWindow: " + code);
        FUIMain.inst.ShowError(code);
    }
}
