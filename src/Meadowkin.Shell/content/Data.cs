using System.Text.Json.Serialization;

namespace Meadowkin.Shell;

/// <summary>The base of persisted values.</summary>
public class Data
{
    /// <summary>
    /// This value as the persister's own kind of data: itself when it is a <typeparamref name="T"/>; data loaded
    /// from a save (<see cref="SavedData"/>) is read as a <typeparamref name="T"/>.
    /// </summary>
    public virtual T As<T>() where T : Data =>
        this as T ?? throw new InvalidCastException($"The persisted data is a {GetType().Name}, not a {typeof(T).Name}.");
}

public class Data<T> : Data
{
    public T value;

    public Data(T value) => this.value = value;

    // Loading fills the field itself: much cheaper for the serialiser than passing constructor arguments.
    [JsonConstructor]
    Data() => value = default!;
}

public class Data<T0, T1> : Data
{
    public T0 value0;
    public T1 value1;

    public Data(T0 value0, T1 value1)
    {
        this.value0 = value0;
        this.value1 = value1;
    }

    [JsonConstructor]
    Data()
    {
        value0 = default!;
        value1 = default!;
    }
}

public class Data<T0, T1, T2> : Data
{
    public T0 value0;
    public T1 value1;
    public T2 value2;

    public Data(T0 value0, T1 value1, T2 value2)
    {
        this.value0 = value0;
        this.value1 = value1;
        this.value2 = value2;
    }

    [JsonConstructor]
    Data()
    {
        value0 = default!;
        value1 = default!;
        value2 = default!;
    }
}
