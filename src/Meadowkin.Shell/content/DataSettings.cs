namespace Meadowkin.Shell;

public enum DATA_TAG { NONE = 0, ROLE = 1, BUILDING = 2 }

public enum PERSISTENCE_TYPE { DONOT_PERSIST = 0, READ_ONLY = 1, WRITE_ONLY = 2, READ_WRITE = 3 }

/// <summary>Identifies a persister's data: its id, what it belongs to and how it may be persisted.</summary>
[Serializable]
public class DataSettings
{
    public Guid guid = Guid.Empty;
    public DATA_TAG dataTag = DATA_TAG.NONE;
    public PERSISTENCE_TYPE persistenceType = PERSISTENCE_TYPE.READ_WRITE;

    public DataSettings() { }

    public DataSettings(Guid id, DATA_TAG tag, PERSISTENCE_TYPE type)
    {
        guid = id;
        dataTag = tag;
        persistenceType = type;
    }
}

/// <summary>Settings are the same data when their guids are: the tag and persistence type describe it, the guid names it.</summary>
public sealed class DataSettingsGuidComparer : IEqualityComparer<DataSettings>
{
    public static readonly DataSettingsGuidComparer Instance = new();

    public bool Equals(DataSettings? x, DataSettings? y) => ReferenceEquals(x, y) || (x != null && y != null && x.guid == y.guid);

    public int GetHashCode(DataSettings obj) => obj.guid.GetHashCode();
}
