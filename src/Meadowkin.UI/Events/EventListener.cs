namespace Meadowkin.UI;

/// <summary>
/// One event of one object, such as a button's <c>onClick</c>: add and remove handlers, or raise it.
/// Adding a handler that is already there does not add it twice.
/// </summary>
public sealed class EventListener
{
    readonly EventDispatcher _owner;
    EventBridge? _bridge;

    internal EventListener(EventDispatcher owner, string type)
    {
        _owner = owner;
        this.type = type;
    }

    public string type { get; }

    EventBridge Bridge => _bridge ??= _owner.GetEventBridge(type);

    public bool isEmpty => _bridge is null || _bridge.IsEmpty;

    public void Add(EventCallback0 callback) => Bridge.Add(callback ?? throw new ArgumentNullException(nameof(callback)));
    public void Add(EventCallback1 callback) => Bridge.Add(callback ?? throw new ArgumentNullException(nameof(callback)));
    public void Remove(EventCallback0 callback) => _bridge?.Remove(callback);
    public void Remove(EventCallback1 callback) => _bridge?.Remove(callback);

    /// <summary>Replaces every handler with <paramref name="callback"/> (none when null).</summary>
    public void Set(EventCallback0? callback)
    {
        Clear();
        if (callback != null) Add(callback);
    }

    public void Set(EventCallback1? callback)
    {
        Clear();
        if (callback != null) Add(callback);
    }

    public void Clear() => _bridge?.Clear();

    internal void AddInternal(EventCallback1 callback) => Bridge.AddInternal(callback);
    internal void RemoveInternal(EventCallback1 callback) => _bridge?.RemoveInternal(callback);

    /// <summary>Raises the event on its object only; true when a handler prevented the default.</summary>
    public bool Call(object? data = null) => _owner.DispatchEvent(type, data);

    /// <summary>Raises the event on its object and then on each parent, until one stops it.</summary>
    public bool BubbleCall(object? data = null) => _owner.BubbleEvent(type, data);
}
