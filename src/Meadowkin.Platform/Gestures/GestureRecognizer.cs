/*
 * Keeps one drag and one pinch as small state machines that each call of Recognize advances by a
 * frame. Recognize clears the per-frame deltas and sends the input down one of two paths, Touches
 * or Pointer. Both report raw finger events through Finger and feed FingerWentDown, FingerMoved
 * and FingerWentUp, which decide about the drag. The pinch comes from TwoFingers after the touches
 * are sorted out, or from the wheel in Pointer. Positions, the followed finger and the gestures'
 * states carry over between calls, so it is meant to run once per frame.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Turns the engine's input into drags, pinches and finger events, each frame (frame events). When the
/// window reports touches they are used: one finger drags, two pinch. Otherwise the left pointer button
/// is finger 0 and drags, and the wheel pinches (<see cref="PixelsPerWheelStep"/> per step, up = apart).
/// A drag begins once the finger has moved <see cref="DragThreshold"/> pixels from where it went down.
/// </summary>
public sealed class GestureRecognizer : Behaviour
{
    const int MaxFingers = 10;

    /// <summary>
    /// Slots 0 to _fingerCount − 1 are in use, with the same index in _ids, _positions and _seen.
    /// Slot order carries no meaning, because removing a finger moves the last one into its place.
    /// </summary>
    readonly int[] _ids = new int[MaxFingers];
    readonly Vector2[] _positions = new Vector2[MaxFingers];
    readonly bool[] _seen = new bool[MaxFingers];
    readonly FingerEvent _finger = new();
    int _fingerCount;
    bool _pointerDown;
    Vector2 _pointer;
    // The drag follows one finger: its id, or −1.
    int _dragFinger = -1;
    Vector2 _dragDown;
    /// <summary>
    /// Tells a pinch driven by the wheel from one driven by fingers, since both share the Pinch
    /// object and only its own source may end it.
    /// </summary>
    bool _wheelPinch;
    float _lastGap;

    public GestureRecognizer()
    {
        Drag.Recognizer = this;
        Pinch.Recognizer = this;
        _finger.Recognizer = this;
    }

    public float DragThreshold { get; set; } = 5f;
    public float PixelsPerWheelStep { get; set; } = 40f;

    public DragGesture Drag { get; } = new();
    public PinchGesture Pinch { get; } = new();

    public event GestureEventHandler? OnDrag;
    public event GestureEventHandler? OnPinch;
    public event FingerEventHandler? OnFingerDown;
    public event FingerEventHandler? OnFingerMove;
    public event FingerEventHandler? OnFingerUp;

    protected override void OnFrame() => Recognize(Engine.Input, Engine.Clock.UnscaledDeltaTime);

    /// <summary>One frame of recognition from <paramref name="input"/>.</summary>
    public void Recognize(Input input, float deltaTime)
    {
        if (Drag.IsRunning) Drag.ElapsedTime += deltaTime;
        if (Pinch.IsRunning) Pinch.ElapsedTime += deltaTime;
        Drag.DeltaMove = Vector2.Zero;
        Pinch.Delta = 0;
        // Fingers still held in slots keep this on the touch path for one more frame after the
        // last touch has gone; otherwise their Up events and the end of the drag would be missed.
        if (input.Touches.Count > 0 || _fingerCount > 0) Touches(input.Touches);
        else Pointer(input);
    }

    void Pointer(Input input)
    {
        var pos = input.PointerPosition;
        bool down = input.GetPointer(PointerButton.Left);
        if (down && !_pointerDown)
        {
            _pointerDown = true;
            _pointer = pos;
            Finger(0, FingerPhase.Down, pos, Vector2.Zero);
            FingerWentDown(0, pos);
        }
        else if (_pointerDown)
        {
            // A move and a release in the same frame give Moved first, then Up at the same
            // position.
            var delta = pos - _pointer;
            _pointer = pos;
            if (delta != Vector2.Zero)
            {
                Finger(0, FingerPhase.Moved, pos, delta);
                FingerMoved(0, pos, delta);
            }
            if (!down)
            {
                _pointerDown = false;
                Finger(0, FingerPhase.Up, pos, Vector2.Zero);
                FingerWentUp(0, pos);
            }
        }

        var wheel = input.Wheel.Y;
        if (wheel != 0)
        {
            // Set before the begin event, so the first wheel step counts too: one step up at the
            // default setting gives a Delta of 40. The pinch ends in the first frame without wheel
            // movement.
            Pinch.Delta = wheel * PixelsPerWheelStep;
            Pinch.Position = pos;
            Pinch.Gap = 0;
            Pinch.FingerCount = 0;
            if (!_wheelPinch)
            {
                _wheelPinch = true;
                PinchBegins(pos);
            }
            else Raise(OnPinch, Pinch, GestureState.Changed);
        }
        else if (_wheelPinch)
        {
            _wheelPinch = false;
            Raise(OnPinch, Pinch, GestureState.Ended);
        }
    }

    void Touches(IReadOnlyList<TouchPoint> touches)
    {
        Array.Clear(_seen);
        int count = Math.Min(touches.Count, MaxFingers);
        for (int t = 0; t < count; t++)
        {
            var touch = touches[t];
            int slot = Slot(touch.Id);
            if (slot < 0)
            {
                // Happens when fingers lifted in this frame still hold slots, as those are freed
                // further down. The new touch is then picked up in the next frame if it is still
                // there.
                if (_fingerCount == MaxFingers) continue;
                slot = _fingerCount++;
                _ids[slot] = touch.Id;
                _positions[slot] = touch.Position;
                _seen[slot] = true;
                Finger(touch.Id, FingerPhase.Down, touch.Position, Vector2.Zero);
                FingerWentDown(touch.Id, touch.Position);
                continue;
            }
            _seen[slot] = true;
            var delta = touch.Position - _positions[slot];
            _positions[slot] = touch.Position;
            if (delta != Vector2.Zero)
            {
                Finger(touch.Id, FingerPhase.Moved, touch.Position, delta);
                FingerMoved(touch.Id, touch.Position, delta);
            }
        }
        // Runs backwards so that the finger moved into a freed slot has already been checked. With
        // ids 7, 4, 9 and finger 4 lifted, 9 moves to slot 1 and the count becomes 2.
        for (int s = _fingerCount - 1; s >= 0; s--)
        {
            if (_seen[s]) continue;
            int id = _ids[s];
            var pos = _positions[s];
            _fingerCount--;
            _ids[s] = _ids[_fingerCount];
            _positions[s] = _positions[_fingerCount];
            _seen[s] = _seen[_fingerCount];
            Finger(id, FingerPhase.Up, pos, Vector2.Zero);
            FingerWentUp(id, pos);
        }
        TwoFingers();
    }

    int Slot(int id)
    {
        for (int i = 0; i < _fingerCount; i++)
            if (_ids[i] == id) return i;
        return -1;
    }

    void FingerWentDown(int id, Vector2 pos)
    {
        // On the touch path the new finger is already counted here, so only a lone finger can
        // start a drag; on the pointer path the count is 0.
        if (_fingerCount > 1 || _dragFinger >= 0) return;
        _dragFinger = id;
        _dragDown = pos;
    }

    void FingerMoved(int id, Vector2 pos, Vector2 delta)
    {
        if (id != _dragFinger || _fingerCount > 1) return;
        if (!Drag.IsRunning)
        {
            // Went down at (100, 100) and now at (103, 104): the distance is exactly 5, which is
            // enough at the default threshold, and the drag begins with a move of (3, 4).
            if (Vector2.Distance(pos, _dragDown) < DragThreshold) return;
            Drag.StartPosition = _dragDown;
            Drag.ElapsedTime = 0;
            Drag.FingerCount = 1;
            Drag.Position = pos;
            // The first event carries all the movement since the finger went down.
            Drag.DeltaMove = pos - _dragDown;
            Drag.TotalMove = pos - _dragDown;
            Raise(OnDrag, Drag, GestureState.Began);
            return;
        }
        Drag.Position = pos;
        Drag.DeltaMove = delta;
        Drag.TotalMove = pos - Drag.StartPosition;
        Raise(OnDrag, Drag, GestureState.Changed);
    }

    void FingerWentUp(int id, Vector2 pos)
    {
        if (id != _dragFinger) return;
        _dragFinger = -1;
        // A press that stayed under the threshold ends here without any drag event.
        if (!Drag.IsRunning) return;
        Drag.Position = pos;
        Raise(OnDrag, Drag, GestureState.Ended);
    }

    void TwoFingers()
    {
        if (_fingerCount == 2)
        {
            // A second finger turns a drag into a pinch.
            if (_dragFinger >= 0)
            {
                // Letting go of the finger here keeps its later Up from ending the drag a second
                // time.
                _dragFinger = -1;
                if (Drag.IsRunning) Raise(OnDrag, Drag, GestureState.Ended);
            }
            float gap = Vector2.Distance(_positions[0], _positions[1]);
            var middle = (_positions[0] + _positions[1]) * 0.5f;
            Pinch.Position = middle;
            Pinch.Gap = gap;
            Pinch.FingerCount = 2;
            if (!Pinch.IsRunning || _wheelPinch)
            {
                _wheelPinch = false;
                // Starting from the present gap leaves Delta at 0 in the begin event; if the gap
                // then grows from 200 to 212, the next event has a Delta of 12.
                _lastGap = gap;
                PinchBegins(middle);
                return;
            }
            Pinch.Delta = gap - _lastGap;
            _lastGap = gap;
            if (Pinch.Delta != 0) Raise(OnPinch, Pinch, GestureState.Changed);
            return;
        }
        // Reached with any finger count but two, so a third finger ends the pinch as well, and
        // going back to two begins a new one.
        if (Pinch.IsRunning && !_wheelPinch) Raise(OnPinch, Pinch, GestureState.Ended);
        if (_fingerCount == 1 && _dragFinger < 0 && !Drag.IsRunning)
        {
            // The finger left after a pinch may start a drag from where it is.
            _dragFinger = _ids[0];
            _dragDown = _positions[0];
        }
    }

    void PinchBegins(Vector2 at)
    {
        Pinch.StartPosition = at;
        Pinch.ElapsedTime = 0;
        Raise(OnPinch, Pinch, GestureState.Began);
    }

    void Raise(GestureEventHandler? handler, Gesture gesture, GestureState state)
    {
        // The state changes even without a subscriber, because IsRunning steers the recognition. A
        // handler's exception is logged, so the rest of the frame still runs.
        gesture.State = state;
        if (handler is null) return;
        try { handler(gesture); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Finger(int id, FingerPhase phase, Vector2 pos, Vector2 delta)
    {
        var handler = phase switch
        {
            FingerPhase.Down => OnFingerDown,
            FingerPhase.Moved => OnFingerMove,
            _ => OnFingerUp,
        };
        if (handler is null) return;
        // The same object serves each finger event, so a handler that needs the values later must
        // copy them.
        _finger.Finger = id;
        _finger.Phase = phase;
        _finger.Position = pos;
        _finger.DeltaMove = delta;
        try { handler(_finger); }
        catch (Exception e) { Log.Exception(e); }
    }
}
