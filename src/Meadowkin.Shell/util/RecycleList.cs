namespace Meadowkin.Shell;

/// <summary>A list that returns itself, emptied, to <see cref="MonoPool.Instance"/> when disposed.</summary>
public sealed class RecycleList<T> : List<T>, IDisposable
{
    public static RecycleList<T> Create() => (RecycleList<T>)MonoPool.Instance.Fetch(typeof(RecycleList<T>));

    public void Dispose()
    {
        Clear();
        MonoPool.Instance.Recycle(this);
    }
}
