/*
 * Shows whether saves stay consistent from one launch to the next by loading a village, judging it
 * and then overwriting it in a loop. Village.Begin fills a list of ThingPersister objects through
 * Load, registers them with the same manager and starts SaveForever. That routine stamps one new
 * generation on the listed states before it calls SaveAll, so differing generations at the next
 * load reveal a mixed save. The results are told only through the log.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>One villager's or building's state; every record of one save carries that save's generation.</summary>
public class ThingState
{
    public int generation;
    public string name = "";
    public string job = "";
    public float health;
    public List<string> carried = new List<string>();
    public Vector2 position;
}

public class ThingPersister : IDataPersister
{
    public DataSettings settings;
    public ThingState state = new ThingState();

    public DataSettings GetDataSettings() => settings;
    public void SetDataSettings(DataSettings ds) => settings = ds;
    /// <summary>
    /// Passes the state object itself, which SaveForever changes again only once the write is done.
    /// </summary>
    public Data SaveData() => new Data<ThingState>(state);
    public void LoadData(Data data) => state = data.As<Data<ThingState>>().value;
}

/// <summary>
/// Loads the account's village and reports whether it is whole (every record of one generation, none missing),
/// then saves it again and again, a generation further each time, waiting for each write to end.
/// </summary>
public static class Village
{
    /// <summary>
    /// Load measures wholeness against these counts, so changing them makes an existing save of the
    /// old size read as TORN.
    /// </summary>
    public const int Villagers = 200, Buildings = 100;

    public static void Begin(string account)
    {
        var holder = new SceneObject("SaveLoop");
        holder.KeepAcrossScenes();
        var manager = holder.AddComponent<PersistentDataManager>();
        var things = new List<ThingPersister>();
        // Loading comes before registration because it creates the persisters that are then
        // registered.
        int generation = Load(manager, account, things);
        foreach (var thing in things) manager.RegisterPersister(thing);
        Engine.Current.Routines.Start(SaveForever(manager, things, generation));
    }

    static int Load(PersistentDataManager manager, string account, List<ThingPersister> things)
    {
        var read = manager.LoadAll();
        if (read.Status == SaveReadStatus.Missing)
        {
            Log.Info("##### SaveLoop - no village yet for " + account);
            for (int i = 0; i < Villagers + Buildings; i++)
            {
                // Indexes 0 to 199 become villagers and 200 to 299 buildings. The new Guid is the
                // record's identity, which later launches take back from the loaded settings.
                var thing = new ThingPersister { settings = new DataSettings(Guid.NewGuid(), i < Villagers ? DATA_TAG.ROLE : DATA_TAG.BUILDING, PERSISTENCE_TYPE.READ_WRITE) };
                thing.state.name = (i < Villagers ? "村民" : "房子") + i;
                thing.state.job = i % 3 == 0 ? "farmer" : "woodcutter";
                thing.state.carried.Add("herb");
                things.Add(thing);
            }
            // SaveForever counts up before it writes, so the first save of a new village carries
            // generation 1.
            return 0;
        }
        if (!read.HasDocument)
        {
            Log.Info("##### SaveLoop - load " + read.Status + ": " + read.Problem);
            return 0;
        }
        // The extremes make the first record set both bounds.
        int roles = 0, buildings = 0, lowest = int.MaxValue, highest = int.MinValue;
        foreach (var pair in manager.m_loadedDatas)
        {
            // Keeping the loaded settings lets the next save write this record under the same
            // identity.
            var thing = new ThingPersister { settings = pair.Key };
            thing.LoadData(pair.Value);
            if (pair.Key.dataTag == DATA_TAG.ROLE) roles++;
            else if (pair.Key.dataTag == DATA_TAG.BUILDING) buildings++;
            lowest = Math.Min(lowest, thing.state.generation);
            highest = Math.Max(highest, thing.state.generation);
            things.Add(thing);
        }
        // 200 villagers and 100 buildings, of generation 41 at the lowest and 42 at the highest,
        // are complete in number yet still TORN.
        bool whole = roles == Villagers && buildings == Buildings && lowest == highest;
        Log.Info($"##### SaveLoop - loaded generation {highest} ({read.Status}): {roles} villagers, {buildings} buildings, {(whole ? "whole" : "TORN")}");
        // The highest is returned so that the next save is newer than anything loaded, even after
        // a torn one.
        return highest;
    }

    /// <summary>The stored setting that makes the loop quit the game after that many saves (0: never).</summary>
    public const string QuitAfterSavesKey = "SaveLoop.QuitAfterSaves";

    static IEnumerator SaveForever(PersistentDataManager manager, List<ThingPersister> things, int generation)
    {
        int quitAfter = Engine.Current.Settings.GetInt(QuitAfterSavesKey), saves = 0;
        while (true)
        {
            generation++;
            foreach (var thing in things)
            {
                thing.state.generation = generation;
                // The remainder is taken first: generation 250 gives 50 / 100f = 0.5.
                thing.state.health = generation % 100 / 100f;
                thing.state.position = new Vector2(generation % 50, things.Count);
            }
            // The states stay untouched until this write is done; the routine gives up one frame
            // at a time meanwhile.
            var write = manager.SaveAll();
            while (!write.IsDone) yield return null;
            Log.Info(write.Succeeded ? "##### SaveLoop - saved generation " + generation : "##### SaveLoop - save failed: " + write.Problem);
            // Failed writes count as well. With 3 the game quits after the third write; 0 is
            // already passed at the first comparison.
            if (++saves == quitAfter)
            {
                Engine.Current.Application.Quit();
                yield break;
            }
        }
    }
}
