using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// A camera's projection for one screen size, taken once and used for every conversion and every quad
/// of a frame. View space: x right, y up, z the distance in front of the camera (cameras look along +z
/// and turn only about it). Screen space: pixels, origin bottom-left, y up.
/// </summary>
public readonly struct CameraView
{
    public CameraView(Camera camera, int screenWidth, int screenHeight)
    {
        var t = camera.Transform;
        Position = t.Position;
        float radians = t.Rotation * (MathF.PI / 180f);
        WorldToView = Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateRotationZ(-radians);
        ViewToWorld = Matrix4x4.CreateRotationZ(radians) * Matrix4x4.CreateTranslation(Position);

        var v = camera.Rect;
        float x0 = Math.Clamp(v.X, 0f, 1f), x1 = Math.Clamp(v.XMax, 0f, 1f);
        float y0 = Math.Clamp(v.Y, 0f, 1f), y1 = Math.Clamp(v.YMax, 0f, 1f);
        PixelRect = new Rect(x0 * screenWidth, y0 * screenHeight, Math.Max(0f, x1 - x0) * screenWidth, Math.Max(0f, y1 - y0) * screenHeight);
        Aspect = PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

        Orthographic = camera.Orthographic;
        HalfHeight = camera.OrthographicSize;
        TanHalfFov = MathF.Tan(camera.FieldOfView * 0.5f * (MathF.PI / 180f));
        Near = camera.NearClipPlane;
        Far = camera.FarClipPlane;

        // Screen = centre + view * scale (divided by depth in perspective), folded once here.
        float halfY = Orthographic ? HalfHeight : TanHalfFov;
        _scale = new Vector2(PixelRect.Width * 0.5f / (halfY * Aspect), PixelRect.Height * 0.5f / halfY);
        _centre = PixelRect.Center;
    }

    readonly Vector2 _scale;
    readonly Vector2 _centre;

    public Vector3 Position { get; }
    public Matrix4x4 WorldToView { get; }
    public Matrix4x4 ViewToWorld { get; }
    public Rect PixelRect { get; }
    public float Aspect { get; }
    public bool Orthographic { get; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float HalfHeight { get; }
    public float TanHalfFov { get; }
    public float Near { get; }
    public float Far { get; }

    public bool IsEmpty => PixelRect.Width <= 0 || PixelRect.Height <= 0;

    /// <summary>Whether a view-space depth lies between the clip planes.</summary>
    public bool InDepthRange(float z) => z >= Near && z <= Far;

    /// <summary>View space to viewport fractions (0..1 across the camera's rectangle); z is kept.</summary>
    public Vector3 ViewToViewport(Vector3 v)
    {
        float sy = Orthographic ? HalfHeight : v.Z * TanHalfFov;
        float sx = sy * Aspect;
        return new Vector3((v.X / sx + 1f) * 0.5f, (v.Y / sy + 1f) * 0.5f, v.Z);
    }

    public Vector3 ViewportToView(Vector3 p)
    {
        float sy = Orthographic ? HalfHeight : p.Z * TanHalfFov;
        float sx = sy * Aspect;
        return new Vector3((p.X * 2f - 1f) * sx, (p.Y * 2f - 1f) * sy, p.Z);
    }

    /// <summary>View space straight to screen pixels; the hot path of drawing.</summary>
    public Vector2 ViewToScreen(Vector3 v)
    {
        var xy = new Vector2(v.X, v.Y) * _scale;
        return _centre + (Orthographic ? xy : xy / v.Z);
    }

    public Vector3 ViewportToScreen(Vector3 p) => new(PixelRect.X + p.X * PixelRect.Width, PixelRect.Y + p.Y * PixelRect.Height, p.Z);

    public Vector3 ScreenToViewport(Vector3 s) => new(
        PixelRect.Width > 0 ? (s.X - PixelRect.X) / PixelRect.Width : 0f,
        PixelRect.Height > 0 ? (s.Y - PixelRect.Y) / PixelRect.Height : 0f,
        s.Z);

    public Vector3 WorldToViewport(Vector3 world) => ViewToViewport(Vector3.Transform(world, WorldToView));
    public Vector3 ViewportToWorld(Vector3 p) => Vector3.Transform(ViewportToView(p), ViewToWorld);
    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));
    public Vector3 ScreenToWorld(Vector3 s) => ViewportToWorld(ScreenToViewport(s));
}
