using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The registry of persisters, and their saving into one document of the save store. Registrations and
/// unregistrations are scheduled for the next frame, where they take effect together in call order. An action
/// scheduled while the pending ones run (by one of them) runs in the frame after, so no registration is lost.
/// <see cref="SaveAll"/> and <see cref="LoadAll"/> let pending actions take effect first, so a persister
/// registered in the same frame is saved, or handed its data.
/// </summary>
public class PersistentDataManager : Behaviour
{
    public const string VillageDocument = "village";

    public List<Action> onSchedule = [];
    public HashSet<IDataPersister> m_dataPersisters = [];

    /// <summary>What the last <see cref="LoadAll"/> read, keyed by guid (any settings with the same guid find the entry).</summary>
    public Dictionary<DataSettings, Data> m_loadedDatas = new(DataSettingsGuidComparer.Instance);

    // The list being run; kept to be reused as the next pending list.
    List<Action> m_running = [];
    bool _runningSchedule;

    readonly List<PersistentRecord> _records = [];
    PersistentDocument? _document;

    /// <summary>The save document the persisters go into ("village" unless set).</summary>
    public string DocumentName
    {
        get => _documentName;
        set
        {
            SaveNames.CheckDocument(value);
            _documentName = value;
        }
    }

    string _documentName = VillageDocument;

    /// <summary>The document's version and the migrations from older ones; version 1 unless set.</summary>
    public SaveFormat Format { get; set; } = SaveFormat.First;

    /// <summary>The account whose document this is; the signed-in account (<see cref="SaveStore.Current"/>) unless set.</summary>
    public AccountSaves? Saves { get; set; }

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

    /// <summary>
    /// Collects the data of every registered persister that may be written (<c>WRITE_ONLY</c>, <c>READ_WRITE</c>),
    /// keeps the loaded records of registered <c>READ_ONLY</c> ones, and saves them as the document, replacing the
    /// previous save (which becomes the backup). The data is collected and turned into JSON now, in this frame;
    /// the file is written off the frame, and the returned write says when it is on disk or why it failed.
    /// A persister without a guid, two with one guid, or data that cannot be saved throw, and nothing is written.
    /// </summary>
    public SaveWrite SaveAll()
    {
        var saves = Target();
        return saves.SaveBytes(DocumentName, WriteDocument(), Format);
    }

    /// <summary>What <see cref="SaveAll"/> does in the frame: the document of the persisters' data, valid until the next call.</summary>
    internal ReadOnlySpan<byte> WriteDocument()
    {
        RunSchedule();
        _records.Clear();
        try
        {
            foreach (var dp in m_dataPersisters)
            {
                var settings = dp.GetDataSettings() ?? throw new InvalidOperationException($"{dp.GetType().Name} has no data settings.");
                Data? data;
                switch (settings.persistenceType)
                {
                    case PERSISTENCE_TYPE.WRITE_ONLY or PERSISTENCE_TYPE.READ_WRITE:
                        data = Collect(dp, settings);
                        break;
                    case PERSISTENCE_TYPE.READ_ONLY:
                        // Read-only data is never written by its persister, so what was loaded goes on being kept.
                        if (!m_loadedDatas.TryGetValue(settings, out data)) continue;
                        break;
                    default:
                        continue;
                }
                if (settings.guid == Guid.Empty)
                    throw new InvalidOperationException($"{dp.GetType().Name} has no guid in its data settings; every persister that is saved needs its own.");
                _records.Add(new PersistentRecord(settings, data, dp));
            }
            return Document.Write(_records);
        }
        finally
        {
            _records.Clear();
        }
    }

    /// <summary>
    /// Discards the loaded data, reads the document into <see cref="m_loadedDatas"/> and hands every registered
    /// persister that may be read (<c>READ_ONLY</c>, <c>READ_WRITE</c>) its record through <c>LoadData</c>. Persisters
    /// made from the records afterwards are given theirs by whoever makes them. The result tells whether a document
    /// was there, came from the backup, or could not be used (then nothing is loaded: never start anew silently over it).
    /// A persister whose <c>LoadData</c> throws is logged and the others still load. A whole save that is not
    /// persisters' data is refused as <see cref="LoadBackupInstead"/> does.
    /// </summary>
    public SaveRead LoadAll()
    {
        var saves = Target();
        RunSchedule();
        return Take(saves, saves.Load(DocumentName, Format));
    }

    /// <summary>
    /// After a <see cref="LoadAll"/> whose save was whole but whose records the rules refused (<paramref name="why"/>):
    /// the backup's records instead, the refused save kept aside; <see cref="SaveReadStatus.Failed"/> with nothing
    /// loaded, and the save where it was, when the backup is not whole.
    /// </summary>
    public SaveRead LoadBackupInstead(string why)
    {
        var saves = Target();
        return Take(saves, saves.LoadBackupInstead(DocumentName, why, Format));
    }

    SaveRead Take(AccountSaves saves, SaveRead read)
    {
        m_loadedDatas.Clear();
        if (!read.HasDocument) return read;
        try
        {
            Document.Read(read.Payload, m_loadedDatas);
        }
        catch (InvalidDataException e)
        {
            m_loadedDatas.Clear();
            string why = $"the document is not one of persisters' data: {e.Message}";
            if (read.Status == SaveReadStatus.Loaded) return Take(saves, saves.LoadBackupInstead(DocumentName, why, Format));
            var failed = read.AsFailed(why);
            Log.Error($"Save '{DocumentName}' of account {saves.AccountId} could not be loaded: {failed.Problem}.");
            return failed;
        }
        HandOut();
        return read;
    }

    /// <summary>
    /// The document <see cref="SaveAll"/> would save, as bytes of its own, without saving it: for a state handed
    /// from one rules domain to the next. Throws as <see cref="SaveAll"/> does.
    /// </summary>
    public byte[] SaveToBytes() => WriteDocument().ToArray();

    /// <summary>
    /// As <see cref="LoadAll"/>, from a document of the current version in memory (one <see cref="SaveToBytes"/>
    /// made) instead of the store. An <see cref="InvalidDataException"/> with nothing loaded when it is not
    /// persisters' data.
    /// </summary>
    public void LoadFromBytes(ReadOnlyMemory<byte> document)
    {
        RunSchedule();
        m_loadedDatas.Clear();
        try
        {
            Document.Read(document, m_loadedDatas);
        }
        catch (InvalidDataException)
        {
            m_loadedDatas.Clear();
            throw;
        }
        HandOut();
    }

    void HandOut()
    {
        foreach (var dp in m_dataPersisters)
        {
            var settings = dp.GetDataSettings();
            if (settings is null || settings.persistenceType is not (PERSISTENCE_TYPE.READ_ONLY or PERSISTENCE_TYPE.READ_WRITE)) continue;
            if (!m_loadedDatas.TryGetValue(settings, out var data)) continue;
            try { dp.LoadData(data); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static Data Collect(IDataPersister dp, DataSettings settings)
    {
        Data? data;
        try
        {
            data = dp.SaveData();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"{dp.GetType().Name} ({settings.guid}) could not save its data: {e.Message}", e);
        }
        return data ?? throw new InvalidOperationException($"{dp.GetType().Name} ({settings.guid}) saved no data.");
    }

    PersistentDocument Document => _document ??= new PersistentDocument();

    AccountSaves Target() => Saves ?? Engine.Saves.Current;

    protected override void OnFrame() => RunSchedule();

    void RunSchedule()
    {
        // A save or load asked for by a scheduled action must not run the list that is running.
        if (onSchedule.Count == 0 || _runningSchedule) return;
        (m_running, onSchedule) = (onSchedule, m_running);
        _runningSchedule = true;
        try
        {
            foreach (var action in m_running)
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _runningSchedule = false;
            m_running.Clear();
        }
    }
}
