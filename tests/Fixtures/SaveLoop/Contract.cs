/*
 * Gives the shell's start-up the types it needs for a game that does nothing but save.
 * Game.TransitionTo runs StateLogin.Begin as a routine, which waits for the loading task and then
 * asks the channel to log in. DataCenter.QuickSignAccountCallBack passes the signed-in user's id
 * to Village.Begin, where the save loop starts.
 */
using System;
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>The names the shell's start-up calls, and no more: the game begins when the channel signs in.</summary>
public static class Singleton
{
    static ScriptBehaviour s_dataCenter, s_config, s_fuiGame;

    public static ScriptBehaviour dataCenter => s_dataCenter ??= Carrier(new SceneObject("DataCenter").AddComponent<DataCenter>());
    public static ScriptBehaviour config => s_config ??= Carrier(new SceneObject("Config").AddComponent<Config>());
    public static ScriptBehaviour fuiGame => s_fuiGame ??= Carrier(new SceneObject("FUIGame").AddComponent<FuiGame>());

    static ScriptBehaviour Carrier(Behaviour component)
    {
        // The static fields hold on to the carrier, so its object has to outlive a change of
        // scene.
        component.SceneObject.KeepAcrossScenes();
        return (ScriptBehaviour)component.Carrier;
    }
}

public class DataCenter : Behaviour
{
    public void QuickSignAccountCallBack(UserInfo user) => Village.Begin(user.userId);
    public void QuickLoginCancel() => Log.Info("##### SaveLoop - login cancelled");
}

public class Config : Behaviour
{
    public void PreLoad() { }
    public void Load() { }
}

public class FuiGame : Behaviour
{
    public void PreInit() { }
    public void Init() { }
}

public class Game
{
    static Game s_instance;
    public static Game Instance => s_instance ??= new Game();

    public void TransitionTo(object state)
    {
        // Only a login state does anything here; another state is neither stored nor started.
        if (state is StateLogin login) Engine.Current.Routines.Start(login.Begin());
    }
}

public class StateLogin
{
    public Func<IEnumerator> doOnBegin;

    /// <summary>The shell's loading task, then the sign-in with the remembered account.</summary>
    public IEnumerator Begin()
    {
        // The login waits until the loading task has ended; without a task it goes straight on.
        if (doOnBegin != null) yield return doOnBegin();
        Log.Info("##### StateLogin - login screen shown");
        ChannelSdk.Instance.Login();
    }
}

public class StateWorld { }

public class FUIBase { }
