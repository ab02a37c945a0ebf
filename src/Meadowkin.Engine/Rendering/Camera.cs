using System.Numerics;

namespace Meadowkin.Engine;

public enum CameraClearFlags
{
    /// <summary>Fill the camera's rectangle with <see cref="Camera.BackgroundColor"/> first.</summary>
    SolidColor,
    /// <summary>Draw over what earlier cameras drew (2D has no depth buffer to clear).</summary>
    DepthOnly,
    Nothing,
}

public enum TransparencySortMode
{
    /// <summary>Orthographic cameras sort by view depth, perspective ones by distance.</summary>
    Default,
    /// <summary>By distance from the camera's position.</summary>
    Perspective,
    /// <summary>By depth along the camera's view direction.</summary>
    Orthographic,
    /// <summary>By position along <see cref="Camera.TransparencySortAxis"/>.</summary>
    CustomAxis,
}

/// <summary>
/// Looks along +z from its transform, turned only about z. Screen points are pixels with the origin at
/// the bottom-left corner; their z is the distance in front of the camera. Cameras draw in ascending
/// <see cref="Depth"/>, each into its <see cref="Rect"/> of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    float _orthographicSize = 5f;
    float _fieldOfView = 60f;
    float _near = 0.3f, _far = 1000f;

    internal int RegistrySlot = -1;
    internal SortMemory? LastSort;

    /// <summary>The enabled camera tagged "MainCamera" of the current engine, or null.</summary>
    public static Camera? Main => Engine.CurrentOrNull?.Rendering.MainCamera;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the orthographic size must be a positive number.");
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value > 0 && value < 180 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the field of view must lie between 0 and 180 degrees.");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the near plane must be a number.");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the far plane must be a number.");
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The part of the screen it draws into, in fractions of the screen (origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public float Depth { get; set; }

    /// <summary>Bit mask of scene object layers it draws; all of them by default.</summary>
    public int CullingMask { get; set; } = -1;

    public TransparencySortMode TransparencySortMode { get; set; } = TransparencySortMode.Default;

    /// <summary>With <see cref="TransparencySortMode.CustomAxis"/>: renderers further along it draw first.</summary>
    public Vector3 TransparencySortAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Full-screen passes run after this camera has drawn, in order.</summary>
    public List<ScreenEffect> Effects { get; } = [];

    /// <summary>This frame's projection for the engine's screen.</summary>
    public CameraView View => new(this, Engine.Screen.Width, Engine.Screen.Height);

    public Rect PixelRect => View.PixelRect;
    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);
    public float Aspect => View.Aspect;

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);
    /// <summary><paramref name="screen"/>.Z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);
    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);
    public Vector3 ScreenToViewportPoint(Vector3 screen) => View.ScreenToViewport(screen);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => View.ViewportToScreen(viewport);

    internal override void Activated() => Engine.Rendering.Add(this);

    internal override void Deactivated() => Engine.Rendering.Remove(this);
}
