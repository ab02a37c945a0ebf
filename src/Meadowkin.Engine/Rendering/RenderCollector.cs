using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Turns the registered cameras and renderers into a frame's <see cref="DrawList"/>: cameras in depth
/// order; per camera the renderers it sees, culled to its rectangle and sorted by material queue, sorting
/// layer, sorting order, distance along the sort axis (further first) and creation order. Its buffers are
/// reused, so a steady scene allocates nothing.
/// </summary>
public sealed class RenderCollector
{
    readonly RenderSink _sink = new();
    Camera[] _cameras = new Camera[4];
    // Sort keys and the candidates they order; primitive keys sort without allocating.
    UInt128[] _keys = new UInt128[256];
    int[] _order = new int[256];
    Candidate[] _candidates = new Candidate[256];

    public void Collect(Engine engine, DrawList list)
    {
        list.Begin(engine.Screen.Width, engine.Screen.Height, engine.Clock.FrameCount);
        int cameraCount = SortCameras(engine.Rendering.Cameras);
        for (int i = 0; i < cameraCount; i++)
        {
            var camera = _cameras[i];
            _cameras[i] = null!;
            var view = new CameraView(camera, list.ScreenWidth, list.ScreenHeight);
            if (view.IsEmpty) continue;
            DrawCamera(engine.Rendering.Renderers, camera, view, list);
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
        Array.Sort(_keys, _order, 0, count);

        _sink.BeginCamera(list, camera, view);
        for (int i = 0; i < count; i++)
        {
            ref var candidate = ref _candidates[_order[i]];
            _sink.BeginRenderer(candidate.Renderer, candidate.LocalToView);
            try { candidate.Renderer.Draw(_sink); }
            catch (Exception ex) { Log.Exception(ex); }
            candidate.Renderer = null!;
        }

        for (int e = 0; e < effectList.Count; e++)
        {
            var effect = effectList[e];
            if (!effect.IsDrawable) continue;
            ref var pass = ref list.Add(DrawCommandKind.Effect, camera);
            pass.Material = effect.Material;
            pass.PixelRect = view.PixelRect;
        }

        ref var end = ref list.Add(DrawCommandKind.EndCamera, camera);
        end.PixelRect = view.PixelRect;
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
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            if (!r.TryGetLocalBounds(out var min, out var max)) continue;
            var localToWorld = r.Transform.LocalToWorld;
            var localToView = localToWorld * worldToView;
            if (!RenderSink.Project(localToView, view, min, max, out var quad)) continue;
            if (!quad.BoundingRect.Overlaps(pixels)) continue;

            float distance = mode switch
            {
                TransparencySortMode.Orthographic => localToView.M43,
                TransparencySortMode.Perspective => new Vector3(localToView.M41, localToView.M42, localToView.M43).Length(),
                _ => Vector3.Dot(localToWorld.Translation, axis),
            };
            int queue = r.Material is { } m ? m.RenderQueue : Material.TransparentQueue;

            _candidates[count].Renderer = r;
            _candidates[count].LocalToView = localToView;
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
        public Matrix4x4 LocalToView;
    }
}
