using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The registry of persisters. Registrations and unregistrations are scheduled for the next frame, where they
/// take effect together in call order. An action scheduled while the pending ones run (by one of them) runs in
/// the frame after, so no registration is lost.
/// </summary>
public class PersistentDataManager : Behaviour
{
    public List<Action> onSchedule = [];
    public HashSet<IDataPersister> m_dataPersisters = [];
    public Dictionary<DataSettings, Data> m_loadedDatas = [];

    // The list being run; kept to be reused as the next pending list.
    List<Action> m_running = [];

    public void RegisterPersister(IDataPersister dp)
    {
        ArgumentNullException.ThrowIfNull(dp);
        AddSchedule(() => m_dataPersisters.Add(dp));
    }

    public void UnregisterPersister(IDataPersister dp)
    {
        ArgumentNullException.ThrowIfNull(dp);
        AddSchedule(() => m_dataPersisters.Remove(dp));
    }

    public void AddSchedule(Action action) => onSchedule.Add(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Takes a pending action back before it runs; false when it is not pending.</summary>
    public bool RemoveSchedule(Action action) => onSchedule.Remove(action);

    /// <summary>Discards all loaded data.</summary>
    public void LoadAll() => m_loadedDatas.Clear();

    /// <summary>Visits the registered persisters; the game's saving itself happens in script code, so nothing is stored here.</summary>
    public void SaveAll()
    {
        foreach (var dp in m_dataPersisters) _ = dp.GetDataSettings();
    }

    protected override void OnFrame()
    {
        if (onSchedule.Count == 0) return;
        (m_running, onSchedule) = (onSchedule, m_running);
        foreach (var action in m_running)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        m_running.Clear();
    }
}
