namespace Meadowkin.Shell;

/// <summary>
/// One observable value: every write of <see cref="value"/> announces, equal or not; <see cref="justValue"/>
/// writes silently. The value is stored before any callback runs.
/// </summary>
public class DelegateType<T>
{
    public delegate void OnChanged(DelegateType<T> observable);

    T m_value = default!;
    T m_previous = default!;
    OnChanged[] onChanged = [];
    Action[] onChangedWithoutParam = [];

    public DelegateType() { }

    /// <summary>Starts at <paramref name="v"/>; nothing is announced.</summary>
    public DelegateType(T v) => m_value = v;

    public T value
    {
        get => m_value;
        set
        {
            m_previous = m_value;
            m_value = value;
            var withObservable = onChanged;
            for (int i = 0; i < withObservable.Length; i++) withObservable[i](this);
            var plain = onChangedWithoutParam;
            for (int i = 0; i < plain.Length; i++) plain[i]();
        }
    }

    public T justValue
    {
        set
        {
            m_previous = m_value;
            m_value = value;
        }
    }

    public T previousValue => m_previous;

    /// <summary>Adds the callback; with <paramref name="isAction"/> it is also called once at once.</summary>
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

    /// <summary>Empties the parameterless callbacks only.</summary>
    public void ClearChanged() => onChangedWithoutParam = [];
}
