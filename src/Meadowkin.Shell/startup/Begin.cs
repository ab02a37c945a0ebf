using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.UI;

namespace Meadowkin.Shell;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The first scene's component: takes the application from launch to the first script state. It settles the
/// privacy agreement and the phone-state permission, starts the channel SDK, plays the logo, brings the content
/// up to date, loads the rules assembly and enters "StateLogin", whose start runs <see cref="LoadConfigAndPackage"/>.
/// </summary>
public sealed partial class Begin : Behaviour
{
    /// <summary>The phone-state permission asked at every launch until granted.</summary>
    public const string PHONESTATE = "android.permission.READ_PHONE_STATE";

    public const string ListenerObjectName = "CustomGatelinkListenerGO";

    /// <summary>True while a permission request is outstanding; the focus handler continues the launch.</summary>
    public static bool waitForPermission;

    public FUILogoWindow? m_logowin;

    bool _launchGoingOn;

    /// <summary>Raised once "StateLogin" has been entered and the script side drives the application.</summary>
    public static event Action? HandedOver;

    protected override void OnCreate()
    {
        var engine = Engine;
        engine.Analytics.enabled = false;
        engine.Analytics.deviceStats = false;
        engine.Analytics.initializeOnStartup = false;
        engine.Analytics.limitUserTracking = false;
        engine.PerformanceReporting.enabled = false;

        UIRuntime.For(engine).SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        // The back key's quit prompt runs in the script host's frame step: made now, it answers Escape on the
        // launcher's own screens too (the logo says so), long before the rules are loaded.
        _ = Singleton.hotFixMgr;
        m_logowin = FUILogoWindow.GetInst(true);

        if (PrivacyConsent.IsGiven(engine.Settings)) RequestPermissionOrContinue(engine, AfterPermission);
        else FUIPrivacyWindow.GetInst(true)!.SetAndShow(AfterPermission);
    }

    /// <summary>Continues at once when the phone-state permission is granted, else asks for it and waits for the focus.</summary>
    public static void RequestPermissionOrContinue(Engine engine, Action? afterPermission)
    {
        if (engine.Permissions.HasPermission(PHONESTATE))
        {
            afterPermission?.Invoke();
            return;
        }
        Log.Info("##### RequestUserPermission");
        waitForPermission = true;
        engine.Permissions.Request(PHONESTATE);
    }

    protected override void OnFocus(bool hasFocus)
    {
        Log.Info("##### hasFocus: " + (hasFocus ? "True" : "False"));
        if (!waitForPermission || !hasFocus) return;
        waitForPermission = false;
        StartRoutine(WaitForFocusComplete());
    }

    public IEnumerator WaitForFocusComplete()
    {
        yield return new WaitRealSeconds(0.5f);
        AfterPermission();
    }

    /// <summary>Starts the channel SDK and plays the logo; the rest of the launch follows the animation.</summary>
    public void AfterPermission()
    {
        // The agreement stays pressable until the launch goes on, and the focus can come back after a second
        // request: whichever path arrives first continues, the others find the launch already under way.
        if (_launchGoingOn) return;
        _launchGoingOn = true;

        // The agreement stays on the screen while the permission is asked; once the launch goes on it is done with.
        FUIPrivacyWindow.GetInst(false)?.Dispose();

        var listener = new SceneObject(Engine, ListenerObjectName);
        listener.AddComponent<ChannelSdkListener>();
        ChannelSdk.Instance.Init();

        var logo = m_logowin ?? FUILogoWindow.GetInst(true)!;
        logo.Show();
        logo.PlayLogo(() => StartRoutine(OnAwake()));
    }

    public IEnumerator OnAwake()
    {
        yield return StreamMgr.AsyncDownload();
        // Declining the download quits: the content is not there, so the rules are not even tried.
        if (Engine.Application.QuitRequested) yield break;

        var hotFix = Singleton.hotFixMgr;
        var guard = new Guard();
        yield return guard.Run(hotFix.LoadHotFixAssembly());
        var failure = CodeLoader.Instance.LoadException ?? guard.Failure;
        if (failure != null)
        {
            ShowLoadFailure(failure);
            yield break;
        }

        EnterLogin();
    }

    /// <summary>
    /// Hands the game to the loaded rules: "PreLoad" and "PreInit", the screen kept awake, and a new "StateLogin"
    /// entered, whose start runs <see cref="LoadConfigAndPackage"/>. Also how reloaded rules start again.
    /// </summary>
    public static void EnterLogin()
    {
        var hotFix = Singleton.hotFixMgr;
        hotFix.Invoke(Singleton.config!, "PreLoad", null);
        hotFix.Invoke(Singleton.fuiGame!, "PreInit", null);
        hotFix.Engine.Screen.SleepTimeout = Screen.NeverSleep;

        var state = hotFix.Instantiate("StateLogin");
        hotFix.SetField(state, "doOnBegin", (Func<IEnumerator>)LoadConfigAndPackage);
        hotFix.Invoke(Singleton.game!, "TransitionTo", [state]);
        HandedOver?.Invoke();
    }

    /// <summary>The routine "StateLogin" runs when it begins: configuration, UI packages, launcher windows closed.</summary>
    public static IEnumerator LoadConfigAndPackage()
    {
        var logo = FUILogoWindow.GetInst(false);
        if (logo != null && logo.isShowing)
        {
            logo.Hide(); // plays the window's fade-out
            yield return new WaitRealSeconds(0.2f);
            logo.Dispose();
        }

        Singleton.hotFixMgr.Invoke(Singleton.config!, "Load", null);
        yield return null;
        Singleton.hotFixMgr.Invoke(Singleton.fuiGame!, "Init", null);
        yield return Wait.EndOfFrame;

        var download = FUIDownloadWindow.GetInst(false);
        if (download != null)
        {
            download.Hide();
            download.Dispose();
        }
        if (StreamMgr.TakeContentUpdate() is { } update) Singleton.hotFixMgr.StartRoutine(TellUpdate(update));
    }

    /// <summary>
    /// What an update brought and cost, told a frame after the launcher's windows are gone: the login state shows
    /// its screen when this task ends, and the toast goes over it.
    /// </summary>
    static IEnumerator TellUpdate(ContentUpdate update)
    {
        yield return null;
        Singleton.hotFixMgr.ShowDebug(update.Text);
    }
}
