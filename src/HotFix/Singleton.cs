using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Hands out the components of the three script singletons. Each lives on its own scene object kept across
/// scenes, made on first use and made again when it has been destroyed.
/// </summary>
public static class Singleton
{
    static ScriptBehaviour? s_dataCenter;
    static ScriptBehaviour? s_config;
    static ScriptBehaviour? s_fuiGame;

    public static ScriptBehaviour dataCenter => Get(ref s_dataCenter, "DataCenter", static o => o.AddComponent<DataCenter>());
    public static ScriptBehaviour config => Get(ref s_config, "Config", static o => o.AddComponent<Config>());
    public static ScriptBehaviour fuiGame => Get(ref s_fuiGame, "FUIGame", static o => o.AddComponent<FUIGame>());

    /// <summary>Destroys the three singletons' scene objects (the rules are going away).</summary>
    public static void End()
    {
        foreach (var holder in new[] { s_dataCenter, s_config, s_fuiGame })
            if (EngineObject.IsAlive(holder)) holder!.SceneObject.Destroy();
        s_dataCenter = s_config = s_fuiGame = null;
    }

    static ScriptBehaviour Get(ref ScriptBehaviour? cache, string name, Func<SceneObject, Behaviour> add)
    {
        if (EngineObject.IsAlive(cache)) return cache!;
        var holder = new SceneObject(name);
        holder.KeepAcrossScenes();
        var script = add(holder);
        cache = script.Carrier as ScriptBehaviour
            ?? throw new InvalidOperationException($"{script.GetType().FullName} was added as a native component; it must be added through the script host.");
        return cache;
    }
}
