using System.Collections;

namespace HotFix;

/// <summary>
/// A list one system keeps and others may read but not change. A foreach over it takes the list's own
/// enumerator, so reading it every minute allocates nothing (an interface-typed list would box one each time).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> m_list;

    public ListView(List<T> list) => m_list = list;

    public static implicit operator ListView<T>(List<T> list) => new ListView<T>(list);

    public int Count => m_list.Count;
    public T this[int index] => m_list[index];
    public bool Contains(T item) => m_list.Contains(item);
    public int IndexOf(T item) => m_list.IndexOf(item);
    public List<T>.Enumerator GetEnumerator() => m_list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_list.GetEnumerator();
}
