/*
 * Stores the handlers of an event as three delegate chains, and Invoke runs them in a fixed order:
 * those taking the context, those without arguments, then the internal ones.
 */
namespace Meadowkin.UI;

/// <summary>The handlers of one event type on one dispatcher.</summary>
internal sealed class EventBridge(EventDispatcher owner)
{
    public readonly EventDispatcher Owner = owner;
    EventCallback0? _callback0;
    EventCallback1? _callback1;
    /// <summary>Handlers that the toolkit itself adds (a button's own click); they run after the others.</summary>
    EventCallback1? _internal;

    public bool IsEmpty => _callback0 is null && _callback1 is null && _internal is null;

    public void Add(EventCallback0 callback)
    {
        // Removing first keeps a handler from being registered twice; adding it again moves it to
        // the end of its chain.
        _callback0 -= callback;
        _callback0 += callback;
    }

    public void Add(EventCallback1 callback)
    {
        _callback1 -= callback;
        _callback1 += callback;
    }

    public void Remove(EventCallback0 callback) => _callback0 -= callback;
    public void Remove(EventCallback1 callback) => _callback1 -= callback;

    internal void AddInternal(EventCallback1 callback)
    {
        _internal -= callback;
        _internal += callback;
    }

    internal void RemoveInternal(EventCallback1 callback) => _internal -= callback;

    /// <summary>
    /// Internal handlers survive this, so IsEmpty can still be false afterwards.
    /// </summary>
    public void Clear()
    {
        _callback0 = null;
        _callback1 = null;
    }

    public void Invoke(EventContext context)
    {
        // Delegates are immutable, so a handler added to this chain while it runs is first called
        // on the next Invoke.
        _callback1?.Invoke(context);
        _callback0?.Invoke();
        _internal?.Invoke(context);
    }
}
