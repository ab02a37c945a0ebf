/*
 * Update turns one frame of unfiltered engine input into events in a fixed order: pointer and
 * modifiers, hover, tooltip, press, move, release, wheel, keys. A press lives in the fields
 * between frames: Begin records the target and start point, Move may turn it into a drag, and End
 * closes the drag before deciding on a click. One InputEvent is reused throughout, so the click
 * count, wheel and key fields are set just before an event is raised and put back after it.
 * Handlers run in the middle of these steps and may cancel the click or start a drag, so the order
 * of state changes around each event matters. ObjectLeftStage drops references to an object that
 * is gone.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Turns the engine's input into UI events once a frame: roll-over and roll-out as the pointer enters and
/// leaves objects, touch begin, move and end bubbling from the pressed object, clicks (and double clicks)
/// when the press ends on it, dragging of draggable objects, wheel events under the pointer, and key events
/// (repeated while held) plus typed text for the focused object.
/// </summary>
internal sealed class InputProcessor
{
    /// <summary>
    /// Key values index the two arrays below directly, so a key numbered above Key.Back raises no
    /// key events.
    /// </summary>
    const int KeyCount = (int)Key.Back + 1;

    readonly UIRuntime _runtime;
    readonly InputEvent _event = new();
    /// <summary>
    /// Runs from the innermost object outwards, without the root. The two lists swap roles each
    /// frame, which avoids allocating new ones.
    /// </summary>
    List<GObject> _hoverChain = [];
    List<GObject> _nextChain = [];
    readonly List<EventDispatcher> _captured = [];
    /// <summary>
    /// Seconds a repeating key has been down; _keyNextRepeat holds the value at which its next
    /// repeat is due.
    /// </summary>
    readonly float[] _keyHeld = new float[KeyCount];
    readonly float[] _keyNextRepeat = new float[KeyCount];

    GObject? _touchTarget;
    PointerButton _touchButton;
    bool _touching;
    Vector2 _touchStart;
    bool _clickCancelled;
    GObject? _dragCandidate;
    Vector2 _dragObjectStart;
    Vector2 _dragPointerStart;
    float _lastClickTime = -10f;
    Vector2 _lastClickPosition;
    GObject? _lastClickTarget;
    float _time;

    public InputProcessor(UIRuntime runtime) => _runtime = runtime;

    public InputEvent CurrentEvent => _event;
    public Vector2 PointerPosition { get; private set; }
    public GObject? HoverTarget { get; private set; }
    public bool IsOverUI => HoverTarget != null;
    public GObject? DraggingObject { get; private set; }
    public bool IsTouching => _touching;

    /// <summary>The press in progress will not end in a click (a scroll or drag took it over).</summary>
    public void CancelClick() => _clickCancelled = true;

    public Vector2 TouchStart => _touchStart;

    public void Update(float unscaledDelta)
    {
        _time += unscaledDelta;
        _runtime.root.UpdateHolds();
        var engineInput = _runtime.engine.Input.Unfiltered;
        float scale = _runtime.contentScaleFactor;
        var screen = engineInput.PointerPosition;
        // Engine y runs upwards and UI y downwards, hence the flip. On a screen 1080 high with
        // scale 2, (200, 980) becomes (100, 50).
        var pointer = new Vector2(screen.X / scale, (_runtime.engine.Screen.Height - screen.Y) / scale);
        // Has to be compared before PointerPosition is overwritten on the next line.
        bool moved = pointer != PointerPosition;
        PointerPosition = pointer;
        SetPointerEvent(engineInput);

        // With no pointer present the target is null, so the objects hovered until now get their
        // roll-out.
        HoverTarget = engineInput.PointerPresent ? HitAt(pointer) : null;
        UpdateRollOver();
        // TooltipOwner reads _hoverChain, so this has to follow UpdateRollOver.
        _runtime.root.tooltipLayer.Track(TooltipOwner(), engineInput.GetPointerDown(PointerButton.Left) || engineInput.GetPointerDown(PointerButton.Right),
            unscaledDelta, pointer);

        // Left wins when both buttons go down in one frame. The flag keeps the jump to the press
        // position from counting as a move of that press.
        bool began = true;
        if (engineInput.GetPointerDown(PointerButton.Left)) Begin(PointerButton.Left);
        else if (engineInput.GetPointerDown(PointerButton.Right)) Begin(PointerButton.Right);
        else began = false;
        if (_touching && moved && !began) Move();
        // Checked in the same frame as Begin, so a press and release within one frame still makes
        // a click.
        if (_touching && engineInput.GetPointerUp(_touchButton)) End();

        var wheel = engineInput.Wheel;
        if (wheel.Y != 0 && HoverTarget != null)
        {
            _event.mouseWheelDelta = wheel.Y;
            HoverTarget.BubbleEvent(EventTypes.MouseWheel);
            _event.mouseWheelDelta = 0;
        }

        Keys(engineInput, unscaledDelta);
    }

    void SetPointerEvent(Input.UnfilteredInput engineInput)
    {
        _event.x = PointerPosition.X;
        _event.y = PointerPosition.Y;
        _event.shift = engineInput.GetKey(Key.LeftShift) || engineInput.GetKey(Key.RightShift);
        _event.ctrl = engineInput.GetKey(Key.LeftControl) || engineInput.GetKey(Key.RightControl);
        _event.alt = engineInput.GetKey(Key.LeftAlt) || engineInput.GetKey(Key.RightAlt);
    }

    GObject? HitAt(Vector2 point) => _runtime.root.HitTest(point);

    /// <summary>
    /// Compares the old and new chains, so an ancestor shared by both gets no event. Going from A
    /// to its sibling B inside P, the chains are [A, P] and [B, P]: A rolls out, B rolls over and P
    /// hears nothing.
    /// </summary>
    void UpdateRollOver()
    {
        _nextChain.Clear();
        for (var o = HoverTarget; o != null && o is not GRoot; o = o.parent) _nextChain.Add(o);
        // Left: deepest first. Entered: outermost first.
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (!_nextChain.Contains(o) && !o.isDisposed) o.DispatchIfListened(EventTypes.RollOut);
        }
        for (int i = _nextChain.Count - 1; i >= 0; i--)
        {
            var o = _nextChain[i];
            if (!_hoverChain.Contains(o)) o.DispatchIfListened(EventTypes.RollOver);
        }
        (_hoverChain, _nextChain) = (_nextChain, _hoverChain);
    }

    /// <summary>The innermost object under the pointer with tooltip text.</summary>
    GObject? TooltipOwner()
    {
        for (int i = 0; i < _hoverChain.Count; i++)
            if (_hoverChain[i].tooltips.Length > 0) return _hoverChain[i];
        return null;
    }

    void Begin(PointerButton button)
    {
        var target = HoverTarget;
        var root = _runtime.root;
        root.ClosePopupsOutside(target);

        // The nearest focusable object from the target upwards takes the focus. Pressing where
        // there is none sets it to null.
        GObject? focusable = null;
        for (var o = target; o != null; o = o.parent)
            if (o.focusable) { focusable = o; break; }
        root.focus = focusable;

        if (UIConfig.bringWindowToFrontOnClick)
            for (var o = target; o != null; o = o.parent)
                if (o is Window { parent: GRoot } win && !root.IsPopup(win)) { root.BringToFront(win); break; }

        _touching = true;
        _touchButton = button;
        _touchTarget = target;
        _touchStart = PointerPosition;
        _clickCancelled = false;
        _captured.Clear();
        _event.button = button;
        _dragCandidate = null;
        // A press on nothing still counts as a touch until release, but has no target to raise
        // events on.
        if (target is null) return;
        // Only the left button drags, and the innermost draggable object wins over draggable
        // ancestors.
        if (button == PointerButton.Left)
            for (var o = target; o != null; o = o.parent)
                if (o.draggable) { _dragCandidate = o; break; }
        target.Bubble(EventTypes.TouchBegin, null, _captured);
    }

    void Move()
    {
        if (DraggingObject != null) DragTo();
        else if (_dragCandidate != null && Vector2.Distance(PointerPosition, _touchStart) > UIConfig.touchDragSensitivity)
        {
            // Cleared before asking, so DragStart is raised at most once per press, even when a
            // handler prevents the drag.
            var candidate = _dragCandidate;
            _dragCandidate = null;
            // Dragging counts from the press position, so the distance used up by the threshold is
            // not lost: pressed at x 100 and now at 112, an object at 40 goes to 52.
            if (!candidate.DispatchEvent(EventTypes.DragStart)) StartDrag(candidate, _touchStart);
        }
        RaiseTouch(EventTypes.TouchMove);
    }

    void End()
    {
        _touching = false;
        if (DraggingObject != null)
        {
            // Cleared before the event, so a handler sees no drag in progress and a StopDrag call
            // from it does nothing.
            var dragged = DraggingObject;
            DraggingObject = null;
            dragged.DispatchEvent(EventTypes.DragEnd);
        }
        // Raised before the click test below, so a TouchEnd handler can still call CancelClick.
        RaiseTouch(EventTypes.TouchEnd);

        var start = _touchTarget;
        _touchTarget = null;
        _dragCandidate = null;
        if (start is null || _clickCancelled || start.isDisposed || !start.onStage) return;
        var hit = HitAt(PointerPosition);
        if (hit is null) return;
        // Press and release may hit different children: pressing a button's icon and releasing on
        // its label clicks the button. If only the root is shared, there is no click.
        var clicked = CommonAncestor(start, hit);
        if (clicked is null or GRoot) return;

        bool again = ReferenceEquals(clicked, _lastClickTarget) && _time - _lastClickTime <= UIConfig.doubleClickTime
            && Vector2.Distance(PointerPosition, _lastClickPosition) <= UIConfig.touchDragSensitivity;
        _event.clickCount = again ? 2 : 1;
        // A double click resets the time, so a third quick click counts as a single one again,
        // given a doubleClickTime below 10 seconds.
        _lastClickTime = again ? -10f : _time;
        _lastClickTarget = clicked;
        _lastClickPosition = PointerPosition;
        clicked.BubbleEvent(_touchButton == PointerButton.Right ? EventTypes.RightClick : EventTypes.Click);
        _event.clickCount = 0;
    }

    void RaiseTouch(string type)
    {
        var target = _touchTarget;
        if (target is { isDisposed: false } && target.onStage)
        {
            target.Bubble(type, null, null);
            return;
        }
        // The pressed object left the stage: those that captured the touch still hear of it.
        for (int i = 0; i < _captured.Count; i++)
            if (_captured[i] is GObject { isDisposed: false } o && o.onStage) o.DispatchEvent(type);
    }

    /// <summary>
    /// Climbs from a, itself included, to the first object that is b or contains it.
    /// </summary>
    static GObject? CommonAncestor(GObject a, GObject b)
    {
        for (GObject? x = a; x != null; x = x.parent)
            if (ReferenceEquals(x, b) || (x is GComponent c && c.IsAncestorOf(b))) return x;
        return null;
    }

    // Dragging.

    /// <summary>Drags <paramref name="obj"/> from where the press began (or from the pointer when nothing is pressed).</summary>
    public void StartDrag(GObject obj) => StartDrag(obj, _touching ? _touchStart : PointerPosition);

    void StartDrag(GObject obj, Vector2 pointerStart)
    {
        DraggingObject = obj;
        _dragObjectStart = obj.xy;
        _dragPointerStart = pointerStart;
        _clickCancelled = true;
        // With nothing pressed, a left press is simulated, so that Move carries the object along
        // and the release of the left button ends the drag.
        if (!_touching)
        {
            _touching = true;
            _touchButton = PointerButton.Left;
            _touchTarget = obj;
        }
        DragTo();
    }

    /// <summary>
    /// Ends the drag but not the press: touch events go on until release, and the click stays
    /// cancelled.
    /// </summary>
    public void StopDrag(GObject obj)
    {
        if (!ReferenceEquals(DraggingObject, obj)) return;
        DraggingObject = null;
        obj.DispatchEvent(EventTypes.DragEnd);
    }

    void DragTo()
    {
        var obj = DraggingObject!;
        var parent = obj.parent;
        Vector2 delta = PointerPosition - _dragPointerStart;
        if (parent != null && parent is not GRoot)
        {
            // The pointer's movement measured in the parent's space (it may be scaled or rotated).
            delta = parent.RootToLocal(PointerPosition) - parent.RootToLocal(_dragPointerStart);
        }
        // Worked out from the start position rather than the last one, so the rounding below does
        // not add up over a long drag.
        var target = _dragObjectStart + delta;
        // The bounds are in root coordinates and are converted to the parent's. Math.Max keeps the
        // upper limit from falling below the lower, on which Math.Clamp would throw: in bounds 0
        // to 100, an object 150 wide is held at 0.
        if (obj.dragBounds is { } bounds)
        {
            var topLeft = parent?.RootToLocal(bounds.Min) ?? bounds.Min;
            var bottomRight = parent?.RootToLocal(bounds.Max) ?? bounds.Max;
            target.X = Math.Clamp(target.X, topLeft.X, Math.Max(topLeft.X, bottomRight.X - obj.actualWidth));
            target.Y = Math.Clamp(target.Y, topLeft.Y, Math.Max(topLeft.Y, bottomRight.Y - obj.actualHeight));
        }
        obj.SetXY(MathF.Round(target.X), MathF.Round(target.Y));
        obj.DispatchIfListened(EventTypes.DragMove);
    }

    // Keys.

    void Keys(Input.UnfilteredInput engineInput, float delta)
    {
        var root = _runtime.root;
        for (int k = 1; k < KeyCount; k++)
        {
            var key = (Key)k;
            if (engineInput.GetKeyDown(key))
            {
                _keyHeld[k] = 0;
                _keyNextRepeat[k] = UIConfig.keyRepeatDelay;
                RaiseKey(root, key, repeat: false);
            }
            else if (engineInput.GetKey(key) && IsRepeating(key))
            {
                _keyHeld[k] += delta;
                // A long frame can owe several repeats. With a delay of 0.4 and an interval of
                // 0.1, going from 0.35 to 0.65 seconds raises those due at 0.4, 0.5 and 0.6. The
                // interval must be above zero for the loop to end.
                while (_keyHeld[k] >= _keyNextRepeat[k])
                {
                    _keyNextRepeat[k] += UIConfig.keyRepeatInterval;
                    RaiseKey(root, key, repeat: true);
                }
            }
        }

        // Delivered after the key events, so a KeyDown handler that moves the focus also decides
        // which input gets the text.
        var typed = engineInput.TypedText;
        if (typed.Length > 0 && root.focus is GTextInput input) input.ReceiveTypedText(typed);
    }

    static bool IsRepeating(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down
        or Key.Home or Key.End or Key.PageUp or Key.PageDown or Key.Enter;

    void RaiseKey(GRoot root, Key key, bool repeat)
    {
        _event.keyCode = key;
        _event.isRepeat = repeat;
        // Looked up for each key, since an earlier handler in the same frame may have moved the
        // focus. The root takes keys when nothing has it.
        GObject target = root.focus ?? root;
        target.BubbleEvent(EventTypes.KeyDown);
        _event.keyCode = Key.None;
        _event.isRepeat = false;
    }

    /// <summary>
    /// Raises no DragEnd or RollOut. _touchTarget is left alone because End and RaiseTouch check
    /// for themselves whether it is still on stage.
    /// </summary>
    public void ObjectLeftStage(GObject obj)
    {
        if (ReferenceEquals(DraggingObject, obj)) DraggingObject = null;
        if (ReferenceEquals(_dragCandidate, obj)) _dragCandidate = null;
        if (ReferenceEquals(HoverTarget, obj)) HoverTarget = null;
        _hoverChain.Remove(obj);
        _runtime.root.ForgetFocus(obj);
    }
}
