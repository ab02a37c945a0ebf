using System.Numerics;
using Meadowkin.Engine.Text;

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
    LocalToView _toView;

    internal void BeginCamera(DrawList list, Camera camera, in CameraView view)
    {
        _list = list;
        _camera = camera;
        _view = view;
    }

    internal void BeginRenderer(Renderer renderer, in LocalToView toView)
    {
        _renderer = renderer;
        _toView = toView;
    }

    public Camera Camera => _camera;

    /// <summary>Adds a quad spanning local <paramref name="min"/>..<paramref name="max"/>; a null texture is solid colour.</summary>
    public void Quad(Texture2D? texture, Vector4 uv, Vector2 min, Vector2 max, Color color)
    {
        if (!Project(_toView, _view, min, max, out var quad)) return;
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
        ref readonly var m = ref _toView;
        var bl = m.Origin + m.AxisX * bottomLeft.X + m.AxisY * bottomLeft.Y;
        var br = m.Origin + m.AxisX * bottomRight.X + m.AxisY * bottomRight.Y;
        var tr = m.Origin + m.AxisX * topRight.X + m.AxisY * topRight.Y;
        var tl = m.Origin + m.AxisX * topLeft.X + m.AxisY * topLeft.Y;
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

    /// <summary>Adds a glyph quad cut from an atlas page's coverage.</summary>
    public void Glyph(AtlasPage page, Vector4 uv, Vector2 min, Vector2 max, Color color)
    {
        if (!Project(_toView, _view, min, max, out var quad)) return;
        ref var c = ref _list.Add(DrawCommandKind.Glyph, _camera);
        Fill(ref c, quad, uv, color);
        c.Page = page;
    }

    /// <summary>A single-quad renderer's quad, projected already while culling.</summary>
    internal void Projected(Renderer renderer, Material? material, MaterialPropertyBlock? properties, in ScreenQuad quad, in LocalQuad local)
    {
        ref var c = ref _list.Add(DrawCommandKind.Quad, _camera);
        c.Renderer = renderer;
        c.Material = material;
        c.Properties = properties;
        c.Quad = quad;
        c.Uv = local.Uv;
        c.Color = local.Color;
        c.Texture = local.Texture;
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
    internal static bool Project(in LocalToView m, in CameraView view, Vector2 min, Vector2 max, out ScreenQuad quad)
    {
        var bl = m.Origin + m.AxisX * min.X + m.AxisY * min.Y;
        var br = m.Origin + m.AxisX * max.X + m.AxisY * min.Y;
        var tr = m.Origin + m.AxisX * max.X + m.AxisY * max.Y;
        var tl = m.Origin + m.AxisX * min.X + m.AxisY * max.Y;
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

/// <summary>The part of a local-to-view matrix that flat (z = 0) quads need: where local x and y go.</summary>
internal readonly struct LocalToView(in Matrix4x4 m)
{
    public readonly Vector3 Origin = new(m.M41, m.M42, m.M43);
    public readonly Vector3 AxisX = new(m.M11, m.M12, m.M13);
    public readonly Vector3 AxisY = new(m.M21, m.M22, m.M23);
}
