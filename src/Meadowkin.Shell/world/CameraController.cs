using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// The map camera: pans by one-finger drags, zooms by pinches, glides toward a target with smoothing, and
/// stays inside the box of "CameraMoveArea", which it shrinks and grows with the zoom so that the view never
/// shows past the map's edges. The script side forwards the gestures and switches panning on and off.
/// Authored values (<see cref="m_panParameter"/>, <see cref="m_pinchParameter"/>) must be in place before the
/// component is added: creation reads them.
/// </summary>
public sealed class CameraController : Behaviour
{
    public const string MoveAreaName = "CameraMoveArea";
    public const string MapGridName = "MapGrid";

    /// <summary>Distance to the target within which <see cref="StopOnNear"/> stops the glide.</summary>
    const float NearDistance = 0.5f;
    const float PinchFactor = 0.05f;
    const float PerspectiveStartZoom = 3.3f;
    const float SmallestView = 0.1f;

    public PanParameter m_panParameter = new();
    public PinchParameter m_pinchParameter = new();

    Camera m_camera = null!;
    Transform m_cachedTransform = null!;
    Vector3 m_originalPos;
    float m_originalFieldOfView;
    float m_originalOrthographicSize;
    float m_originalAreaX, m_originalAreaY;
    bool m_isActivePan;
    DragGesture? m_dragGesture;
    Vector3 m_idealPos;
    float m_zoomAmount;
    float m_distFromCameraToMapGrid;

    /// <summary>While set, drag and pinch events are ignored.</summary>
    public bool lockGesture;

    /// <summary>Whether drags are accepted.</summary>
    public bool isActivePan
    {
        get => m_isActivePan;
        set => m_isActivePan = value;
    }

    /// <summary>The current zoom; setting it clamps it and applies it to the camera, not to the move area.</summary>
    public float zoomAmount
    {
        get => m_zoomAmount;
        set
        {
            var pinch = m_pinchParameter;
            m_zoomAmount = Math.Clamp(value, pinch.minZoomAmount, MathF.Max(pinch.minZoomAmount, pinch.maxZoomAmount));
            if (pinch.zoomMethod == ZOOM_METHOD.FOV)
            {
                if (m_camera.Orthographic) m_camera.OrthographicSize = MathF.Max(m_originalOrthographicSize - m_zoomAmount, SmallestView);
                else m_camera.FieldOfView = MathF.Max(m_originalFieldOfView - m_zoomAmount, SmallestView);
                return;
            }
            // Only along the forward axis: a zoom keeps where the camera has been panned to.
            var forward = Forward;
            var p = m_cachedTransform.Position;
            float along = Vector3.Dot(p - m_originalPos, forward);
            m_cachedTransform.Position = p + forward * (m_zoomAmount - along);
        }
    }

    /// <summary>Where the camera is heading.</summary>
    internal Vector3 idealPos => m_idealPos;

    /// <summary>The drag being followed, or null.</summary>
    internal DragGesture? dragGesture => m_dragGesture;

    internal float distFromCameraToMapGrid => m_distFromCameraToMapGrid;

    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            // Without a camera there is nothing to move: no frames, and the error in the log.
            Enabled = false;
            throw new InvalidOperationException($"CameraController on '{Name}' needs a Camera on the same scene object.");
        }
        m_camera = camera;
        m_cachedTransform = Transform;
        m_camera.TransparencySortMode = TransparencySortMode.CustomAxis;
        m_camera.TransparencySortAxis = new Vector3(-1, 0, 0);

        m_originalPos = m_cachedTransform.Position;
        m_originalFieldOfView = m_camera.FieldOfView;
        m_originalOrthographicSize = m_camera.OrthographicSize;
        m_idealPos = m_originalPos;
        m_isActivePan = false;
        m_dragGesture = null;
        m_zoomAmount = 0;

        var grid = Engine.Scenes.Find(MapGridName);
        m_distFromCameraToMapGrid = grid is null ? 0 : grid.Transform.Position.Z - m_originalPos.Z;

        SetUpPan();
    }

    void SetUpPan()
    {
        var areaObject = Engine.Scenes.Find(MoveAreaName);
        var area = areaObject?.GetComponent<BoxCollider>();
        if (area is null) return;
        m_panParameter.moveArea = area;

        float h = m_camera.Orthographic
            ? m_originalOrthographicSize
            : MathF.Tan(m_originalFieldOfView * 3.1415927f / 180f * 0.5f) * m_distFromCameraToMapGrid * 2f;
        var size = area.Size;
        // Depth 0: the constraint holds the camera's z at the depth of the box's centre.
        area.Size = new Vector3(size.X + h * m_camera.Aspect * -2f, size.Y + h * -2f, 0);
        m_originalAreaX = area.Size.X;
        m_originalAreaY = area.Size.Y;

        zoomAmount = m_camera.Orthographic ? 0f : PerspectiveStartZoom;
        UpdateMoveArea();
    }

    protected override void OnLateFrame() => UpdatePan();

    /// <summary>One frame of panning: follow the drag, keep the target inside the area, glide toward it.</summary>
    void UpdatePan()
    {
        if (m_dragGesture is { } drag && drag.DeltaMove != Vector2.Zero)
        {
            var v = m_panParameter.sensitivity * drag.DeltaMove;
            // Against the finger, so the map follows it.
            m_idealPos -= Right * v.X + Up * v.Y;
        }
        m_idealPos = Held(m_idealPos);

        float smooth = m_panParameter.smoothSpeed;
        if (smooth > 0)
        {
            float t = MathF.Min(Engine.Clock.UnscaledDeltaTime * smooth, 1f);
            m_cachedTransform.Position = Vector3.Lerp(m_cachedTransform.Position, m_idealPos, t);
        }
        else m_cachedTransform.Position = m_idealPos;
    }

    /// <summary>Follows <paramref name="gesture"/> while panning is on, or drops the drag being followed.</summary>
    public void OnDragEvent(DragGesture? gesture)
    {
        if (lockGesture) return;
        m_dragGesture = null;
        if (gesture is not null && m_isActivePan && gesture.State != GestureState.Ended) m_dragGesture = gesture;
    }

    /// <summary>Zooms by the pinch, unless it happens over the UI.</summary>
    public void OnPinchEvent(PinchGesture? gesture)
    {
        if (gesture is null || lockGesture || UIRuntime.For(Engine).isPointerOverUI) return;
        zoomAmount = m_zoomAmount + m_pinchParameter.zoomSpeed * gesture.Delta * PinchFactor;
        UpdateMoveArea();
        // The target is clamped next frame; the camera itself must not show past the edges even now.
        m_cachedTransform.Position = Held(m_cachedTransform.Position);
    }

    /// <summary>Moves the camera at once by <paramref name="speed"/> along its right and up axes.</summary>
    public void UpdatePos(Vector2 speed)
    {
        if (speed.LengthSquared() == 0) return;
        m_idealPos = Held(m_idealPos + Right * speed.X + Up * speed.Y);
        m_cachedTransform.Position = m_idealPos;
    }

    /// <summary>Sets the target (clamped into the area); <paramref name="immediately"/> jumps there.</summary>
    public void MoveToPos(Vector3 pos, bool immediately = false)
    {
        m_idealPos = Held(pos);
        if (immediately) m_cachedTransform.Position = m_idealPos;
    }

    /// <summary>Stops the glide when the camera is within 0.5 of its target.</summary>
    public bool StopOnNear()
    {
        var p = m_cachedTransform.Position;
        if (Vector3.Distance(p, m_idealPos) > NearDistance) return false;
        m_idealPos = p;
        return true;
    }

    /// <summary>Resizes the move area for the current zoom: zooming in widens it, zooming out narrows it to a point.</summary>
    public void UpdateMoveArea()
    {
        var area = m_panParameter.moveArea;
        if (EngineObject.IsNull(area)) return;
        float d;
        if (m_camera.Orthographic) d = m_camera.OrthographicSize - m_originalOrthographicSize;
        else
        {
            float dist = m_distFromCameraToMapGrid;
            d = MathF.Tan(m_camera.FieldOfView * MathF.PI / 180f * 0.5f) * dist
                - MathF.Tan(m_originalFieldOfView * MathF.PI / 180f * 0.5f) * dist;
        }
        area!.Size = new Vector3(
            MathF.Max(0, m_originalAreaX - d * m_camera.Aspect * 2f),
            MathF.Max(0, m_originalAreaY - 2f * d),
            area.Size.Z);
    }

    /// <summary><paramref name="p"/> clamped into the move area's world bounds; unchanged without an area.</summary>
    public Vector3 ConstrainToMoveArea(Vector3 p)
    {
        var area = m_panParameter.moveArea;
        // A destroyed area counts as none.
        if (EngineObject.IsNull(area)) return p;
        var (min, max) = area!.Bounds;
        return Vector3.Min(Vector3.Max(p, min), max);
    }

    /// <summary>
    /// <paramref name="p"/> kept in the move area. A zoom along the forward axis is an offset from the area's
    /// depth: it is taken out before clamping and put back after, or the flat area would undo every such zoom.
    /// </summary>
    Vector3 Held(Vector3 p)
    {
        if (m_pinchParameter.zoomMethod != ZOOM_METHOD.POSITION) return ConstrainToMoveArea(p);
        var offset = Forward * m_zoomAmount;
        return ConstrainToMoveArea(p - offset) + offset;
    }

    // The camera looks along +z and turns only about it.
    Vector3 Forward => Vector3.UnitZ;

    Vector3 Right
    {
        get
        {
            float r = m_cachedTransform.Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    Vector3 Up
    {
        get
        {
            float r = m_cachedTransform.Rotation * (MathF.PI / 180f);
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }
}
