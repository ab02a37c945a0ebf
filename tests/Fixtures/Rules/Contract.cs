/*
 * Holds the entry classes of a small rule set: three lazily made singleton holders, the harvest
 * table and several nearly empty types. Game.EnterWorld takes Config.inst, whose holder is made on
 * first use, and calls Load when isLoaded is false, before it reads rate. Game.HandOverState
 * finishes with Singleton.End, so a later access starts from new holders.
 */
using System;
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>Hands out the components of the scene-held script singletons, each on an object of its own.</summary>
public static class Singleton
{
    static ScriptBehaviour s_dataCenter, s_config, s_fuiGame;

    public static ScriptBehaviour dataCenter => Holder(ref s_dataCenter, "dataCenter", o => o.AddComponent<DataCenter>());
    public static ScriptBehaviour config => Holder(ref s_config, "config", o => o.AddComponent<Config>());
    public static ScriptBehaviour fuiGame => Holder(ref s_fuiGame, "fuiGame", o => o.AddComponent<FuiGame>());

    /// <summary>
    /// A destroyed holder counts as absent, so the next access makes a new object instead of
    /// returning a dead reference.
    /// </summary>
    static ScriptBehaviour Holder(ref ScriptBehaviour cache, string name, Func<SceneObject, Behaviour> add)
    {
        // The delegate returns the added component, but the cache keeps its Carrier; Config.inst
        // gets back to the typed component through instance.
        if (cache == null || cache.IsDestroyed) cache = (ScriptBehaviour)add(new SceneObject(name)).Carrier;
        return cache;
    }

    /// <summary>Destroys the holders, as rules that are being replaced must.</summary>
    public static void End()
    {
        foreach (var holder in new[] { s_dataCenter, s_config, s_fuiGame })
            if (holder != null && !holder.IsDestroyed) holder.SceneObject.Destroy();
        s_dataCenter = s_config = s_fuiGame = null;
    }
}

public class DataCenter : Behaviour { }

/// <summary>The table "Harvest" of "Configs": one number, the grain a field gives a day.</summary>
public class Config : Behaviour
{
    public int rate;
    public bool isLoaded;

    public void PreLoad() { }

    public void Load()
    {
        // The full name is needed because a plain Singleton means the class of this namespace.
        var table = Meadowkin.Shell.Singleton.streamMgr.LoadFromConfig("Harvest")
            ?? throw new InvalidOperationException("The stream Configs has no table Harvest.");
        rate = int.Parse(table.Text.Trim());
        // Set last, so a missing table or a text that int.Parse refuses leaves it false.
        isLoaded = true;
    }

    public static Config inst => (Config)Singleton.config.instance;
}

public class FuiGame : Behaviour
{
    public void PreInit() { }
    public void Init() { }
}

public class FUIMain
{
    static FUIMain s_inst;
    public static FUIMain inst => s_inst ??= new FUIMain();
}

public class Net
{
    public static Net Instance { get; } = new Net();
}

public static class StreamName
{
    public const string CONFIGS = "Configs";
    public const string SOUND = "Sound";
    public const string ICONS = "Icons";
}

public class StateLogin
{
    public Func<IEnumerator> doOnBegin;
}

public class FUIBase
{
    public static void ShowDebug(string text) => Log.Info("##### ShowDebug: " + text);
    public static void ShowErrorReportWindow(int code) => Log.Error("##### ShowErrorReportWindow: " + code);
}
