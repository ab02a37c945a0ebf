namespace Meadowkin.Shell;

/// <summary>A map that returns itself, emptied, to <see cref="MonoPool.Instance"/> when disposed.</summary>
public sealed class RecycleDict<K, V> : Dictionary<K, V>, IDisposable where K : notnull
{
    public static RecycleDict<K, V> Create() => (RecycleDict<K, V>)MonoPool.Instance.Fetch(typeof(RecycleDict<K, V>));

    public void Dispose()
    {
        Clear();
        MonoPool.Instance.Recycle(this);
    }
}
