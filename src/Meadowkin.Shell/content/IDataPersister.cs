namespace Meadowkin.Shell;

/// <summary>An object whose data can be persisted.</summary>
public interface IDataPersister
{
    DataSettings GetDataSettings();
    void SetDataSettings(DataSettings ds);
    Data SaveData();
    void LoadData(Data data);
}
