using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Something drawn by cameras: ordered by sorting layer, then <see cref="SortingOrder"/>, then distance
/// along the camera's transparency sort axis. Enabled renderers of active objects are registered with
/// <see cref="Engine.Rendering"/>, so drawing never walks the scene tree.
/// </summary>
public abstract class Renderer : Behaviour
{
    static int _created;
    int _sortingLayerId;
    int _sortingOrder;

    protected Renderer() => StableId = (uint)Interlocked.Increment(ref _created);

    /// <summary>Creation order; the last tie-breaker of sorting, so equal renderers keep a steady order.</summary>
    internal uint StableId { get; }

    internal int RegistrySlot = -1;
    /// <summary>Its transform, held so drawing reaches it in one step.</summary>
    internal Transform CachedTransform = null!;

    public int SortingLayerId
    {
        get => _sortingLayerId;
        set
        {
            if ((uint)value >= (uint)SortingLayer.LayerCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: no sorting layer has id {value}.");
            _sortingLayerId = value;
        }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IdToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToId(value);
    }

    /// <summary>Order within the sorting layer, in [-32768, 32767]; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>The material to draw with; null draws with the default sprite shader.</summary>
    public Material? Material { get; set; }

    /// <summary>Per-renderer shader inputs laid over the material's.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    /// <summary>True while it is registered for drawing (enabled, on an active object).</summary>
    public bool IsVisibleToCameras => RegistrySlot >= 0;

    /// <summary>World-space box around what it draws (empty at its position when it draws nothing).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!TryGetLocalBounds(out var min, out var max)) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            var b = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            var c = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            var d = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    /// <summary>The local-space rectangle (z = 0) this renderer draws into; false when there is nothing to draw.</summary>
    protected internal abstract bool TryGetLocalBounds(out Vector2 min, out Vector2 max);

    /// <summary>Writes this renderer's quads, in local space, for one camera.</summary>
    protected internal abstract void Draw(RenderSink sink);

    /// <summary>
    /// Renderers that draw exactly one quad (sprites, meshes) describe it here, so the collector takes it
    /// while culling and does not visit them a second time; the others return false and draw in <see cref="Draw"/>.
    /// </summary>
    internal virtual bool TryGetQuad(out LocalQuad quad)
    {
        quad = default;
        return false;
    }

    internal override void Activated()
    {
        CachedTransform = Transform;
        Engine.Rendering.Add(this);
    }

    internal override void Deactivated() => Engine.Rendering.Remove(this);
}

/// <summary>One textured quad in a renderer's local space (z = 0).</summary>
internal struct LocalQuad
{
    public Texture2D? Texture;
    /// <summary>(u0, v0, u1, v1): left, top, right, bottom.</summary>
    public Vector4 Uv;
    public Vector2 Min, Max;
    public Color Color;
}
