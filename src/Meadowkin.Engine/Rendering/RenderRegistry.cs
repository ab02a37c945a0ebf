/*
 * Tracks what one engine currently draws, for RenderCollector to read while it builds a frame.
 * Renderers and cameras carry their own index in RegistrySlot, negative when not registered, so a
 * repeated Add or Remove does nothing and removal needs no search. Renderers are packed without
 * regard to order, while cameras and overlays keep theirs.
 */
namespace Meadowkin.Engine;

/// <summary>One engine's enabled cameras and renderers, kept as they are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    readonly Engine _engine;
    Renderer[] _renderers = new Renderer[256];
    int _rendererCount;
    readonly List<Camera> _cameras = [];
    readonly List<IScreenOverlay> _overlays = [];

    internal RenderRegistry(Engine engine) => _engine = engine;

    public int RendererCount => _rendererCount;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Tag == Camera.MainCameraTag) return _cameras[i];
            return null;
        }
    }

    /// <summary>Overlays drawn after the cameras, in ascending order (equal orders in the order they were added).</summary>
    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    public void AddOverlay(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (_overlays.Contains(overlay)) return;
        // OverlayOrder is read only during insertion, so changing it later does not move the
        // overlay. Stepping back past greater orders only puts equals last: adding 5 to 0, 5, 9
        // inserts at index 2.
        int i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].OverlayOrder > overlay.OverlayOrder) i--;
        _overlays.Insert(i, overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>Registered renderers in no particular order.</summary>
    internal ReadOnlySpan<Renderer> Renderers => _renderers.AsSpan(0, _rendererCount);

    internal void Add(Renderer r)
    {
        if (r.RegistrySlot >= 0) return;
        if (_rendererCount == _renderers.Length) Array.Resize(ref _renderers, _renderers.Length * 2);
        r.RegistrySlot = _rendererCount;
        _renderers[_rendererCount++] = r;
    }

    internal void Remove(Renderer r)
    {
        int slot = r.RegistrySlot;
        if (slot < 0) return;
        // The last renderer fills the hole, so nothing shifts: removing slot 1 of 5 moves slot 4
        // to 1. When r is itself the last, it gets its old slot back for a moment, which is why
        // the reset to -1 comes at the end.
        var last = _renderers[--_rendererCount];
        _renderers[slot] = last;
        last.RegistrySlot = slot;
        _renderers[_rendererCount] = null!;
        r.RegistrySlot = -1;
    }

    internal void Add(Camera c)
    {
        if (c.RegistrySlot >= 0) return;
        c.RegistrySlot = _cameras.Count;
        _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (c.RegistrySlot < 0) return;
        _cameras.RemoveAt(c.RegistrySlot);
        // Later cameras moved down by one and need new slots. The loop starts from c's own slot,
        // so that is cleared only afterwards.
        for (int i = c.RegistrySlot; i < _cameras.Count; i++) _cameras[i].RegistrySlot = i;
        c.RegistrySlot = -1;
    }

    public override string ToString() => $"{_cameras.Count} cameras, {_rendererCount} renderers ({_engine.Backend.Name})";
}
