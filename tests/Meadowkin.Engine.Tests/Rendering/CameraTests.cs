/*
 * Checks the camera's conversions between world, screen and viewport, its pixel rectangle, the
 * choice of Camera.Main and the refusal of bad projection values. The arithmetic assumes the test
 * engine's 1280 × 720 screen with y pointing up, and a camera from RenderScene.AddCamera at z =
 * −10. The z of a screen or viewport point is its distance in front of the camera, which the way
 * back to world space needs.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares by distance, so errors on the three axes count together and a wrong depth fails as
    /// surely as a wrong pixel.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Orthographic_world_point_lands_on_the_expected_pixel()
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        // 720 pixels show 7.2 units: 100 pixels per unit, the camera's position at the centre.
        Near(new Vector3(740, 410, 10), camera.WorldToScreenPoint(new Vector3(1, 0.5f, 0)));
        // The lower left corner of the view: 640 − 6.4 × 100 = 0 and 360 − 3.6 × 100 = 0. Depth is
        // 10 because the camera stands at z = −10.
        Near(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(-6.4f, -3.6f, 0)));
        Near(new Vector3(1f, 1f, 10), camera.WorldToViewportPoint(new Vector3(6.4f, 3.6f, 0)));

        camera.Transform.LocalPosition = new Vector3(2, 1, -10);
        Near(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(2, 1, 0)));
        Near(new Vector3(2, 1, 0), camera.ScreenToWorldPoint(new Vector3(640, 360, 10)));
    }

    [Fact]
    public void Rotated_camera_turns_the_view_the_other_way()
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        camera.Transform.LocalRotation = 90f;
        // A point to the camera's left (world -y after turning 90 degrees) is at the screen's left.
        Near(new Vector3(540, 360, 10), camera.WorldToScreenPoint(new Vector3(0, -1, 0)));
    }

    [Fact]
    public void Perspective_projection_scales_with_distance()
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        camera.Orthographic = false;
        camera.FieldOfView = 90f;
        // tan(45 degrees) = 1: at 10 units in front the half height is 10 units.
        Near(new Vector3(640, 720, 10), camera.WorldToScreenPoint(new Vector3(0, 10, 0)), 1e-2f);
        // Twice as far away, the half height is 20 units, so y = 10 lies halfway up from the
        // centre: 360 + 360 × 10 / 20 = 540.
        Near(new Vector3(640, 540, 20), camera.WorldToScreenPoint(new Vector3(0, 10, 10)), 1e-2f);
        Near(new Vector3(1280, 360, 10), camera.WorldToScreenPoint(new Vector3(10 * 16f / 9f, 0, 0)), 1e-2f);
    }

    /// <summary>
    /// Each rectangle lies inside the unit square, so clamping leaves it alone; the centre formula
    /// at the end of the test relies on that.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> RoundTrips => new()
    {
        // orthographic, rotation, viewport x, y, width, height
        { true, 0f, 0f, 0f, 1f, 1f },
        { true, 30f, 0.5f, 0f, 0.5f, 1f },
        { true, -75f, 0.1f, 0.2f, 0.3f, 0.6f },
        { false, 0f, 0f, 0f, 1f, 1f },
        { false, 45f, 0.25f, 0.25f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Conversions_round_trip(bool orthographic, float rotation, float vx, float vy, float vw, float vh)
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        camera.Orthographic = orthographic;
        camera.Transform.LocalPosition = new Vector3(3, -2, -10);
        camera.Transform.LocalRotation = rotation;
        camera.Rect = new Rect(vx, vy, vw, vh);

        // Depths from the camera are 10, 10, 15 and 6. A new point must stay in front of the
        // camera, or the perspective rows could not be reversed.
        Vector3[] worlds = [new(3, -2, 0), new(4.5f, 0.25f, 0), new(-1, 2, 5), new(3.3f, -2.7f, -4)];
        foreach (var world in worlds)
        {
            var screen = camera.WorldToScreenPoint(world);
            Near(world, camera.ScreenToWorldPoint(screen));
            var viewport = camera.WorldToViewportPoint(world);
            Near(world, camera.ViewportToWorldPoint(viewport));
            // Looser than the world checks, since pixel coordinates run into the hundreds and
            // carry a larger rounding error.
            Near(screen, camera.ViewportToScreenPoint(viewport), 1e-2f);
            Near(viewport, camera.ScreenToViewportPoint(screen));
            Assert.Equal(world.Z + 10, screen.Z, 3);
        }
        // The camera's position is the centre of its rectangle.
        var centre = camera.WorldToScreenPoint(new Vector3(3, -2, 0));
        // For the row 0.1, 0.2, 0.3, 0.6 the centre is 1280 × 0.25 = 320 and 720 × 0.5 = 360.
        Near(new Vector3(1280 * (vx + vw / 2), 720 * (vy + vh / 2), 10), centre, 1e-2f);
    }

    [Fact]
    public void Viewport_rect_sets_the_pixel_rect_and_aspect_and_is_clamped_to_the_screen()
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        // The right half of the screen starts at 640 and has its centre at 960, which is why one
        // unit to the right lands on 1060 below.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640, 0, 640, 720), camera.PixelRect);
        Assert.Equal(640f / 720f, camera.Aspect, 5);
        // Half the width shows half as many units across: 1 unit right of the centre is still 100 px.
        Near(new Vector3(1060, 360, 10), camera.WorldToScreenPoint(new Vector3(1, 0, 0)));

        // Across, 0.75 to 1.75 is cut to 0.75 to 1, or 960 and 320 pixels wide; upwards, −0.5 to
        // 0.5 is cut to 0 to 0.5, or 360 pixels high.
        camera.Rect = new Rect(0.75f, -0.5f, 1f, 1f);
        Assert.Equal(new Rect(960, 0, 320, 360), camera.PixelRect);

        // The rectangle is not set again, so the new pixel values must follow from the current
        // screen size: 0.75 × 800 = 600, 0.25 × 800 = 200, 0.5 × 600 = 300.
        engine.Screen.SetSize(800, 600);
        Assert.Equal(new Rect(600, 0, 200, 300), camera.PixelRect);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        using var engine = TestEngine.Create();
        Assert.Null(Camera.Main);
        // Created first and then untagged, so Main must go by the tag and not by order. It also
        // stays enabled throughout, which shows it is no fallback when the tagged camera is off.
        var other = RenderScene.AddCamera("other");
        other.SceneObject.Tag = "Untagged";
        var main = RenderScene.AddCamera();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // Activating the object again is enough: Main finds the camera without it being registered
        // or tagged anew.
        main.SceneObject.SetActive(true);
        Assert.Same(main, Camera.Main);
        main.SceneObject.Destroy();
        Assert.Null(Camera.Main);

        using var second = TestEngine.Create();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Invalid_projection_values_are_refused()
    {
        using var engine = TestEngine.Create();
        var camera = RenderScene.AddCamera();
        // Zero and 180 are themselves outside the allowed ranges. NaN needs its own case because
        // every ordering comparison with it is false, so a plain "too small" test would let it
        // pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.NearClipPlane = float.NaN);
    }
}
