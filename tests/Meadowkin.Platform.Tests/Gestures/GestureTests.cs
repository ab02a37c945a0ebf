/*
 * Feeds scripted mouse, wheel and touch input to a GestureRecognizer and checks which gesture
 * events it raises, in what order and with what values. Setup builds the engine, the recogniser
 * and an Events log subscribed to it; a test then schedules input for numbered frames on the
 * backend and ticks through them. Because every callback becomes one text line, a whole
 * interaction is compared as a single list.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Gestures;

public class GestureTests
{
    sealed class Events
    {
        public readonly List<string> Lines = [];

        public Events(GestureRecognizer r)
        {
            // The values are turned into text inside the callback, so later changes to the gesture
            // cannot alter a recorded line.
            r.OnDrag += g =>
            {
                var d = (DragGesture)g;
                Lines.Add($"drag {d.State} {d.DeltaMove.X},{d.DeltaMove.Y}");
            };
            r.OnPinch += g =>
            {
                var p = (PinchGesture)g;
                Lines.Add($"pinch {p.State} {p.Delta}");
            };
            r.OnFingerDown += f => Lines.Add($"down {f.Finger}");
            r.OnFingerUp += f => Lines.Add($"up {f.Finger}");
        }
    }

    static (Engine.Engine, HeadlessBackend, GestureRecognizer, Events) Setup()
    {
        var engine = TestEngine.Create(out var backend);
        var r = new SceneObject(engine, "camera").AddComponent<GestureRecognizer>();
        return (engine, backend, r, new Events(r));
    }

    static void Pointer(HeadlessBackend b, long frame, float x, float y, bool down) =>
        b.At(frame, i => { i.SetPointerPosition(new Vector2(x, y)); i.SetPointerButton(PointerButton.Left, down); });

    [Fact]
    public void A_mouse_drag_begins_past_the_threshold_changes_with_movement_and_ends_on_release()
    {
        var (engine, b, r, events) = Setup();
        using var _ = engine;
        Pointer(b, 1, 100, 100, true);
        Pointer(b, 2, 103, 100, true);  // 3 px: not yet a drag
        Pointer(b, 3, 110, 100, true);
        Pointer(b, 4, 115, 105, true);
        // Frame 5 has no input scheduled: the button stays down and the pointer still, which is
        // the zero move checked in seen[4].
        Pointer(b, 6, 115, 105, false);
        var seen = new List<Vector2>();
        for (int f = 1; f <= 6; f++)
        {
            engine.Tick(TestEngine.Frame);
            seen.Add(r.Drag.DeltaMove);
        }
        // Began carries the whole way from the press, 110 - 100 = 10, including the 3 px held back
        // in frame 2. With the 5,5 of frame 4 the total is 15,5.
        Assert.Equal(["down 0", "drag Began 10,0", "drag Changed 5,5", "up 0", "drag Ended 0,0"], events.Lines);
        Assert.Equal(Vector2.Zero, seen[4]); // a still frame moves nothing
        Assert.Equal(new Vector2(15, 5), r.Drag.TotalMove);
        Assert.Equal(GestureState.Ended, r.Drag.State);
    }

    [Fact]
    public void The_wheel_pinches_one_step_at_a_time_and_ends_when_it_stops()
    {
        var (engine, b, r, events) = Setup();
        using var _ = engine;
        b.At(1, i => i.AddWheel(new Vector2(0, 1)));
        b.At(2, i => i.AddWheel(new Vector2(0, -2)));
        engine.Ticks(3);
        // One wheel step counts as 40, so 1 gives 40 and -2 gives -80; frame 3 has no wheel input
        // and ends the pinch.
        Assert.Equal(["pinch Began 40", "pinch Changed -80", "pinch Ended 0"], events.Lines);
    }

    [Fact]
    public void Touches_drag_with_one_finger_and_pinch_with_two()
    {
        var (engine, b, r, events) = Setup();
        using var _ = engine;
        static TouchPoint T(int id, float x, float y) => new(id, new Vector2(x, y));
        b.At(1, i => i.SetTouches([T(7, 100, 100)]));
        b.At(2, i => i.SetTouches([T(7, 120, 100)]));
        b.At(3, i => i.SetTouches([T(7, 120, 100), T(8, 220, 100)]));
        b.At(4, i => i.SetTouches([T(7, 110, 100), T(8, 230, 100)]));
        b.At(5, i => i.SetTouches([T(8, 230, 100)]));
        b.At(6, i => i.SetTouches([T(8, 230, 130)]));
        b.At(7, i => i.SetTouches([]));
        engine.Ticks(7);
        // The second finger ends the drag and starts a pinch at 0. The fingers then go from 100 to
        // 120 apart, hence 20. When finger 7 lifts, finger 8 can begin a new drag, measured from
        // where it was: 130 - 100 = 30.
        Assert.Equal(
        [
            "down 7", "drag Began 20,0",
            "down 8", "drag Ended 0,0", "pinch Began 0",
            "pinch Changed 20",
            "up 7", "pinch Ended 0",
            "drag Began 0,30",
            "up 8", "drag Ended 0,0",
        ], events.Lines);
        // Midway between the last two-finger positions, (110 + 230) / 2 = 170, and still readable
        // after the pinch has ended.
        Assert.Equal(new Vector2(170, 100), r.Pinch.Position);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_recognition_goes_on()
    {
        var (engine, b, r, events) = Setup();
        using var _ = engine;
        using var log = Log.Capture();
        r.OnPinch += _ => throw new InvalidOperationException("bad handler");
        b.At(1, i => i.AddWheel(new Vector2(0, 1)));
        engine.Ticks(2);
        // One error for Began and one for Ended: the exception in frame 1 does not keep frame 2
        // from being recognised.
        Assert.Equal(2, log.At(LogLevel.Error).Count(m => m.Contains("bad handler")));
        Assert.Equal(["pinch Began 40", "pinch Ended 0"], events.Lines);
    }
}
