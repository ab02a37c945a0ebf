using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

public partial class GObject
{
    Matrix3x2 _matrix = Matrix3x2.Identity;
    bool _matrixDirty = true;

    internal void InvalidateMatrix() => _matrixDirty = true;

    /// <summary>Local space to the parent's content space (before the parent's scroll and margin offset).</summary>
    internal Matrix3x2 LocalMatrix
    {
        get
        {
            if (_matrixDirty)
            {
                float px = _pivotX * _width, py = _pivotY * _height;
                float ox = _pivotAsAnchor ? _x - px : _x, oy = _pivotAsAnchor ? _y - py : _y;
                if (_scaleX == 1 && _scaleY == 1 && _rotation == 0)
                    _matrix = Matrix3x2.CreateTranslation(ox, oy);
                else
                    _matrix = Matrix3x2.CreateTranslation(-px, -py)
                        * Matrix3x2.CreateScale(_scaleX, _scaleY)
                        * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f))
                        * Matrix3x2.CreateTranslation(px + ox, py + oy);
                _matrixDirty = false;
            }
            return _matrix;
        }
    }

    /// <summary>Local space to the parent's local space (scroll and margin included).</summary>
    internal Matrix3x2 ToParentMatrix
    {
        get
        {
            var m = LocalMatrix;
            if (parent != null)
            {
                var offset = parent.ContainerOffset;
                m.M31 += offset.X;
                m.M32 += offset.Y;
            }
            return m;
        }
    }

    /// <summary>A point of this object in UI root coordinates (design pixels, y down).</summary>
    public Vector2 LocalToRoot(Vector2 point)
    {
        for (GObject? o = this; o != null && o is not GRoot; o = o.parent)
            point = Vector2.Transform(point, o.ToParentMatrix);
        return point;
    }

    public Vector2 RootToLocal(Vector2 point)
    {
        Matrix3x2.Invert(LocalToRootMatrix(), out var inverse);
        return Vector2.Transform(point, inverse);
    }

    internal Matrix3x2 LocalToRootMatrix()
    {
        var m = Matrix3x2.Identity;
        for (GObject? o = this; o != null && o is not GRoot; o = o.parent)
            m *= o.ToParentMatrix;
        return m;
    }

    /// <summary>A point of this object in screen pixels, measured from the top-left corner of the window.</summary>
    public Vector2 LocalToGlobal(Vector2 point) => LocalToRoot(point) * UIRuntime.Current.contentScaleFactor;

    public Vector2 GlobalToLocal(Vector2 point) => RootToLocal(point / UIRuntime.Current.contentScaleFactor);

    /// <summary>A point of this object in the space of <paramref name="targetSpace"/> (the root when null).</summary>
    public Vector2 TransformPoint(Vector2 point, GObject? targetSpace)
    {
        var inRoot = LocalToRoot(point);
        return targetSpace is null or GRoot ? inRoot : targetSpace.RootToLocal(inRoot);
    }

    public Rect TransformRect(Rect rect, GObject? targetSpace)
    {
        var a = TransformPoint(rect.Min, targetSpace);
        var b = TransformPoint(new Vector2(rect.XMax, rect.Y), targetSpace);
        var c = TransformPoint(rect.Max, targetSpace);
        var d = TransformPoint(new Vector2(rect.X, rect.YMax), targetSpace);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The deepest touchable object under a point of this object's local space, or null.</summary>
    internal virtual GObject? HitTest(Vector2 local) =>
        local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;

    /// <summary>Draws the object and what it contains with the state of its parent.</summary>
    internal void PaintTree(UIPainter painter)
    {
        if (!_visible || !_internalVisible || _alpha <= 0) return;
        var saved = painter.State;
        var owner = painter.Owner;
        painter.State.Matrix = ToParentMatrix * painter.State.Matrix;
        painter.State.Alpha *= _alpha;
        if (_grayed) painter.State.Grayed = true;
        if (_filter is ColorFilter f) painter.State.Filter = f;
        if (_blendMode != BlendMode.Normal) painter.State.Blend = ToDrawBlend(_blendMode);
        if (!painter.IsCulled && (this is GComponent || painter.Overlaps(0, 0, _width, _height)))
        {
            painter.Owner = this;
            Paint(painter);
            if (onUpdate != null) RaiseUpdate(painter);
        }
        painter.State = saved;
        painter.Owner = owner;
    }

    /// <summary>Draws the object in the painter's current space, ignoring its own position (world panels).</summary>
    internal void PaintContentOnly(UIPainter painter)
    {
        if (!_visible || _alpha <= 0) return;
        painter.State.Alpha *= _alpha;
        if (_grayed) painter.State.Grayed = true;
        if (_filter is ColorFilter f) painter.State.Filter = f;
        painter.Owner = this;
        Paint(painter);
        if (onUpdate != null) RaiseUpdate(painter);
    }

    /// <summary>Once a frame while drawn, after what the object shows: custom drawing and per-frame work.</summary>
    public Action<UpdateContext>? onUpdate;

    void RaiseUpdate(UIPainter painter)
    {
        var context = painter.Context;
        context.target = this;
        onUpdate!(context);
    }

    /// <summary>Draws what the object itself shows, in its local space.</summary>
    internal virtual void Paint(UIPainter painter) { }

    static DrawBlend ToDrawBlend(BlendMode mode) => mode switch
    {
        BlendMode.Add => DrawBlend.Additive,
        BlendMode.Multiply => DrawBlend.Multiply,
        BlendMode.Screen => DrawBlend.Screen,
        BlendMode.None => DrawBlend.Opaque,
        BlendMode.Erase => DrawBlend.Erase,
        _ => DrawBlend.Alpha,
    };

    void NotifyDependentsMoved(float dx, float dy)
    {
        var list = _relationDependents;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].TargetMoved(dx, dy);
    }

    void NotifyDependentsResized(float dw, float dh)
    {
        var list = _relationDependents;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].TargetResized(dw, dh);
    }
}
