using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The village's camera: the shell's <see cref="CameraController"/> kept inside a "CameraMoveArea" box the
/// size of the map, so the view never shows past its edges. Drags (the mouse on the desktop) pan it, pinches
/// (the wheel) zoom it, and the arrow keys scroll it at <see cref="KeySpeed"/> cells a second of real time.
/// </summary>
public sealed class VillageCamera
{
    /// <summary>World units per second of an arrow key.</summary>
    public const float KeySpeed = 9f;
    /// <summary>Zoom per pixel of pinch before the controller's factor 0.05: one wheel step (40 px) is one cell of half-height.</summary>
    public const float ZoomSpeed = 0.5f;
    /// <summary>The closest view is 4 cells of half-height, 8 cells tall.</summary>
    public const float ClosestHalfHeight = 4f;

    readonly VillageMap m_map;
    readonly Camera m_camera;
    readonly SceneObject? m_ownCamera;
    readonly GestureRecognizer m_gestures;
    readonly BoxCollider m_area;
    CameraController m_controller;

    VillageCamera(VillageMap map, Camera camera, SceneObject? ownCamera, Vector2 lookAt)
    {
        m_map = map;
        m_camera = camera;
        m_ownCamera = ownCamera;
        camera.Orthographic = true;
        camera.OrthographicSize = StateWorld.ViewHalfHeight;
        camera.BackgroundColor = Color.FromHex("#6DAA45");

        // A child of the map, at the camera's depth: the area holds the camera's z where it is.
        var areaObject = new SceneObject(CameraController.MoveAreaName, map.root.Transform);
        areaObject.Transform.Position = new Vector3(map.columns * 0.5f, map.rows * 0.5f, camera.Transform.Position.Z);
        m_area = areaObject.AddComponent<BoxCollider>();

        m_gestures = camera.SceneObject.AddComponent<GestureRecognizer>();
        m_gestures.OnDrag += OnDrag;
        m_gestures.OnPinch += OnPinch;
        m_controller = CreateController(lookAt, 0f);
        camera.Engine.Screen.Resized += OnResized;
    }

    public CameraController controller => m_controller;
    public Camera camera => m_camera;
    public BoxCollider moveArea => m_area;

    /// <summary>Sets the camera up on the main camera (or one of its own) centred on <paramref name="lookAt"/>.</summary>
    public static VillageCamera Create(VillageMap map, Vector2 lookAt)
    {
        var camera = Camera.Main;
        SceneObject? own = null;
        if (camera is null)
        {
            own = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            own.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera = own.AddComponent<Camera>();
        }
        return new VillageCamera(map, camera, own, lookAt);
    }

    /// <summary>The arrow keys, once a frame.</summary>
    public void Update()
    {
        var input = m_camera.Engine.Input;
        var direction = Vector2.Zero;
        if (input.GetKey(Key.Left)) direction.X -= 1;
        if (input.GetKey(Key.Right)) direction.X += 1;
        if (input.GetKey(Key.Down)) direction.Y -= 1;
        if (input.GetKey(Key.Up)) direction.Y += 1;
        if (direction == Vector2.Zero) return;
        // Real time: scrolling keeps its pace when the game is slowed or paused.
        m_controller.UpdatePos(Vector2.Normalize(direction) * KeySpeed * m_camera.Engine.Clock.UnscaledDeltaTime);
    }

    public void Destroy()
    {
        m_camera.Engine.Screen.Resized -= OnResized;
        m_gestures.OnDrag -= OnDrag;
        m_gestures.OnPinch -= OnPinch;
        if (m_ownCamera != null)
        {
            m_ownCamera.Destroy();
            return;
        }
        EngineObject.Destroy(m_controller);
        EngineObject.Destroy(m_gestures);
    }

    CameraController CreateController(Vector2 lookAt, float zoom)
    {
        var screen = m_camera.Engine.Screen;
        float aspect = (float)screen.Width / screen.Height;
        // The farthest view still fits the map both ways; the box is sized for the view at zoom 0.
        float widest = MathF.Min(m_map.rows * 0.5f, m_map.columns * 0.5f / aspect);
        m_camera.OrthographicSize = StateWorld.ViewHalfHeight;
        m_area.Center = Vector3.Zero;
        m_area.Size = new Vector3(m_map.columns, m_map.rows, 1);
        var controller = new CameraController();
        controller.m_panParameter.sensitivity = PixelsToWorld();
        controller.m_pinchParameter.zoomMethod = ZOOM_METHOD.FOV;
        controller.m_pinchParameter.zoomSpeed = ZoomSpeed;
        controller.m_pinchParameter.minZoomAmount = MathF.Min(0f, StateWorld.ViewHalfHeight - widest);
        controller.m_pinchParameter.maxZoomAmount = StateWorld.ViewHalfHeight - ClosestHalfHeight;
        m_camera.SceneObject.AddExisting(controller);
        controller.isActivePan = true;
        if (zoom != 0)
        {
            controller.zoomAmount = zoom;
            controller.UpdateMoveArea();
            controller.m_panParameter.sensitivity = PixelsToWorld();
        }
        var at = m_camera.Transform.Position;
        controller.MoveToPos(new Vector3(lookAt, at.Z), immediately: true);
        return controller;
    }

    /// <summary>World units per screen pixel, so a dragged map stays under the finger.</summary>
    float PixelsToWorld() => 2f * m_camera.OrthographicSize / m_camera.Engine.Screen.Height;

    void OnDrag(Gesture gesture) => m_controller.OnDragEvent(gesture as DragGesture);

    void OnPinch(Gesture gesture)
    {
        m_controller.OnPinchEvent(gesture as PinchGesture);
        m_controller.m_panParameter.sensitivity = PixelsToWorld();
    }

    /// <summary>A new window shape needs an area sized for it: the controller is made again where it was.</summary>
    void OnResized(int width, int height)
    {
        var at = m_camera.Transform.Position;
        float zoom = m_controller.zoomAmount;
        EngineObject.Destroy(m_controller);
        m_controller = CreateController(new Vector2(at.X, at.Y), zoom);
    }
}
