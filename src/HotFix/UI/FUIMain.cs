using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// Owns the rules' windows: the login screen, the village HUD, the toast and the error report. Each is made
/// on first use and kept; a window of a package that is not loaded yet is skipped, and the message logged.
/// </summary>
public sealed class FUIMain
{
    static FUIMain? s_inst;

    LoginWindow? m_login;
    HudWindow? m_hud;
    ToastWindow? m_toast;
    ErrorReportWindow? m_error;
    float m_toastTop = ToastWindow.DefaultTop;

    public static FUIMain inst => s_inst ??= new FUIMain();

    FUIMain() { }

    public LoginWindow? login => m_login;
    public HudWindow? hud => m_hud;
    public ToastWindow? toast => m_toast;
    public ErrorReportWindow? errorReport => m_error;

    public LoginWindow ShowLogin()
    {
        m_login = Live(m_login) ?? new LoginWindow();
        m_login.Show();
        return m_login;
    }

    public void HideLogin() => m_login?.Hide();

    public HudWindow ShowHud()
    {
        m_hud = Live(m_hud) ?? new HudWindow();
        m_hud.Show();
        m_toastTop = HudWindow.ToastTop;
        return m_hud;
    }

    public void HideHud()
    {
        m_hud?.Hide();
        m_toastTop = ToastWindow.DefaultTop;
    }

    public void ShowToast(string text)
    {
        if (!FUIGame.IsLoaded(FUIGame.CommonName)) return;
        m_toast = Live(m_toast) ?? new ToastWindow();
        m_toast.top = m_toastTop;
        m_toast.Say(text);
    }

    /// <summary>Tells the player something in the report window (a save read from its backup, say).</summary>
    public void ShowMessage(string text)
    {
        Log.Info("##### ShowMessage: " + text);
        if (!FUIGame.IsLoaded(FUIGame.CommonName)) return;
        m_error = Live(m_error) ?? new ErrorReportWindow();
        m_error.Tell(text);
    }

    /// <summary>Disposes every window it made, hidden ones too, and forgets them (the rules are going away).</summary>
    public static void DisposeAll()
    {
        if (s_inst is null) return;
        foreach (Window? w in new Window?[] { s_inst.m_login, s_inst.m_hud, s_inst.m_toast, s_inst.m_error })
            if (w is { isDisposed: false }) w.Dispose();
        s_inst = null;
    }

    public void ShowError(int code)
    {
        if (!FUIGame.IsLoaded(FUIGame.CommonName)) return;
        m_error = Live(m_error) ?? new ErrorReportWindow();
        m_error.Report(code);
    }

    static T? Live<T>(T? window) where T : Window => window is { isDisposed: false } ? window : null;
}
