namespace Meadowkin.UI;

/// <summary>
/// Something that raises named events. Handlers are kept per event type and made on first use, so an object
/// without handlers carries no per-event storage.
/// </summary>
public class EventDispatcher
{
    // Few event types per object have handlers, so a small array beats a dictionary.
    EventBridge?[]? _bridges;
    string[]? _types;
    int _count;

    public void AddEventListener(string type, EventCallback0 callback) => GetEventBridge(type).Add(callback);
    public void AddEventListener(string type, EventCallback1 callback) => GetEventBridge(type).Add(callback);
    public void RemoveEventListener(string type, EventCallback0 callback) => TryGetEventBridge(type)?.Remove(callback);
    public void RemoveEventListener(string type, EventCallback1 callback) => TryGetEventBridge(type)?.Remove(callback);

    public void RemoveEventListeners()
    {
        for (int i = 0; i < _count; i++) _bridges![i]!.Clear();
    }

    public bool hasEventListeners(string type) => TryGetEventBridge(type) is { IsEmpty: false };

    internal EventBridge? TryGetEventBridge(string type)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_types![i], type) || _types[i] == type) return _bridges![i];
        return null;
    }

    internal EventBridge GetEventBridge(string type)
    {
        var found = TryGetEventBridge(type);
        if (found != null) return found;
        if (_types is null)
        {
            _types = new string[4];
            _bridges = new EventBridge[4];
        }
        else if (_count == _types.Length)
        {
            Array.Resize(ref _types, _count * 2);
            Array.Resize(ref _bridges, _count * 2);
        }
        var bridge = new EventBridge(this);
        _types[_count] = type;
        _bridges![_count++] = bridge;
        return bridge;
    }

    /// <summary>Raises <paramref name="type"/> on this object only; true when a handler prevented the default.</summary>
    public bool DispatchEvent(string type, object? data = null, object? initiator = null)
    {
        var bridge = TryGetEventBridge(type);
        if (bridge is null || bridge.IsEmpty) return false;
        var context = EventContext.Get();
        context.type = type;
        context.data = data;
        context.initiator = initiator ?? this;
        context.inputEvent = CurrentInput;
        try
        {
            context.sender = this;
            bridge.Invoke(context);
            return context._defaultPrevented;
        }
        finally { EventContext.Return(context); }
    }

    /// <summary>Raises <paramref name="type"/> here, then on each parent in turn until a handler stops it.</summary>
    public bool BubbleEvent(string type, object? data = null) => Bubble(type, data, null);

    internal bool Bubble(string type, object? data, List<EventDispatcher>? capturedBy)
    {
        var context = EventContext.Get();
        context.type = type;
        context.data = data;
        context.initiator = this;
        context.inputEvent = CurrentInput;
        try
        {
            for (var d = this; d != null; d = d.BubbleParent)
            {
                var bridge = d.TryGetEventBridge(type);
                if (bridge is null || bridge.IsEmpty) continue;
                context.sender = d;
                context._touchCaptured = false;
                bridge.Invoke(context);
                if (context._touchCaptured && capturedBy != null && !capturedBy.Contains(d)) capturedBy.Add(d);
                if (context._stopsPropagation) break;
            }
            return context._defaultPrevented;
        }
        finally { EventContext.Return(context); }
    }

    /// <summary>The next dispatcher up for bubbling events: the parent object.</summary>
    internal virtual EventDispatcher? BubbleParent => null;

    /// <summary>The input behind events raised now (the UI's current pointer or key event).</summary>
    internal virtual InputEvent CurrentInput => UIRuntime.CurrentInputOrEmpty;
}
