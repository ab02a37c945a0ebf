/*
 * Checks how CameraController pans, zooms and keeps a camera inside its move area. CameraFixture
 * builds the engine and camera; tests set projection, map grid and area first, then call Create,
 * whose callback adjusts the parameters that creation already uses. Moves go to a target,
 * idealPos, which ticks approach, unless they are immediate. Drag events just choose the gesture
 * to follow, and ticks do the panning, whereas a pinch changes zoom, area and camera within the
 * call.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.UI;
using static Meadowkin.Shell.Tests.World.CameraFixture;

namespace Meadowkin.Shell.Tests.World;

public class CameraControllerTests
{
    /// <summary>
    /// Turns a view height into its width: a view 10 high is 17.78 wide, which leaves 22.22 of a
    /// box 40 wide.
    /// </summary>
    const float Aspect = 1280f / 720f;

    /// <summary>
    /// In the perspective rows the expected height equals the box less the view at the starting 60°
    /// and less the view at the zoomed angle: 40 - 11.547 - 11.547 = 16.906, and 40 - 11.547 -
    /// 10.791 = 17.662. Widths follow with the aspect ratio. Changing the start zoom or the grid
    /// distance changes these numbers.
    /// </summary>
    public static TheoryData<bool, ZOOM_METHOD, Vector2, float, float, float> Creations => new()
    {
        // Orthographic, size 5, box 40 × 20: less the view (2 × 5 × aspect wide, 10 high); zoom 0.
        { true, ZOOM_METHOD.FOV, new Vector2(40 - 10 * Aspect, 10), 0f, CameraFixture.Z, 5f },
        // Perspective, 60°, map grid 10 in front: h = tan 30° × 10 × 2; zoom 3.3 moves it forward.
        { false, ZOOM_METHOD.POSITION, new Vector2(38.94398f, 16.90599f), 3.3f, CameraFixture.Z + 3.3f, 60f },
        // With FOV the 3.3 narrows the field of view to 56.7°, and the area widens by the smaller view.
        { false, ZOOM_METHOD.FOV, new Vector2(40.28725f, 17.66158f), 3.3f, CameraFixture.Z, 56.7f },
    };

    [Theory, MemberData(nameof(Creations))]
    public void Creation_sizes_the_area_to_the_camera_centres_that_keep_the_view_inside_the_box(
        bool orthographic, ZOOM_METHOD method, Vector2 area, float zoom, float z, float view)
    {
        using var f = new CameraFixture().WithMapGrid();
        f.Camera.Orthographic = orthographic;
        // The perspective box is twice as large, so that some area is left once the view is taken
        // off.
        f.WithArea(orthographic ? 40 : 80, orthographic ? 20 : 40);
        // The zoom method is set inside the callback because creation already applies the start
        // zoom with it.
        var c = f.Create(c => c.m_pinchParameter.zoomMethod = method);

        Assert.Same(f.Area, c.m_panParameter.moveArea);
        Assert.Equal(10f, c.distFromCameraToMapGrid);
        Assert.Equal(area.X, f.Area!.Size.X, 3);
        Assert.Equal(area.Y, f.Area.Size.Y, 3);
        Assert.Equal(0f, f.Area.Size.Z);
        Assert.Equal(zoom, c.zoomAmount, 4);
        Assert.Equal(z, f.Position.Z, 4);
        Assert.Equal(view, orthographic ? f.Camera.OrthographicSize : f.Camera.FieldOfView, 3);
        Assert.Equal(TransparencySortMode.CustomAxis, f.Camera.TransparencySortMode);
        Assert.Equal(new Vector3(-1, 0, 0), f.Camera.TransparencySortAxis);
    }

    [Fact]
    public void Without_a_move_area_nothing_is_constrained_or_zoomed_at_creation()
    {
        using var f = new CameraFixture();
        f.Camera.Orthographic = false;
        var c = f.Create();
        Assert.Null(c.m_panParameter.moveArea);
        Assert.Equal(0f, c.zoomAmount);
        Assert.Equal(0f, c.distFromCameraToMapGrid);

        // With no area, even a far position passes unchanged, z included, and a perspective camera
        // gets no start zoom.
        c.UpdatePos(new Vector2(500, -300));
        Assert.Equal(new Vector3(500, -300, CameraFixture.Z), f.Position);
        var far = new Vector3(-1e4f, 2e4f, 77);
        Assert.Equal(far, c.ConstrainToMoveArea(far));
        c.MoveToPos(far, immediately: true);
        Assert.Equal(far, f.Position);
    }

    [Fact]
    public void With_default_smoothing_at_60_fps_each_frame_covers_a_sixth_of_the_remaining_way()
    {
        using var f = new CameraFixture();
        var c = f.Create();
        c.MoveToPos(new Vector3(12, 0, CameraFixture.Z));
        // MoveToPos without the immediate flag sets the target alone; the camera stays put until a
        // frame runs.
        Assert.Equal(Vector3.Zero with { Z = CameraFixture.Z }, f.Position);
        float remaining = 12;
        for (int frame = 0; frame < 5; frame++)
        {
            f.Ticks();
            float now = 12 - f.Position.X;
            // The step is a share of what is left and not a fixed length: 12 shrinks to 10, then
            // 8.33, then 6.94.
            Assert.Equal(remaining * 5 / 6, now, 3);
            remaining = now;
        }
    }

    [Fact]
    public void Without_smoothing_the_camera_is_placed_on_its_target_and_the_area_holds_it_in()
    {
        using var f = new CameraFixture().WithArea(40, 20, x: 1, y: 2);
        // A smooth speed of 0 means jumping to the target within one frame, not standing still.
        var c = f.Create(c => c.m_panParameter.smoothSpeed = 0);
        c.MoveToPos(new Vector3(100, -100, 50));
        f.Ticks();
        // Area 22.2 × 10 about (1, 2); depth 0 keeps z at the box's centre.
        Assert.Equal(new Vector3(1 + (40 - 10 * Aspect) / 2, 2 - 5, CameraFixture.Z), f.Position);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5001f, false)]
    public void StopOnNear_stops_the_glide_within_half_a_unit_inclusive(float away, bool stops)
    {
        using var f = new CameraFixture();
        var c = f.Create();
        var target = f.Position + new Vector3(away, 0, 0);
        c.MoveToPos(target);
        Assert.Equal(stops, c.StopOnNear());
        // Stopping makes the current position the new target. Otherwise the old target stays in
        // force.
        Assert.Equal(stops ? f.Position : target, c.idealPos);
        // A few frames show that the stop lasts and that a refused one lets the glide go on.
        f.Ticks(3);
        Assert.Equal(stops, f.Position.X == 0);
    }

    /// <summary>
    /// Turned by 90°, the camera's right points along +y and its up along -x, so (2, 3) becomes
    /// (-3, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 3f)]
    [InlineData(90f, -3f, 2f)]
    public void UpdatePos_moves_at_once_along_the_cameras_own_right_and_up(float rotation, float x, float y)
    {
        using var f = new CameraFixture();
        f.CameraObject.Transform.LocalRotation = rotation;
        var c = f.Create();
        c.UpdatePos(new Vector2(2, 3));
        Assert.Equal(x, f.Position.X, 4);
        Assert.Equal(y, f.Position.Y, 4);
        // The target must have moved along with the camera, or the next frame would glide it back
        // to where it was.
        c.UpdatePos(Vector2.Zero);
        Assert.Equal(x, c.idealPos.X, 4);
    }

    /// <summary>
    /// Names the drag that should be followed after the second event: none, the first one, or the
    /// newly given one.
    /// </summary>
    public enum Followed { None, Earlier, Given }

    [Theory]
    [InlineData(true, GestureState.Began, false, Followed.Given)]
    [InlineData(true, GestureState.Changed, false, Followed.Given)]
    [InlineData(true, GestureState.Cancelled, false, Followed.Given)]
    [InlineData(true, GestureState.Ended, false, Followed.None)]
    [InlineData(false, GestureState.Began, false, Followed.None)]
    // Locked: the event changes nothing, so the earlier drag stays followed even past its end.
    [InlineData(true, GestureState.Ended, true, Followed.Earlier)]
    [InlineData(true, GestureState.Began, true, Followed.Earlier)]
    public void A_drag_event_drops_the_followed_drag_and_follows_the_given_one_unless_ended_or_panning_is_off(
        bool activePan, GestureState state, bool locked, Followed expected)
    {
        using var f = new CameraFixture();
        var c = f.Create();
        // The first drag is taken while panning is on and unlocked, so that dropping it and
        // ignoring the second event give different results.
        c.isActivePan = true;
        var earlier = Drag(GestureState.Began);
        c.OnDragEvent(earlier);
        Assert.Same(earlier, c.dragGesture);

        c.isActivePan = activePan;
        c.lockGesture = locked;
        var given = Drag(state);
        c.OnDragEvent(given);
        Assert.Same(expected switch { Followed.Earlier => earlier, Followed.Given => given, _ => null }, c.dragGesture);
    }

    [Fact]
    public void A_missing_gesture_drops_the_followed_drag()
    {
        using var f = new CameraFixture();
        var c = f.Create();
        c.isActivePan = true;
        c.OnDragEvent(Drag(GestureState.Began));
        // Null isn't ignored: it clears the followed drag as an ended one would, so later frames
        // have no stale gesture to pan by.
        c.OnDragEvent(null);
        Assert.Null(c.dragGesture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mouse_drag_pans_against_the_finger_only_while_panning_is_active(bool activePan)
    {
        using var f = new CameraFixture();
        var recognizer = f.CameraObject.AddComponent<GestureRecognizer>();
        var c = f.Create(c => c.m_panParameter.sensitivity = 0.02f);
        // A gesture of another type turns into null through the cast and would therefore drop the
        // followed drag.
        recognizer.OnDrag += g => c.OnDragEvent(g as DragGesture);
        c.isActivePan = activePan;
        // The camera is still gliding toward an earlier target when the drag comes.
        c.MoveToPos(new Vector3(0, 6, CameraFixture.Z));

        f.Backend.At(1, i => { i.SetPointerPosition(new Vector2(600, 300)); i.SetPointerButton(PointerButton.Left, true); });
        f.Backend.At(2, i => i.SetPointerPosition(new Vector2(650, 325)));
        f.Backend.At(3, i => i.SetPointerPosition(new Vector2(700, 350)));
        f.Backend.At(4, i => i.SetPointerButton(PointerButton.Left, false));
        f.Ticks(4);
        // Releasing the button ends the gesture, which leaves no drag followed whether panning is
        // active or not.
        Assert.Null(c.dragGesture);

        // 100 × 50 pixels to the right and up take the target 2 × 1 units left and down.
        Assert.Equal(activePan ? new Vector3(-2, 5, CameraFixture.Z) : new Vector3(0, 6, CameraFixture.Z), c.idealPos);
        // After 120 frames the remaining way has shrunk by (5/6) to the power 120, far below the
        // tolerance.
        f.Ticks(120);
        Assert.Equal(c.idealPos.X, f.Position.X, 3);
        Assert.Equal(c.idealPos.Y, f.Position.Y, 3);
    }

    [Fact]
    public void A_pinch_past_the_maximum_stops_at_it_and_the_orthographic_size_stays_at_least_a_tenth()
    {
        using var f = new CameraFixture().WithArea(40, 20);
        var c = f.Create(c => c.m_pinchParameter.zoomMethod = ZOOM_METHOD.FOV);

        c.OnPinchEvent(Pinch(400));   // 0.1 × 400 × 0.05
        // The size is the starting 5 less the zoom, so 2 gives 3.
        Assert.Equal(2f, c.zoomAmount, 4);
        Assert.Equal(3f, f.Camera.OrthographicSize, 4);

        // This pinch would add 500, but the zoom is cut to 50. The size would then be -45 and is
        // held at 0.1.
        c.OnPinchEvent(Pinch(1e5f));
        Assert.Equal(50f, c.zoomAmount);
        Assert.Equal(0.1f, f.Camera.OrthographicSize);
        // Zoomed in, the area is the box less the smaller view.
        Assert.Equal(40 - 0.2f * Aspect, f.Area!.Size.X, 3);
        Assert.Equal(20 - 0.2f, f.Area.Size.Y, 3);

        // Setting the property applies the same limits, here with a minimum of 0. The size returns
        // to exactly 5 because it is worked out from the starting size, so what the floor of 0.1
        // cut off doesn't add up.
        c.zoomAmount = -7;
        Assert.Equal(0f, c.zoomAmount);
        Assert.Equal(5f, f.Camera.OrthographicSize);
    }

    [Fact]
    public void Zooming_out_past_the_box_collapses_the_area_and_pins_the_camera_to_the_box_centre()
    {
        using var f = new CameraFixture().WithArea(40, 20, x: 1, y: 2);
        var c = f.Create(c =>
        {
            c.m_pinchParameter.zoomMethod = ZOOM_METHOD.FOV;
            // The minimum has to go below 0 here, or zooming out past the starting size would be
            // refused.
            c.m_pinchParameter.minZoomAmount = -20;
            c.m_panParameter.smoothSpeed = 0;
        });
        c.MoveToPos(new Vector3(2, 4, CameraFixture.Z), immediately: true);

        // Zoom −5: the view is 10 high, as high as the box; 4.4 of the width is left to move in (1 ± 2.2).
        c.OnPinchEvent(Pinch(-1000));
        // The size is half the view's height: at 10 the view covers 35.56 by 20, leaving 4.44 by 0
        // of the box.
        Assert.Equal(10f, f.Camera.OrthographicSize, 4);
        Assert.Equal(0f, f.Area!.Size.Y);
        Assert.Equal(40 - 20 * Aspect, f.Area.Size.X, 3);
        // No frame has run since the pinch, so the pinch itself must pull y from 4 back to 2. X
        // may stay at 2, as it lies within 1 ± 2.22.
        Assert.Equal(new Vector3(2, 2, CameraFixture.Z), f.Position);

        // The request of -50 more is cut to a zoom of -20, so the size is 25 and the view outgrows
        // the box both ways. The area must stop at 0 instead of turning negative.
        c.OnPinchEvent(Pinch(-10000));
        Assert.Equal(-20f, c.zoomAmount);
        Assert.Equal(Vector3.Zero with { Z = 0 }, f.Area.Size with { Z = 0 });
        c.MoveToPos(new Vector3(-30, 30, 0));
        f.Ticks();
        Assert.Equal(new Vector3(1, 2, CameraFixture.Z), f.Position);
    }

    [Fact]
    public void A_position_zoom_moves_along_the_forward_axis_and_keeps_the_pan()
    {
        using var f = new CameraFixture();
        f.Camera.Orthographic = false;
        var c = f.Create();
        c.MoveToPos(new Vector3(3, 4, CameraFixture.Z), immediately: true);
        // The pinch gives 0.1 × 200 × 0.05 = 1 unit of zoom, which becomes 1 unit along the
        // camera's forward axis.
        c.OnPinchEvent(Pinch(200));
        Assert.Equal(new Vector3(3, 4, CameraFixture.Z + 1), f.Position);
        // Lowering the zoom from 1 to 0.5 moves the camera back by the difference, and x and y
        // stay as they were.
        c.zoomAmount = 0.5f;
        Assert.Equal(new Vector3(3, 4, CameraFixture.Z + 0.5f), f.Position);
    }

    [Fact]
    public void A_position_zoom_holds_inside_a_move_area_instead_of_gliding_back_to_the_box_depth()
    {
        using var f = new CameraFixture().WithMapGrid().WithArea(80, 40);
        f.Camera.Orthographic = false;
        var c = f.Create();
        // The long run gives a glide back to the box's depth time to show up. The depth must still
        // include the start zoom of 3.3.
        f.Ticks(120);
        Assert.Equal(CameraFixture.Z + 3.3f, f.Position.Z, 4);

        c.OnPinchEvent(Pinch(200));
        Assert.Equal(CameraFixture.Z + 4.3f, f.Position.Z, 4);
        // The target lies far outside in x and asks for another depth: x ends at the area's edge,
        // y is reached, and z still follows the zoom of 4.3 alone.
        c.MoveToPos(new Vector3(1e4f, 3, 50));
        f.Ticks(120);
        // Across the forward axis the area still holds the camera in.
        var (min, max) = f.Area!.Bounds;
        Assert.Equal(max.X, f.Position.X, 3);
        Assert.Equal(3f, f.Position.Y, 3);
        Assert.Equal(CameraFixture.Z + 4.3f, f.Position.Z, 4);
        // Guards the checks above: in a collapsed area the edge would equal the centre, and
        // reaching it would prove little.
        Assert.True(min.X < max.X);
    }

    [Fact]
    public void A_pinch_is_ignored_when_locked_missing_or_over_the_UI()
    {
        using var f = new CameraFixture();
        var c = f.Create(c => c.m_pinchParameter.zoomMethod = ZOOM_METHOD.FOV);
        var panel = new GGraph();
        panel.DrawRect(200, 200, 0, Color.White, Color.White);
        // The panel must be on the UI root of this same engine, because the controller asks that
        // UI whether the pointer is over it.
        UIRuntime.For(f.Engine).root.AddChild(panel);

        // Screen pixels from the bottom-left: (100, 620) lies in the panel at the UI's top-left.
        f.Backend.At(1, i => i.SetPointerPosition(new Vector2(100, 620)));
        // A frame must pass before the pinch, so that the new pointer position has been taken in.
        f.Ticks();
        c.OnPinchEvent(Pinch(400));
        Assert.Equal(0f, c.zoomAmount);

        // The pointer leaves the panel first, so the lock alone is what blocks the next pinch.
        f.Backend.At(2, i => i.SetPointerPosition(new Vector2(600, 300)));
        f.Ticks();
        c.lockGesture = true;
        c.OnPinchEvent(Pinch(400));
        c.OnPinchEvent(null);
        Assert.Equal(0f, c.zoomAmount);

        // The same pinch now works, which shows that the earlier ones were refused for their
        // circumstances and not for their content.
        c.lockGesture = false;
        c.OnPinchEvent(Pinch(400));
        Assert.Equal(2f, c.zoomAmount, 4);
    }

    [Fact]
    public void A_controller_without_a_camera_logs_why_and_stays_disabled()
    {
        using var engine = TestEngine.Create();
        // Capturing starts before the component is added, as the message is logged while it is
        // being attached.
        using var log = Log.Capture();
        var c = new SceneObject(engine, "no camera").AddComponent<CameraController>();
        Assert.True(log.Contains("CameraController on 'no camera' needs a Camera"));
        Assert.False(c.Enabled);
        // Two frames show that the disabled controller isn't updated and doesn't stumble over the
        // missing camera.
        engine.Ticks(2);
        Assert.DoesNotContain(log.Messages, m => m.Contains("NullReference"));
    }

    [Fact]
    public void A_panning_frame_allocates_nothing()
    {
        using var f = new CameraFixture().WithArea(40, 20);
        var c = f.Create();
        c.isActivePan = true;
        // No later event replaces this drag, so each following frame pans and the measured path is
        // the busy one.
        c.OnDragEvent(Drag(GestureState.Changed, new Vector2(1, 1)));
        // A few frames run first, so that one-time allocations fall outside the measurement.
        f.Ticks(3);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(30, () => f.Ticks());
    }
}
