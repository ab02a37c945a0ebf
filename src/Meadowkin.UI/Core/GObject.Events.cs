/*
 * Gives each UI object its event listeners, its place in the bubbling path and its drag entry
 * points. A listener is built the first time its property is read, bound to this object and one
 * event type, and kept in a backing field. Position and size changes raise their events through
 * DispatchIfListened, while dragging is handed to the runtime's shared input object.
 */
namespace Meadowkin.UI;

public partial class GObject
{
    /// <summary>
    /// Null until the matching property is first read, so an object nobody listens to carries no
    /// listener objects.
    /// </summary>
    EventListener? _onClick, _onRightClick, _onTouchBegin, _onTouchMove, _onTouchEnd, _onRollOver, _onRollOut,
        _onMouseWheel, _onKeyDown, _onFocusIn, _onFocusOut, _onAddedToStage, _onRemovedFromStage,
        _onPositionChanged, _onSizeChanged, _onDragStart, _onDragMove, _onDragEnd, _onClickLink, _onGearStop;

    /// <summary>
    /// The assignment stores the new listener, so later reads return the same instance.
    /// </summary>
    public EventListener onClick => _onClick ??= new EventListener(this, EventTypes.Click);
    public EventListener onRightClick => _onRightClick ??= new EventListener(this, EventTypes.RightClick);
    public EventListener onTouchBegin => _onTouchBegin ??= new EventListener(this, EventTypes.TouchBegin);
    public EventListener onTouchMove => _onTouchMove ??= new EventListener(this, EventTypes.TouchMove);
    public EventListener onTouchEnd => _onTouchEnd ??= new EventListener(this, EventTypes.TouchEnd);
    public EventListener onRollOver => _onRollOver ??= new EventListener(this, EventTypes.RollOver);
    public EventListener onRollOut => _onRollOut ??= new EventListener(this, EventTypes.RollOut);
    public EventListener onMouseWheel => _onMouseWheel ??= new EventListener(this, EventTypes.MouseWheel);
    public EventListener onKeyDown => _onKeyDown ??= new EventListener(this, EventTypes.KeyDown);
    public EventListener onFocusIn => _onFocusIn ??= new EventListener(this, EventTypes.FocusIn);
    public EventListener onFocusOut => _onFocusOut ??= new EventListener(this, EventTypes.FocusOut);
    public EventListener onAddedToStage => _onAddedToStage ??= new EventListener(this, EventTypes.AddedToStage);
    public EventListener onRemovedFromStage => _onRemovedFromStage ??= new EventListener(this, EventTypes.RemovedFromStage);
    public EventListener onPositionChanged => _onPositionChanged ??= new EventListener(this, EventTypes.PositionChanged);
    public EventListener onSizeChanged => _onSizeChanged ??= new EventListener(this, EventTypes.SizeChanged);
    public EventListener onDragStart => _onDragStart ??= new EventListener(this, EventTypes.DragStart);
    public EventListener onDragMove => _onDragMove ??= new EventListener(this, EventTypes.DragMove);
    public EventListener onDragEnd => _onDragEnd ??= new EventListener(this, EventTypes.DragEnd);
    public EventListener onClickLink => _onClickLink ??= new EventListener(this, EventTypes.ClickLink);
    public EventListener onGearStop => _onGearStop ??= new EventListener(this, EventTypes.GearStop);

    /// <summary>
    /// Computed from the current parent on each read, so reparenting changes the route at once; it
    /// is null for an object without a parent.
    /// </summary>
    internal override EventDispatcher? BubbleParent => parent;

    /// <summary>
    /// SetXY and SetSize call this last, after gears, parent bounds and relations have been
    /// updated, so handlers see the finished change.
    /// </summary>
    internal void DispatchIfListened(string type)
    {
        if (hasEventListeners(type)) DispatchEvent(type);
    }

    /// <summary>Starts dragging this object with the pointer, as if it had been pressed on it.</summary>
    public void StartDrag() => UIRuntime.Current.input.StartDrag(this);

    /// <summary>
    /// No drag state is kept here: the dragging property compares the input's DraggingObject with
    /// this object.
    /// </summary>
    public void StopDrag() => UIRuntime.Current.input.StopDrag(this);
}
