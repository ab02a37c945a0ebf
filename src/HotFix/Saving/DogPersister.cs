/*
 * Copies a live dog's uid, position and health into a plain record for saving; loading only
 * decodes a record into data and moves no dog.
 */
using Meadowkin.Shell;

namespace HotFix;

/// <summary>A dog as plain data.</summary>
public sealed class DogData
{
    public int uid;
    public float x, y;
    public HealthData health = new HealthData();
}

/// <summary>A dog of the village: where it stands and its health.</summary>
public sealed class DogPersister : VillagePersister
{
    /// <summary>
    /// Null when the parameterless constructor made this persister to read a record; SaveData needs
    /// it set.
    /// </summary>
    readonly LiveStockInColony? m_dog;
    public DogData data = new DogData();

    public DogPersister(LiveStockInColony dog) : base(SaveKind.dog, dog.uid) => m_dog = dog;

    public DogPersister() : base(SaveKind.dog) { }

    public override Data SaveData()
    {
        var at = m_dog!.Transform.Position;
        data = new DogData { uid = m_dog.uid, x = at.X, y = at.Y, health = HealthData.Of(m_dog) };
        return new Data<DogData>(data);
    }

    public override void LoadData(Data loaded) => data = loaded.As<Data<DogData>>().value ?? throw new InvalidDataException("A dog record is empty.");
}
