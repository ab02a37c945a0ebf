using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The channel's listener: logs every result and turns sign-in, sign-out and account switches into calls on
/// the script side, by name. Lives on the persistent scene object "CustomGatelinkListenerGO" that the start-up
/// creates right before it initialises the channel. The channel calls it one frame after each operation, so a
/// failed initialisation is retried once per failure report, never in a loop within one frame.
/// </summary>
public sealed class ChannelSdkListener : ChannelListener
{
    const string Prefix = "##### Gatelink - ";

    static ChannelSdk Sdk => ChannelSdk.Instance;
    static HotFixMgr Mgr => Singleton.hotFixMgr;

    protected override void OnFirstFrame()
    {
        Sdk.SetListener(this);
        SceneObject.KeepAcrossScenes();
    }

    public override void OnInitSuccess()
    {
        Log.Info(Prefix + "onInitSuccess");
        Sdk.initialised = true;
    }

    public override void OnInitFailed(ErrorInfo error)
    {
        Log.Info(Prefix + "onInitFailed: " + error.message);
        Sdk.initialised = false;
        Sdk.Init();
    }

    public override void OnLoginSuccess(UserInfo? userInfo)
    {
        Log.Info(Prefix + "onLoginSuccess");
        SignIn(userInfo);
        if (userInfo is null) return;
        // The token stays out of the log.
        Log.Info("##### UserInfo - name:" + userInfo.userName + " UID:" + userInfo.userId);
        Sdk.CallFunction(ChannelSdk.RealNameFunction);
        Mgr.Invoke(Script(Singleton.dataCenter, "dataCenter"), "QuickSignAccountCallBack", [userInfo]);
    }

    public override void OnLoginFailed(ErrorInfo error)
    {
        Log.Info(Prefix + "onLoginFailed:  " + error.message);
        Mgr.Invoke(Script(Singleton.dataCenter, "dataCenter"), "QuickLoginCancel", null);
    }

    public override void OnLogoutSuccess()
    {
        Log.Info(Prefix + "onLogoutSuccess");
        var world = CurrentWorldState();
        if (world != null)
        {
            Log.Info(Prefix + "游戏内切换用户");
            SignIn(null);
            LeaveWorld(world);
        }
        else
        {
            Log.Info(Prefix + "登录界面内切换用户");
            SignIn(null);
            Mgr.Invoke(Script(Singleton.net, "Net"), "ReturnToLogin", null);
        }
    }

    public override void OnSwitchAccountSuccess(UserInfo? userInfo)
    {
        Log.Info(Prefix + "onSwitchAccountSuccess");
        var world = CurrentWorldState();
        if (world != null)
        {
            Log.Info(Prefix + "游戏内切换用户");
            SignIn(userInfo);
            LeaveWorld(world);
        }
        else
        {
            Log.Info(Prefix + "登录界面内切换用户");
            SignIn(userInfo);
            Mgr.Invoke(Script(Singleton.net, "Net"), "ReturnToLogin", null);
            Mgr.Invoke(Script(Singleton.dataCenter, "dataCenter"), "QuickSignAccountCallBack", [userInfo]);
        }
    }

    public override void OnExitSuccess()
    {
        Log.Info(Prefix + "onExitSuccess");
        Sdk.EndProcess();
    }

    public override void OnPaySuccess(PayResult r) => Log.Info(Prefix + "onPaySuccess");
    public override void OnPayFailed(PayResult r) => Log.Info(Prefix + "onPayFailed");
    public override void OnPayCancel(PayResult r) => Log.Info(Prefix + "onPayCancel");
    public override void OnSucceed(string text) => Log.Info(Prefix + "onSucceed" + text);
    public override void OnFailed(string text) => Log.Info(Prefix + "onFailed: " + text);

    /// <summary>The channel's signed-in user is also the account whose saves the game reads and writes.</summary>
    void SignIn(UserInfo? user)
    {
        Sdk.CurrentUser = user;
        var saves = Engine.Saves;
        try
        {
            saves.CurrentAccountId = user?.userId;
        }
        catch (ArgumentException e)
        {
            saves.CurrentAccountId = null;
            Log.Error($"The account {user!.userId} cannot keep saves, so nothing will be saved while it is signed in: {e.Message}");
        }
    }

    /// <summary>"Game"'s current state when the player is inside the world ("GetCurrentState" of StateWorld), else null.</summary>
    static object? CurrentWorldState()
    {
        var mgr = Mgr;
        var stateWorld = mgr.stateWorldType ?? throw new InvalidOperationException(
            "The channel reported a sign-out or account switch before the hot-fix assembly was loaded (no HotFix.StateWorld).");
        return mgr.InvokeGenericMethod(Script(Singleton.game, "Game"), "GetCurrentState", [stateWorld], ScriptDomain.NoArguments);
    }

    static void LeaveWorld(object world)
    {
        Mgr.Invoke(world, "ClearAllLocalAccountFromCache", null);
        Mgr.Invoke(world, "ReturnToLogin", null);
    }

    static object Script(object? singleton, string name) => singleton ?? throw new InvalidOperationException(
        $"The channel's result needs the script singleton \"{name}\", which the hot-fix assembly did not provide.");
}
