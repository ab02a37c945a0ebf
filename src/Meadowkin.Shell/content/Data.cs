/*
 * Holds one to three values in public, mutable fields, under a shared non-generic base through
 * which differently typed holders can be handled alike.
 */
namespace Meadowkin.Shell;

/// <summary>The base of persisted values.</summary>
public class Data { }

public class Data<T> : Data
{
    public T value;

    public Data(T value) => this.value = value;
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
}

/// <summary>
/// Extends Data itself, not the two-value class, so a type test for Data&lt;T0, T1&gt; does not
/// match it.
/// </summary>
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
}
