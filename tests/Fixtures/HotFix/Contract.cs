/*
 * Script-side types that are called from outside and note what reached them. Singleton makes each
 * scene-held component on first read and hands out its carrier. DataCenter, Net and StateWorld
 * share ChannelTrace.calls, which therefore keeps the order of calls across them. Nothing here
 * empties the static lists, so entries add up until a caller clears them.
 */
using System.Collections;
using System.Collections.Generic;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>Hands out the components of the scene-held script singletons.</summary>
public static class Singleton
{
    /// <summary>
    /// Goes up on cached reads too: reading config three times adds 3 but makes one holder.
    /// </summary>
    public static int reads;
    static ScriptBehaviour s_dataCenter, s_config, s_fuiGame;

    public static ScriptBehaviour dataCenter => Read(ref s_dataCenter, "dataCenter", o => o.AddComponent<DataCenter>());
    public static ScriptBehaviour config => Read(ref s_config, "config", o => o.AddComponent<Config>());
    public static ScriptBehaviour fuiGame => Read(ref s_fuiGame, "fuiGame", o => o.AddComponent<FuiGame>());

    /// <summary>
    /// The cache comes by ref, so filling it fills the caller's static field. What is kept is the
    /// added component's Carrier, not the component itself, and the cast throws if that carrier is
    /// of another type.
    /// </summary>
    static ScriptBehaviour Read(ref ScriptBehaviour cache, string name, System.Func<SceneObject, Behaviour> add)
    {
        reads++;
        if (cache == null)
        {
            var holder = new SceneObject(name);
            cache = (ScriptBehaviour)add(holder).Carrier;
        }
        return cache;
    }
}

public class DataCenter : Behaviour
{
    public List<bool> imageResults;
    public bool isAtWar { get; set; }
    public List<BuildSpot> buildSpots;
    public List<object> autoGathered;
    public List<ScriptBehaviour> woundedVillagers;

    /// <summary>
    /// The lists are made here because field initialisers don't run for added components.
    /// buildSpots is not among them and stays null until a caller assigns it.
    /// </summary>
    protected override void OnCreate()
    {
        imageResults = new List<bool>();
        autoGathered = new List<object>();
        woundedVillagers = new List<ScriptBehaviour>();
    }

    /// <summary>
    /// Compares with Equals, so a boxed int 5 matches another boxed int 5 but not a boxed long 5.
    /// </summary>
    public bool GetAutoGatherInfo(object rawID) => autoGathered.Contains(rawID);
    public void SetImageResult(bool saved) => imageResults.Add(saved);
    public void QuickSignAccountCallBack(Meadowkin.Platform.Channel.UserInfo user) => ChannelTrace.calls.Add("dataCenter.QuickSignAccountCallBack:" + user.userName);
    public void QuickLoginCancel() => ChannelTrace.calls.Add("dataCenter.QuickLoginCancel");
}

public class Config : Behaviour
{
    public List<string> calls;
    protected override void OnCreate() => calls = new List<string>();
    public void PreLoad() => calls.Add("PreLoad");
    public void Load() => calls.Add("Load");
}

public class FuiGame : Behaviour
{
    /// <summary>
    /// The two steps add different amounts so the total tells them apart: 11 means one PreInit and
    /// one Init, 21 means Init ran twice. The order is not kept.
    /// </summary>
    public int inits;
    public void PreInit() => inits += 1;
    public void Init() => inits += 10;
}

public class FUIMain
{
    static FUIMain s_inst;
    public static FUIMain inst => s_inst ??= new FUIMain();
}

public class Net
{
    public static Net Instance { get; } = new Net();
    public void ReturnToLogin() => ChannelTrace.calls.Add("Net.ReturnToLogin");

    /// <summary>Every weather the weather manager reported.</summary>
    public static List<int> frezeEffects = new List<int>();
    public void SetFrezeEffect(int weather) => frezeEffects.Add(weather);

    /// <summary>Every combat report, as "CToC attacker victim isHit" or "CToB attacker building isHit".</summary>
    public static List<string> attackReports = new List<string>();
    /// <summary>
    /// Names come from the scene objects, so both arguments must be non-null; a hit reads like
    /// "CToC guard wolf True".
    /// </summary>
    public void SendCG_AttackActionCToC(ScriptBehaviour attacker, ScriptBehaviour victim, bool isHit) =>
        attackReports.Add($"CToC {attacker.SceneObject.Name} {victim.SceneObject.Name} {isHit}");
    public void SendCG_AttackActionCToB(ScriptBehaviour attacker, ScriptBehaviour building, bool isHit) =>
        attackReports.Add($"CToB {attacker.SceneObject.Name} {building.SceneObject.Name} {isHit}");
}

public class Game
{
    static Game s_instance;
    public static Game Instance => s_instance ??= new Game();

    public object current;

    /// <summary>
    /// Sets current before starting the begin task, so a task that calls GetCurrentState finds its
    /// own login state. Other states, or a login without doOnBegin, start no routine.
    /// </summary>
    public void TransitionTo(object state)
    {
        current = state;
        if (state is StateLogin login && login.doOnBegin != null)
            Engine.Current.Routines.Start(login.doOnBegin());
    }

    /// <summary>
    /// Gives null, not an exception, when no state is set or the current one is of another type.
    /// </summary>
    public T GetCurrentState<T>() where T : class => current as T;
}

public delegate IEnumerator BeginTask();

public class StateLogin
{
    public BeginTask doOnBegin;
}

public class StateWorld
{
    public void ClearAllLocalAccountFromCache() => ChannelTrace.calls.Add("StateWorld.ClearAllLocalAccountFromCache");
    public void ReturnToLogin() => ChannelTrace.calls.Add("StateWorld.ReturnToLogin");
}

/// <summary>The calls the channel's results made on the script side, in order.</summary>
public static class ChannelTrace
{
    public static List<string> calls = new List<string>();
}

/// <summary>
/// Both methods write to one list and the prefix tells them apart: error code 3 is kept as
/// "error:3".
/// </summary>
public class FUIBase
{
    public static List<string> shown = new List<string>();
    public static void ShowDebug(string text) => shown.Add("debug:" + text);
    public static void ShowErrorReportWindow(int code) => shown.Add("error:" + code);
}

/// <summary>Sets the loader's hooks, as the first script state does.</summary>
public static class LoaderHooks
{
    public static List<string> heard = new List<string>();

    /// <summary>
    /// Assigns the hooks instead of adding to them, so a second call doesn't record each event
    /// twice.
    /// </summary>
    public static void Install()
    {
        var loader = CodeLoader.Instance;
        loader.frameHook = () => heard.Add("frame");
        loader.lateFrameHook = () => heard.Add("late");
        loader.fixedStepHook = () => heard.Add("fixed");
        loader.quitHook = () => heard.Add("quit");
        loader.pauseHook = paused => heard.Add("pause:" + paused);
    }
}
