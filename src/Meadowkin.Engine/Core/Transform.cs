/*
 * Keeps the scene tree and computes world placement from local position, rotation and scale. The
 * setters call MarkDirty, which invalidates this transform and its descendants, and LocalToWorld
 * rebuilds the matrix at the next read, dirty ancestors first. SetParent relinks the node, can
 * rewrite the local values to hold the world placement, and tells the SceneObject last. Nodes
 * without a parent are listed by Engine.Scenes, so linking and sibling order take one path for
 * roots and another for children.
 */
using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Position, rotation (degrees about the view axis) and scale of a scene object, relative to its parent.
/// World values are computed on demand and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = [];
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _dirty = true;

    /// <summary>Bumped whenever this transform or one above it moves; renderers use it to skip work.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // Vectors are rows here, so the leftmost matrix applies first: scale, rotate, then
                // move. With scale 2, rotation 90 and position (5,0,0), the local point (1,0,0)
                // becomes (2,0,0), then (0,2,0), then (5,2,0).
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateRotationZ(_localRotation * (MathF.PI / 180f))
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A scale of zero on an axis leaves no inverse, and the identity matrix is used instead. The
    /// inverse is computed again at each read.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public float Rotation
    {
        // Angles are added without wrapping: 270 under a parent at 180 reads as 450.
        get => _parent is null ? _localRotation : _parent.Rotation + _localRotation;
        set => LocalRotation = _parent is null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void Translate(Vector3 delta) => LocalPosition = _localPosition + delta;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Starts at the new parent itself, so parenting a transform to itself is refused too. Both
        // checks come before any change, and a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        if (parent != null && !ReferenceEquals(parent.Engine, Engine))
            throw new InvalidOperationException("Cannot parent across engines.");

        // Taken before the relinking, because these getters go through the old parent.
        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        if (_parent is null) Engine.Scenes.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) Engine.Scenes.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (keepWorldPosition)
        {
            _localRotation = parent is null ? worldRot : worldRot - parent.Rotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local scale 0.5.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            MarkDirty();
            Position = worldPos;
        }
        else
        {
            // The local values stay, but they now mean another place in the world, so the cached
            // matrices must go.
            MarkDirty();
        }
        // Last, because activation events may run handlers that read the new parent and placement.
        SceneObject.ParentChanged();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept as the local one
    /// instead of becoming infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? Engine.Scenes.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Engine.Scenes.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        // Clamped against the count after removal: with three children, int.MaxValue becomes 2,
        // the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', e.g. "Panel/Button/Label".
    /// Each step matches a direct child by name; inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        int start = 0;
        // The equal case lets a path with a trailing slash, such as "A/", run one more pass that
        // finds an empty segment and ends. Empty segments are skipped, and an empty path returns
        // this transform.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                var segment = path.AsSpan(start, end - start);
                Transform? next = null;
                // The first child with the name is taken, without going back: if it lacks the next
                // segment, a later child of the same name is not tried.
                foreach (var child in current._children)
                    if (segment.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of every descendant by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public string Path => _parent is null ? SceneObject.Name : _parent.Path + "/" + SceneObject.Name;

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Descendants cache matrices built from this one, so they must be marked too. Those
        // already dirty still need their Version raised.
        foreach (var child in _children) child.MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) Engine.Scenes.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = null;
    }

    internal void AttachAsRoot() => Engine.Scenes.AddRoot(SceneObject);
}
