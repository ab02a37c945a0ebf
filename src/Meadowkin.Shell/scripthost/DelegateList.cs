namespace Meadowkin.Shell;

/// <summary>
/// A list whose insertions refuse duplicates and that announces every insertion and removal: first its
/// change callbacks, then the parameterless ones, then <see cref="onSizeChanged"/> with (element, added).
/// </summary>
public class DelegateList<T>
{
    public delegate void OnChanged(DelegateList<T> list);

    readonly List<T> m_value = [];
    OnChanged[] onChanged = [];

    /// <summary>Fired with (element, true) after an insertion and (element, false) after a removal.</summary>
    public MyEventListenerS<T, bool> onSizeChanged = new();

    Action[] onChangedWithoutParam = [];

    /// <summary>The live element list; changes made through it are not announced.</summary>
    public List<T> value => m_value;

    public void Add(T element)
    {
        if (m_value.Contains(element)) return;
        m_value.Add(element);
        Announce(element, true);
    }

    public bool Remove(T element)
    {
        if (!m_value.Remove(element)) return false;
        Announce(element, false);
        return true;
    }

    public bool RemoveAt(int index)
    {
        if (index < 0 || index >= m_value.Count) return false;
        return Remove(m_value[index]);
    }

    void Announce(T element, bool added)
    {
        var withList = onChanged;
        for (int i = 0; i < withList.Length; i++) withList[i](this);
        var plain = onChangedWithoutParam;
        for (int i = 0; i < plain.Length; i++) plain[i]();
        onSizeChanged.Action(element, added);
    }

    public void AddOnChanged(OnChanged callback, bool isAction)
    {
        if (callback is null) return;
        if (isAction) callback(this);
        onChanged = CallbackList.Append(onChanged, callback);
    }

    public void AddOnChanged(Action callback, bool isAction)
    {
        if (callback is null) return;
        if (isAction) callback();
        onChangedWithoutParam = CallbackList.Append(onChangedWithoutParam, callback);
    }

    public void RemoveOnChanged(OnChanged callback) => onChanged = CallbackList.RemoveLast(onChanged, callback);
    public void RemoveOnChanged(Action callback) => onChangedWithoutParam = CallbackList.RemoveLast(onChangedWithoutParam, callback);

    /// <summary>Empties the size-change listeners and the change callbacks; parameterless callbacks stay.</summary>
    public void RemoveAllListener()
    {
        onSizeChanged.RemoveAll();
        onChanged = [];
    }
}
