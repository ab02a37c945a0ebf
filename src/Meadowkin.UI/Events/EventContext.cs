namespace Meadowkin.UI;

/// <summary>
/// One delivery of an event: who sent it now (<see cref="sender"/>), where it began (<see cref="initiator"/>),
/// the input behind it and its data. Contexts are pooled: keep the values, not the context.
/// </summary>
public sealed class EventContext
{
    internal bool _stopsPropagation;
    internal bool _defaultPrevented;
    internal bool _touchCaptured;

    public EventDispatcher? sender { get; internal set; }
    public object? initiator { get; internal set; }
    public string type { get; internal set; } = "";
    public object? data { get; set; }
    public InputEvent inputEvent { get; internal set; } = Shared;

    public bool isDefaultPrevented => _defaultPrevented;

    /// <summary>Stops the event from reaching the parents of the current sender.</summary>
    public void StopPropagation() => _stopsPropagation = true;

    /// <summary>Asks the initiator to skip what it would do by default (start a drag, change a selection).</summary>
    public void PreventDefault() => _defaultPrevented = true;

    /// <summary>Keeps the touch's move and end events coming to the current sender even when the pointer leaves it.</summary>
    public void CaptureTouch() => _touchCaptured = true;

    static readonly InputEvent Shared = new();

    [ThreadStatic] static Stack<EventContext>? _pool;

    internal static EventContext Get()
    {
        var pool = _pool ??= new Stack<EventContext>();
        var c = pool.Count > 0 ? pool.Pop() : new EventContext();
        c._stopsPropagation = c._defaultPrevented = c._touchCaptured = false;
        c.inputEvent = Shared;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.sender = null;
        c.initiator = null;
        c.data = null;
        (_pool ??= new Stack<EventContext>()).Push(c);
    }
}
