using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// One record of the village document: its settings (guid from <see cref="SaveIds"/>) and its data. Made from
/// a live part of the village to save it, or from a loaded record to read it (<see cref="LoadData"/> decodes,
/// and the village is then built from what was decoded).
/// </summary>
public abstract class VillagePersister : IDataPersister
{
    DataSettings m_settings;

    protected VillagePersister(SaveKind kind, int uid = 0) => m_settings = SaveIds.Settings(kind, uid);

    public DataSettings GetDataSettings() => m_settings;

    public void SetDataSettings(DataSettings ds) => m_settings = ds ?? throw new ArgumentNullException(nameof(ds));

    public abstract Data SaveData();

    public abstract void LoadData(Data data);
}

/// <summary>
/// A part of the village whose state is one plain data object: the system's own (the stock, research, goals, a
/// place), or one made as the record is written (<paramref name="snapshot"/>: the weather, the level).
/// </summary>
public sealed class DataPersister<T> : VillagePersister where T : class
{
    readonly Func<T>? m_snapshot;
    public T data;

    public DataPersister(SaveKind kind, T data, int uid = 0) : base(kind, uid) => this.data = data;

    /// <summary>A persister to read a loaded record with (<see cref="LoadData"/>).</summary>
    public DataPersister(SaveKind kind) : base(kind) => data = null!;

    public DataPersister(SaveKind kind, Func<T> snapshot) : base(kind)
    {
        m_snapshot = snapshot;
        data = snapshot();
    }

    public override Data SaveData() => new Data<T>(m_snapshot is null ? data : data = m_snapshot());

    public override void LoadData(Data loaded) => data = loaded.As<Data<T>>().value ?? throw new InvalidDataException($"The {typeof(T).Name} record is empty.");
}
