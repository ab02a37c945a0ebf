using System.Collections;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The login state. On entering it runs the start-up's task in <see cref="doOnBegin"/> (when set) to its end,
/// makes sure the tables and UI packages are loaded, then shows the login screen. Its start button asks the
/// channel SDK to sign in; the answer reaches "dataCenter" through the shell's channel listener.
/// </summary>
public sealed partial class StateLogin : GameState
{
    /// <summary>Makes the task to run when the state begins; set by the start-up sequence.</summary>
    public Func<IEnumerator>? doOnBegin;

    LoginWindow? m_window;

    public LoginWindow? window => m_window;

    /// <summary>True once the login screen is up.</summary>
    public bool isShown => m_window is { isShowing: true };

    protected override void OnBegin() => Run(BeginTask());

    IEnumerator BeginTask()
    {
        if (doOnBegin != null) yield return doOnBegin();
        if (!isActive) yield break;
        if (!Config.inst.isLoaded) Config.inst.Load();
        if (!FUIGame.inst.isReady) FUIGame.inst.Init();
        m_window = FUIMain.inst.ShowLogin();
        m_window.onStart = RequestLogin;
        Reset();
        Log.Info("##### StateLogin - login screen shown");
        // The save loop (a test that kills the game while it saves) goes on into the village by itself.
        if (Engine.Current.Settings.GetInt(AutoSave.LoopKey) > 0) RequestLogin();
    }

    /// <summary>Shows the screen as new: the remembered account greeted, the button ready.</summary>
    public void Reset()
    {
        if (m_window is null) return;
        m_window.SetAccount(DataCenter.inst.rememberedUserName);
        m_window.SetVillage(DataCenter.inst.rememberedUserId is { } id ? VillageSave.Peek(id)?.Describe() ?? "" : "");
        m_window.SetWaiting(false, "");
    }

    /// <summary>The channel declined or the player cancelled: the button is ready again.</summary>
    public void OnLoginCancelled() => m_window?.SetWaiting(false, "登录已取消，请再试一次");

    protected override void OnEnd()
    {
        if (m_window != null) m_window.onStart = null;
        FUIMain.inst.HideLogin();
    }
}
