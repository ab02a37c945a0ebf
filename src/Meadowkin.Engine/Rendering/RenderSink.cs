using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Where a renderer writes its quads for one camera: rectangles in the renderer's local space (z = 0),
/// projected here to screen corners and appended to the frame's draw list.
/// </summary>
public sealed class RenderSink
{
    DrawList _list = null!;
    Camera _camera = null!;
    CameraView _view;
    Renderer _renderer = null!;
    Matrix4x4 _localToView;

    internal void BeginCamera(DrawList list, Camera camera, in CameraView view)
    {
        _list = list;
        _camera = camera;
        _view = view;
    }

    internal void BeginRenderer(Renderer renderer, in Matrix4x4 localToView)
    {
        _renderer = renderer;
        _localToView = localToView;
    }

    public Camera Camera => _camera;

    /// <summary>Adds a quad spanning local <paramref name="min"/>..<paramref name="max"/>; a null texture is solid colour.</summary>
    public void Quad(Texture2D? texture, Vector4 uv, Vector2 min, Vector2 max, Color color)
    {
        if (!Project(_localToView, _view, min, max, out var quad)) return;
        ref var c = ref _list.Add(DrawCommandKind.Quad, _camera);
        Fill(ref c, quad, uv, color);
        c.Texture = texture;
    }

    /// <summary>
    /// Adds a quad with four local corners (z = 0) in texture order: bottom-left, bottom-right, top-right,
    /// top-left. For rotated or sheared pictures inside one renderer (skeleton parts, particles).
    /// </summary>
    public void Quad(Texture2D? texture, Vector4 uv, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Color color)
    {
        ref readonly var m = ref _localToView;
        var o = new Vector3(m.M41, m.M42, m.M43);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var bl = o + ax * bottomLeft.X + ay * bottomLeft.Y;
        var br = o + ax * bottomRight.X + ay * bottomRight.Y;
        var tr = o + ax * topRight.X + ay * topRight.Y;
        var tl = o + ax * topLeft.X + ay * topLeft.Y;
        if (!_view.InDepthRange(bl.Z) || !_view.InDepthRange(br.Z) || !_view.InDepthRange(tr.Z) || !_view.InDepthRange(tl.Z)) return;
        ScreenQuad quad;
        quad.BottomLeft = _view.ViewToScreen(bl);
        quad.BottomRight = _view.ViewToScreen(br);
        quad.TopRight = _view.ViewToScreen(tr);
        quad.TopLeft = _view.ViewToScreen(tl);
        ref var c = ref _list.Add(DrawCommandKind.Quad, _camera);
        Fill(ref c, quad, uv, color);
        c.Texture = texture;
    }

    void Fill(ref DrawCommand c, in ScreenQuad quad, Vector4 uv, Color color)
    {
        c.Renderer = _renderer;
        c.Material = _renderer.Material;
        c.Properties = _renderer.PropertyBlock;
        c.Quad = quad;
        c.Uv = uv;
        c.Color = color;
    }

    /// <summary>Local rectangle to screen corners; false when any corner lies outside the clip planes.</summary>
    internal static bool Project(in Matrix4x4 m, in CameraView view, Vector2 min, Vector2 max, out ScreenQuad quad)
    {
        var o = new Vector3(m.M41, m.M42, m.M43);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var bl = o + ax * min.X + ay * min.Y;
        var br = o + ax * max.X + ay * min.Y;
        var tr = o + ax * max.X + ay * max.Y;
        var tl = o + ax * min.X + ay * max.Y;
        if (!view.InDepthRange(bl.Z) || !view.InDepthRange(br.Z) || !view.InDepthRange(tr.Z) || !view.InDepthRange(tl.Z))
        {
            quad = default;
            return false;
        }
        quad.BottomLeft = view.ViewToScreen(bl);
        quad.BottomRight = view.ViewToScreen(br);
        quad.TopRight = view.ViewToScreen(tr);
        quad.TopLeft = view.ViewToScreen(tl);
        return true;
    }
}
