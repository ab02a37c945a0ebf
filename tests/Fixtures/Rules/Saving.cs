using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's grain and day saved through the shell's persistent-data manager as the game quits, and read
/// again at the next launch: the store of one player ("player"), since this game has no sign-in.
/// </summary>
public class VillageRecord : IDataPersister
{
    public static readonly Guid Id = new Guid("6b1f2c7e-0a4d-4e55-9d3c-2f1a7c9e0b11");
    public const string Player = "player";

    DataSettings m_settings = new DataSettings(Id, DATA_TAG.NONE, PERSISTENCE_TYPE.READ_WRITE);
    public int grain, day;

    public DataSettings GetDataSettings() => m_settings;
    public void SetDataSettings(DataSettings ds) => m_settings = ds;
    public Data SaveData() => new Data<int, int>(grain, day);

    public void LoadData(Data data)
    {
        var d = data.As<Data<int, int>>();
        grain = d.value0;
        day = d.value1;
    }

    static PersistentDataManager Manager(VillageRecord record)
    {
        var holder = new SceneObject("VillageSave");
        var manager = holder.AddComponent<PersistentDataManager>();
        manager.Saves = Engine.Current.Saves.Account(Player);
        manager.RegisterPersister(record);
        return manager;
    }

    /// <summary>The saved village, or null when none was saved.</summary>
    public static VillageRecord Load()
    {
        var record = new VillageRecord();
        var manager = Manager(record);
        var read = manager.LoadAll();
        manager.SceneObject.Destroy();
        if (!read.HasDocument) return null;
        Log.Info($"##### Village - continued from the save on day {record.day} with {record.grain} grain");
        return record;
    }

    public static void Save(int grain, int day)
    {
        var manager = Manager(new VillageRecord { grain = grain, day = day });
        manager.SaveAll();
        manager.SceneObject.Destroy();
        Log.Info($"##### Village - saved on day {day} with {grain} grain");
    }
}
