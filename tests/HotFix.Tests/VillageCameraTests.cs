/*
 * Feeds scripted keys, pointer moves and wheel notches to the headless backend and checks where
 * the village camera ends up. Input is queued for a coming frame number and takes effect only when
 * the engine ticks through that frame, so each helper queues first and ticks afterwards. Expected
 * positions follow from one rule: the camera's centre stays at least half a view away from every
 * map edge. Since half a view depends on zoom and screen shape, it is worked out again after
 * either changes.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>The village camera as a player moves it: arrow keys, mouse drags and the wheel, over the 60 × 40 map.</summary>
public sealed class VillageCameraTests
{
    const int Columns = 60, Rows = 40;
    /// <summary>The village's view at zoom 0: 15 cells tall.</summary>
    const float ViewHalfHeight = 7.5f;

    /// <summary>
    /// Passes through the login state before the world state, and returns the main camera only once
    /// the transition has been made.
    /// </summary>
    static Camera EnterVillage(Launch launch)
    {
        launch.EnterLogin();
        launch.Ticks(3);
        var world = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [world]);
        return Camera.Main!;
    }

    /// <summary>
    /// The orthographic size is half the view's height in cells; multiplied by the aspect it gives
    /// half the width.
    /// </summary>
    static Vector2 HalfView(Camera camera) => new(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize);

    [Fact]
    public void The_arrow_keys_scroll_the_camera_and_the_map_edges_stop_it()
    {
        using var launch = new Launch();
        var camera = EnterVillage(launch);
        var (halfWidth, halfHeight) = (HalfView(camera).X, HalfView(camera).Y);
        var start = camera.Transform.LocalPosition;
        Assert.InRange(start.X, halfWidth, Columns - halfWidth);
        Assert.InRange(start.Y, halfHeight, Rows - halfHeight);

        var backend = (HeadlessBackend)launch.Engine.Backend;
        // Presses on the next frame and releases on the one after the hold, so the key is down for
        // exactly the given frames; the extra tick delivers the release before another key is
        // tried.
        void Hold(Key key, int frames)
        {
            backend.At(launch.Engine.Clock.FrameCount + 1, i => i.SetKey(key, true));
            launch.Ticks(frames);
            backend.At(launch.Engine.Clock.FrameCount + 1, i => i.SetKey(key, false));
            launch.Ticks(1);
        }

        Hold(Key.Right, 10);
        Assert.True(camera.Transform.LocalPosition.X > start.X + 1f, "holding right moves the view right");
        // Far more frames than the way needs, so the position read is the stop at the edge and not
        // a point on the way.
        Hold(Key.Right, 400);
        Assert.Equal(Columns - halfWidth, camera.Transform.LocalPosition.X, 3);
        Hold(Key.Left, 400);
        Assert.Equal(halfWidth, camera.Transform.LocalPosition.X, 3);
        Hold(Key.Up, 400);
        Assert.Equal(Rows - halfHeight, camera.Transform.LocalPosition.Y, 3);
        Hold(Key.Down, 400);
        Assert.Equal(halfHeight, camera.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_mouse_drag_carries_the_map_with_the_pointer_and_the_move_area_holds_the_view_inside_the_map()
    {
        using var launch = new Launch();
        var camera = EnterVillage(launch);
        var controller = camera.GetComponent<CameraController>()!;
        Assert.True(controller.isActivePan);
        Assert.NotNull(SceneObject.Find(CameraController.MoveAreaName));
        var start = camera.Transform.Position;
        var backend = (HeadlessBackend)launch.Engine.Backend;
        // Turns cells into pixels at the current zoom: a screen 720 pixels high at size 7.5 shows
        // 15 cells, 48 pixels each.
        float pixelsPerCell = launch.Engine.Screen.Height / (2 * camera.OrthographicSize);

        // Spends one frame on the press, one on each move and one on the release, hence steps + 2
        // ticks; 8 steps take 10.
        void Drag(float dx, float dy, int steps)
        {
            var at = new Vector2(640, 300);
            long frame = launch.Engine.Clock.FrameCount + 1;
            backend.At(frame, i => { i.SetPointerPosition(at); i.SetPointerButton(PointerButton.Left, true); });
            for (int s = 1; s <= steps; s++)
            {
                // Declared inside the loop so that each queued action keeps its own point; the
                // actions run later, during the ticks.
                var p = at + new Vector2(dx, dy) * s / steps;
                backend.At(frame + s, i => i.SetPointerPosition(p));
            }
            backend.At(frame + steps + 1, i => i.SetPointerButton(PointerButton.Left, false));
            launch.Ticks(steps + 2);
            launch.Ticks(100); // the glide settles
        }

        // Four cells' worth of pointer to the left and one down: the map follows it, so the view goes right and up.
        Drag(-4 * pixelsPerCell, -pixelsPerCell, 8);
        Assert.Equal(start.X + 4, camera.Transform.Position.X, 2);
        Assert.Equal(start.Y + 1, camera.Transform.Position.Y, 2);
        // Compared exactly, because panning must leave the camera's depth alone.
        Assert.Equal(start.Z, camera.Transform.Position.Z);

        // Far past the top-right corner: the view stops with its edges on the map's.
        Drag(-3000, -3000, 10);
        var half = HalfView(camera);
        Assert.Equal(Columns - half.X, camera.Transform.Position.X, 3);
        Assert.Equal(Rows - half.Y, camera.Transform.Position.Y, 3);

        // The wheel zooms out as far as the map allows: the view is then as wide as the map and pinned on it.
        for (int step = 0; step < 12; step++)
        {
            backend.At(launch.Engine.Clock.FrameCount + 1, i => i.AddWheel(new Vector2(0, -1)));
            launch.Ticks(1);
        }
        launch.Ticks(100);
        // The size has changed, so the earlier half view no longer holds. On a 16:9 screen a half
        // width of 30 means a size of 16.875.
        half = HalfView(camera);
        Assert.Equal(Columns / 2f, half.X, 3);
        Assert.Equal(Columns / 2f, camera.Transform.Position.X, 3);
        // Only the width is used up; the height may leave some play, so a range is checked, with a
        // little slack for rounding.
        Assert.InRange(camera.Transform.Position.Y, half.Y - 1e-3f, Rows - half.Y + 1e-3f);
    }

    [Fact]
    public void A_resized_window_gets_a_move_area_for_its_shape_and_keeps_its_zoom()
    {
        using var launch = new Launch();
        var camera = EnterVillage(launch);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        backend.At(launch.Engine.Clock.FrameCount + 1, i => i.AddWheel(new Vector2(0, 1)));
        launch.Ticks(2);
        // One notch inwards takes 1 off the size: 7.5 becomes 6.5.
        Assert.Equal(ViewHalfHeight - 1, camera.OrthographicSize, 3);

        launch.Engine.Screen.SetSize(2000, 720);
        Assert.Equal(ViewHalfHeight - 1, camera.OrthographicSize, 3);
        var controller = camera.GetComponent<CameraController>()!;
        // Aims far beyond the bottom-right corner, and at once, so the limits can be read without
        // a tick. At 2000 × 720 half the width is 6.5 × 2.78, about 18.06, which stops x near
        // 41.94 and y at 6.5; limits kept from the former shape would give another x.
        controller.MoveToPos(new Vector3(1000, -1000, 0), immediately: true);
        var half = HalfView(camera);
        Assert.Equal(Columns - half.X, camera.Transform.Position.X, 3);
        Assert.Equal(half.Y, camera.Transform.Position.Y, 3);
    }
}
