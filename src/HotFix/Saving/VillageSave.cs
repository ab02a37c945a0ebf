using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// An account's village in the save store: the persistent-data manager (on a scene object of its own) that
/// loads the document "village" and saves the live village's persisters into it. Failures never stop the game:
/// a save that could not be written is told in a toast and the previous save stays whole.
/// </summary>
public sealed class VillageSave
{
    public const string HolderName = "VillageSave";
    /// <summary>Where a village set aside for a new one is kept: "village-old-1", "-2", …</summary>
    public const string OldPrefix = "village-old-";

    // What the login screen read, kept for the village that the same account enters next.
    static VillageLoad? s_peeked;

    readonly SceneObject m_holder;
    readonly PersistentDataManager m_manager;
    readonly AccountSaves? m_saves;
    VillageSaver? m_saver;

    VillageSave(AccountSaves? saves)
    {
        m_saves = saves;
        m_holder = new SceneObject(HolderName);
        m_holder.KeepAcrossScenes();
        m_manager = m_holder.AddComponent<PersistentDataManager>();
        m_manager.Saves = saves;
        m_manager.Format = VillageFormat.Create();
    }

    public PersistentDataManager manager => m_manager;
    /// <summary>The account's documents; null while nobody is signed in (the village then goes unsaved, but can still be handed over).</summary>
    public AccountSaves? saves => m_saves;

    /// <summary>The signed-in account's village, or an unsaved one while nobody is signed in.</summary>
    public static VillageSave ForSignedIn()
    {
        var store = Engine.Current.Saves;
        return new VillageSave(store.CurrentAccountId is null ? null : store.Current);
    }

    /// <summary>
    /// Reads <paramref name="account"/>'s village for the login screen; the village that account enters next starts
    /// from it. Null (and a warning) for an id the store cannot take, as a hand-edited setting may hold.
    /// </summary>
    public static VillageLoad? Peek(string account)
    {
        AccountSaves saves;
        try
        {
            saves = Engine.Current.Saves.Account(account);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"The remembered account's village is not read: {e.Message}");
            return null;
        }
        var save = new VillageSave(saves);
        try
        {
            return s_peeked = save.Load();
        }
        finally
        {
            save.Destroy();
        }
    }

    /// <summary>Forgets what the login screen read (the rules are going away).</summary>
    public static void ForgetPeek() => s_peeked = null;

    /// <summary>The account's village: what the login screen read for it, or read now.</summary>
    public VillageLoad Load()
    {
        if (m_saves is null) return new VillageLoad("", SaveReadStatus.Missing, "nobody is signed in", null);
        if (s_peeked is { } peeked && peeked.account == m_saves.AccountId)
        {
            s_peeked = null;
            return peeked;
        }
        var read = m_manager.LoadAll();
        var load = Read(read);
        // A whole save whose records make no village is refused like a damaged one: its backup, when whole, is used.
        if (load.status == SaveReadStatus.Failed && read.Status == SaveReadStatus.Loaded)
            load = Read(m_manager.LoadBackupInstead(load.problem!));
        return Report(load);
    }

    VillageLoad Read(SaveRead read)
    {
        if (!read.HasDocument) return new VillageLoad(m_saves!.AccountId, read.Status, read.Problem, null);
        try
        {
            return new VillageLoad(m_saves!.AccountId, read.Status, read.Problem, SavedVillage.Read(m_manager.m_loadedDatas));
        }
        catch (InvalidDataException e)
        {
            return new VillageLoad(m_saves!.AccountId, SaveReadStatus.Failed, (read.Problem is null ? "" : read.Problem + "; then ") + e.Message, null);
        }
        finally
        {
            // The records live on in the village built from them.
            m_manager.m_loadedDatas.Clear();
        }
    }

    /// <summary>The village of a document handed over by the rules before a reload.</summary>
    public SavedVillage LoadHandedOver(byte[] state)
    {
        try
        {
            m_manager.LoadFromBytes(VillageFormat.Unwrap(state));
            return SavedVillage.Read(m_manager.m_loadedDatas);
        }
        finally
        {
            m_manager.m_loadedDatas.Clear();
        }
    }

    static VillageLoad Report(VillageLoad load)
    {
        switch (load.status)
        {
            case SaveReadStatus.Missing: Log.Info("##### Village - no village yet for " + load.account); break;
            case SaveReadStatus.Failed: Log.Error($"##### Village - load Failed for {load.account}: {load.problem}"); break;
            default:
                var info = load.village!.info;
                Log.Info($"##### Village - loaded day {info.day + 1} {info.clock / 100:00}:{info.clock % 100:00} "
                    + $"(minute {Util.GameToGameMinutes(info.day, info.clock / 100, info.clock % 100)}, {load.status}): {info.villagers} villagers, {info.buildings} buildings, whole");
                break;
        }
        return load;
    }

    /// <summary>The persisters brought in line with the village, ready for the manager to save (the first part of a save).</summary>
    public void Prepare() => m_saver?.Sync();

    /// <summary>From now on the saves are of this village.</summary>
    public void Attach(Settlement village, VillageWeather weather) => m_saver = new VillageSaver(m_manager, village, weather);

    /// <summary>
    /// Saves the village now: collected in this frame, written off it. A write that fails is told in a toast (the
    /// previous save is unchanged); null when the village could not even be collected (logged and told too).
    /// </summary>
    public SaveWrite? Save(string why)
    {
        if (m_saver is null || m_saves is null) return null;
        Prepare();
        SaveWrite write;
        try
        {
            write = m_manager.SaveAll();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"The village could not be saved ({why}): {e.Message}");
            FUIBase.ShowDebug("村庄没能保存：" + e.Message);
            return null;
        }
        var calendar = m_saver.village.calendar;
        string when = $"day {calendar.dayNumber} {calendar.hour:00}:{calendar.minute:00} (minute {calendar.gameMinutes}, {why})";
        write.Completed += w =>
        {
            if (w.Succeeded) Log.Info("##### Village - saved " + when);
            else FUIBase.ShowDebug("存档没能写入，之前的存档完好：" + w.Problem);
        };
        return write;
    }

    /// <summary>The village as it is now, with its version, for the rules that come after a reload; nothing is written.</summary>
    public byte[]? HandOver()
    {
        if (m_saver is null) return null;
        Prepare();
        return VillageFormat.Wrap(m_manager.SaveToBytes());
    }

    /// <summary>
    /// Keeps the account's saved village under a name of its own ("village-old-N") before a new one takes its
    /// place; false, and told, when it could not be kept (the new village must then not be begun).
    /// </summary>
    public bool KeepAsOld()
    {
        if (m_saves is null) return true;
        var read = m_saves.Load(PersistentDataManager.VillageDocument, m_manager.Format);
        if (read.Status == SaveReadStatus.Missing) return true;
        if (!read.HasDocument)
        {
            FUIBase.ShowDebug("原来的村庄存档读不出来，没有开始新村庄");
            return false;
        }
        int n = 1;
        var names = m_saves.List();
        while (names.Contains(OldPrefix + n)) n++;
        var write = m_saves.SaveBytes(OldPrefix + n, read.Payload.Span, m_manager.Format);
        Engine.Current.Saves.WaitForWrites();
        if (!write.Succeeded)
        {
            FUIBase.ShowDebug("原来的村庄没能留作备份，没有开始新村庄：" + write.Problem);
            return false;
        }
        Log.Info($"##### Village - the old village is kept as {OldPrefix}{n}");
        return true;
    }

    public void Destroy()
    {
        m_saver = null;
        if (!m_holder.IsDestroyed) m_holder.Destroy();
    }
}
