using Meadowkin.Engine;

namespace HotFix;

// The village's saves: when it saves, the menu's save and new-village entries, a save that cannot be read, and
// the village handed over across a reload of the rules.
public sealed partial class StateWorld
{
    /// <summary>Set before entering: the village handed over by the rules before a reload, entered instead of the saved one.</summary>
    public SavedVillage? handedOver;
    /// <summary>Set before entering: begin a new village without loading the saved one.</summary>
    public bool startNew;

    VillageSave m_save = null!;
    AutoSave? m_autoSave;

    public VillageSave? save => m_save;

    void StartSaving(Settlement village)
    {
        m_save.Attach(village, m_weather!);
        m_autoSave = new AutoSave(village.calendar, village.settings);
        if (m_save.saves is null)
        {
            // Signed in, but with an account the store refused (the shell logged why): the player must know.
            if (DataCenter.inst.isSignedIn)
            {
                Log.Warning("The signed-in account has no saves; this village will not be kept.");
                FUIBase.ShowDebug("这个账号不能存档，村庄不会被保存");
            }
            return;
        }
        GameMenuWindow.saveHandler = SaveFromMenu;
        GameMenuWindow.newVillageHandler = AskNewVillage;
        // A new village is saved at once, so that the next launch goes on with it whenever the game ends.
        if (village.saved is null) Save("new village");
    }

    void StopSaving()
    {
        if (m_save is null) return;
        Save("left");
        GameMenuWindow.saveHandler = null;
        GameMenuWindow.newVillageHandler = null;
        m_save.Destroy();
        m_autoSave = null;
    }

    /// <summary>Saves the village now (collected in this frame, written off it); null when there is nothing to save or it could not be collected.</summary>
    public SaveWrite? Save(string why) => m_village is null ? null : m_save.Save(why);

    void SaveFromMenu()
    {
        var write = Save("menu");
        if (write != null) write.Completed += w => { if (w.Succeeded) FUIBase.ShowDebug("进度已保存"); };
    }

    void AskNewVillage() => MenuWindows.Ask("开始一个新的村庄吗？\n现在的村庄会留作备份。", () => StartNewVillage());

    /// <summary>
    /// Begins a new village in place of this one, which is saved and kept as "village-old-N" (asks nothing: ask
    /// first). False, and the player told, when the old village could not be kept; it then goes on.
    /// </summary>
    public bool StartNewVillage()
    {
        if (!isActive) return false;
        if (m_village != null && m_save.saves != null)
        {
            if (Save("before a new village") is null || !m_save.KeepAsOld()) return false;
        }
        Log.Info("##### StateWorld - a new village begins");
        Game.Instance.TransitionTo(new StateWorld { startNew = true });
        return true;
    }

    /// <summary>
    /// Neither the save nor its backup could be read: the player chooses between a new village (which will be
    /// saved over the unreadable one; the files set aside stay) and the login screen. Never a new village unasked.
    /// </summary>
    void AskAfterFailedLoad(Config config)
    {
        MenuWindows.Ask("村庄的存档和备份都读不出来。\n要开始一个新的村庄吗？（会覆盖读不出的存档）",
            () => { if (isActive) Enter(config, null); },
            () => { if (isActive) ReturnToLogin(); });
    }

    /// <summary>The village as it is now, for the rules that come after a reload; null when there is none.</summary>
    public byte[]? HandOver() => m_village is null ? null : m_save.HandOver();
}
