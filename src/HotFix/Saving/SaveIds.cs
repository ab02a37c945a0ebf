using Meadowkin.Shell;

namespace HotFix;

/// <summary>What a record of the village document holds; part of each record's guid, so never renumber one.</summary>
public enum SaveKind : short
{
    info = 1,
    stock = 2,
    calendar = 3,
    weather = 4,
    research = 5,
    goals = 6,
    level = 7,
    spots = 8,
    raids = 9,
    fires = 10,
    place = 20,
    building = 21,
    villager = 22,
    dog = 23,
}

/// <summary>
/// The guids of the village's records: the kind and the thing's uid, so the same village always gives the same
/// guids (and the same document), and a record tells what it is without reading its data.
/// </summary>
public static class SaveIds
{
    /// <summary>Marks the guids as the village's own ("MK").</summary>
    const short Mark = 0x4d4b;

    // Read on the engine's thread only; a load reads hundreds of guids.
    static readonly byte[] s_bytes = new byte[16];

    public static Guid For(SaveKind kind, int uid = 0) => new Guid(uid, (short)kind, Mark, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>The kind of a village record; false for a guid that is not one.</summary>
    public static bool TryRead(Guid guid, out SaveKind kind, out int uid)
    {
        var bytes = s_bytes;
        guid.TryWriteBytes(bytes);
        uid = BitConverter.ToInt32(bytes, 0);
        kind = (SaveKind)BitConverter.ToInt16(bytes, 4);
        return BitConverter.ToInt16(bytes, 6) == Mark && Enum.IsDefined(kind);
    }

    public static DataSettings Settings(SaveKind kind, int uid = 0) =>
        new DataSettings(For(kind, uid), TagOf(kind), PERSISTENCE_TYPE.READ_WRITE);

    /// <summary>People and animals are roles, buildings and sites buildings; the rest belongs to neither.</summary>
    public static DATA_TAG TagOf(SaveKind kind) => kind switch
    {
        SaveKind.villager or SaveKind.dog => DATA_TAG.ROLE,
        SaveKind.building => DATA_TAG.BUILDING,
        _ => DATA_TAG.NONE,
    };
}
