using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Turns the registered cameras and renderers into a frame's <see cref="DrawList"/>: cameras in depth
/// order; per camera the renderers it sees, culled to its rectangle and sorted by material queue, sorting
/// layer, sorting order, distance along the sort axis (further first) and creation order. Its buffers are
/// reused, so a steady scene allocates nothing, and a scene whose order did not change is not sorted again.
/// </summary>
public sealed class RenderCollector
{
    readonly RenderSink _sink = new();
    readonly OverlaySink _overlaySink = new();
    Camera[] _cameras = new Camera[4];
    // Sort keys and the candidates they order; primitive keys sort without allocating.
    UInt128[] _keys = new UInt128[256];
    int[] _order = new int[256];
    Candidate[] _candidates = new Candidate[256];

    public void Collect(Engine engine, DrawList list)
    {
        list.Begin(engine.Screen.Width, engine.Screen.Height, engine.Clock.FrameCount);
        try
        {
            int cameraCount = SortCameras(engine.Rendering.Cameras);
            for (int i = 0; i < cameraCount; i++)
            {
                var camera = _cameras[i];
                _cameras[i] = null!;
                var view = new CameraView(camera, list.ScreenWidth, list.ScreenHeight);
                if (view.IsEmpty) continue;
                DrawCamera(engine.Rendering.Renderers, camera, view, list);
            }
            DrawOverlays(engine.Rendering.Overlays, list);
        }
        finally { list.End(); }
    }

    void DrawOverlays(IReadOnlyList<IScreenOverlay> overlays, DrawList list)
    {
        _overlaySink.Begin(list);
        for (int i = 0; i < overlays.Count; i++)
        {
            list.Add(DrawCommandKind.BeginOverlay, null);
            try { overlays[i].DrawOverlay(_overlaySink); }
            catch (Exception ex) { Log.Exception(ex); }
            list.Add(DrawCommandKind.EndOverlay, null);
        }
    }

    int SortCameras(IReadOnlyList<Camera> cameras)
    {
        int n = cameras.Count;
        if (_cameras.Length < n) _cameras = new Camera[Math.Max(n, _cameras.Length * 2)];
        // Insertion sort: few cameras, and equal depths keep their enable order.
        for (int i = 0; i < n; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        return n;
    }

    void DrawCamera(ReadOnlySpan<Renderer> renderers, Camera camera, in CameraView view, DrawList list)
    {
        int effects = 0;
        var effectList = camera.Effects;
        for (int e = 0; e < effectList.Count; e++)
            if (effectList[e].IsDrawable) effects++;

        ref var begin = ref list.Add(DrawCommandKind.BeginCamera, camera);
        begin.PixelRect = view.PixelRect;
        begin.ClearFlags = camera.ClearFlags;
        begin.Color = camera.BackgroundColor;
        begin.EffectCount = effects;

        int count = Gather(renderers, camera, view);
        Sort(camera, count);

        _sink.BeginCamera(list, camera, view);
        for (int i = 0; i < count; i++)
        {
            ref var candidate = ref _candidates[_order[i]];
            // Candidates hold all a single quad needs, so the renderer is not visited again.
            if (candidate.Single) _sink.Projected(candidate.Renderer, candidate.Material, candidate.Properties, candidate.Quad, candidate.Local);
            else
            {
                _sink.BeginRenderer(candidate.Renderer, candidate.ToView);
                try { candidate.Renderer.Draw(_sink); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            candidate.Renderer = null!;
            candidate.Material = null;
            candidate.Properties = null;
            candidate.Local.Texture = null;
        }

        for (int e = 0; e < effectList.Count; e++)
        {
            var effect = effectList[e];
            if (!effect.IsDrawable) continue;
            ref var pass = ref list.Add(DrawCommandKind.Effect, camera);
            pass.Material = effect.Material;
            pass.PixelRect = view.PixelRect;
            pass.ReadsImage = effect.ReadsImage;
            pass.Blend = effect.LayerBlend ?? DrawBlend.Opaque;
        }

        ref var end = ref list.Add(DrawCommandKind.EndCamera, camera);
        end.PixelRect = view.PixelRect;
    }

    /// <summary>
    /// Orders the gathered candidates. Keys name their renderer (its creation order is in them), so keys
    /// equal to last frame's, in the same gathering order, mean last frame's order still holds.
    /// </summary>
    void Sort(Camera camera, int count)
    {
        var last = camera.LastSort ??= new SortMemory();
        if (last.Count == count && _keys.AsSpan(0, count).SequenceEqual(last.Keys.AsSpan(0, count)))
        {
            last.Order.AsSpan(0, count).CopyTo(_order);
            return;
        }
        if (last.Keys.Length < count)
        {
            last.Keys = new UInt128[_keys.Length];
            last.Order = new int[_keys.Length];
        }
        _keys.AsSpan(0, count).CopyTo(last.Keys);
        Array.Sort(_keys, _order, 0, count);
        _order.AsSpan(0, count).CopyTo(last.Order);
        last.Count = count;
    }

    /// <summary>Fills the candidates this camera sees and their sort keys; returns how many.</summary>
    int Gather(ReadOnlySpan<Renderer> renderers, Camera camera, in CameraView view)
    {
        if (_candidates.Length < renderers.Length)
        {
            int size = Math.Max(renderers.Length, _candidates.Length * 2);
            _candidates = new Candidate[size];
            _keys = new UInt128[size];
            _order = new int[size];
        }
        int mask = camera.CullingMask;
        var mode = camera.TransparencySortMode;
        if (mode == TransparencySortMode.Default)
            mode = view.Orthographic ? TransparencySortMode.Orthographic : TransparencySortMode.Perspective;
        var axis = camera.TransparencySortAxis;
        var worldToView = view.WorldToView;
        var pixels = view.PixelRect;

        int count = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (mask != -1 && (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            bool single = r.TryGetQuad(out var local);
            Vector2 min, max;
            if (single)
            {
                min = local.Min;
                max = local.Max;
            }
            else if (!r.TryGetLocalBounds(out min, out max)) continue;
            var localToWorld = r.CachedTransform.LocalToWorld;
            var localToView = localToWorld * worldToView;
            var toView = new LocalToView(localToView);
            if (!RenderSink.Project(toView, view, min, max, out var quad)) continue;
            if (!quad.BoundingRect.Overlaps(pixels)) continue;

            float distance = mode switch
            {
                TransparencySortMode.Orthographic => localToView.M43,
                TransparencySortMode.Perspective => new Vector3(localToView.M41, localToView.M42, localToView.M43).Length(),
                _ => Vector3.Dot(localToWorld.Translation, axis),
            };
            var material = r.Material;
            int queue = material is null ? Material.TransparentQueue : material.RenderQueue;

            ref var candidate = ref _candidates[count];
            candidate.Renderer = r;
            candidate.ToView = toView;
            candidate.Single = single;
            candidate.Quad = quad;
            candidate.Local = local;
            candidate.Material = material;
            candidate.Properties = r.PropertyBlock;
            ulong hi = ((ulong)(uint)Math.Clamp(queue, 0, 0xFFFF) << 48)
                | ((ulong)(uint)r.SortingLayerId << 32)
                | ((ulong)(uint)(r.SortingOrder + 0x8000) << 16);
            // Further first, then creation order: every key is distinct, so the order is total.
            ulong lo = ((ulong)~OrderedBits(distance) << 32) | r.StableId;
            _keys[count] = new UInt128(hi, lo);
            _order[count] = count;
            count++;
        }
        return count;
    }

    /// <summary>Float bits whose unsigned order is the numeric order.</summary>
    static uint OrderedBits(float f)
    {
        if (float.IsNaN(f)) f = 0f;
        uint bits = BitConverter.SingleToUInt32Bits(f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    struct Candidate
    {
        public Renderer Renderer;
        public LocalToView ToView;
        public bool Single;
        public ScreenQuad Quad;
        public LocalQuad Local;
        public Material? Material;
        public MaterialPropertyBlock? Properties;
    }
}

/// <summary>A camera's last sort: the keys as gathered and the order they sorted into.</summary>
internal sealed class SortMemory
{
    public UInt128[] Keys = [];
    public int[] Order = [];
    public int Count = -1;
}
