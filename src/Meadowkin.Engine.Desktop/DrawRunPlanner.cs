using System.Numerics;

namespace Meadowkin.Engine.Desktop;

/// <summary>What a quad needs bound to draw: quads with equal keys draw in one run of the batch.</summary>
internal readonly struct RunKey(uint texture, Material? material, MaterialPropertyBlock? properties, DrawBlend blend)
{
    public readonly uint Texture = texture;
    /// <summary>A custom-shader material, or null for the default shader.</summary>
    public readonly Material? Material = material;
    public readonly MaterialPropertyBlock? Properties = properties;
    public readonly DrawBlend Blend = blend;

    public bool Same(in RunKey o) =>
        Texture == o.Texture && Blend == o.Blend && ReferenceEquals(Material, o.Material) && ReferenceEquals(Properties, o.Properties);
}

/// <summary>
/// Orders a stretch of quads into as few runs of equal <see cref="RunKey"/> as the picture allows: a quad joins
/// the latest earlier run of its key when it overlaps nothing drawn in the runs after that one, so any two
/// quads that share a pixel still draw in their list order and the frame looks the same. A UI row of
/// panels, icons and labels from three textures thus draws in three runs instead of three per panel.
/// Runs' bounds are worked out only when a quad is checked against them.
/// </summary>
internal sealed class DrawRunPlanner
{
    /// <summary>How many runs back a quad looks for one of its key.</summary>
    public const int Reach = 32;

    int[] _next = new int[256];
    int[] _order = new int[256];
    Run[] _runs = new Run[64];
    int _runCount;

    public int RunCount => _runCount;

    /// <summary>The quads' indices in the order to draw them.</summary>
    public ReadOnlySpan<int> Plan(ReadOnlySpan<DrawCommand> quads, ReadOnlySpan<RunKey> keys)
    {
        int n = quads.Length;
        if (_next.Length < n)
        {
            _next = new int[Math.Max(n, _next.Length * 2)];
            _order = new int[_next.Length];
        }
        _runCount = 0;
        for (int i = 0; i < n; i++)
        {
            _next[i] = -1;
            ref readonly var key = ref keys[i];
            int target = -1;
            bool haveBounds = false;
            Rect bounds = default;
            int stop = Math.Max(0, _runCount - Reach);
            for (int r = _runCount - 1; r >= stop; r--)
            {
                ref var run = ref _runs[r];
                if (keys[run.First].Same(key))
                {
                    target = r;
                    break;
                }
                if (!haveBounds)
                {
                    bounds = quads[i].Quad.BoundingRect;
                    haveBounds = true;
                }
                if (Touch(BoundsOf(ref run, quads), bounds)) break;
            }
            if (target < 0) target = NewRun(i);
            else
            {
                ref var run = ref _runs[target];
                _next[run.Last] = i;
                run.Last = i;
            }
        }

        int o = 0;
        for (int r = 0; r < _runCount; r++)
            for (int i = _runs[r].First; i >= 0; i = _next[i]) _order[o++] = i;
        return new ReadOnlySpan<int>(_order, 0, n);
    }

    int NewRun(int first)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount] = new Run { First = first, Last = first, BoundedTo = -1 };
        return _runCount++;
    }

    /// <summary>The union of the run's quads' rectangles, extended over the quads added since it was last asked.</summary>
    Rect BoundsOf(ref Run run, ReadOnlySpan<DrawCommand> quads)
    {
        if (run.BoundedTo == run.Last) return run.Bounds;
        int i = run.BoundedTo < 0 ? run.First : _next[run.BoundedTo];
        var min = run.BoundedTo < 0 ? new Vector2(float.MaxValue) : run.Bounds.Min;
        var max = run.BoundedTo < 0 ? new Vector2(float.MinValue) : run.Bounds.Max;
        for (; i >= 0; i = _next[i])
        {
            var r = quads[i].Quad.BoundingRect;
            min = Vector2.Min(min, r.Min);
            max = Vector2.Max(max, r.Max);
        }
        run.Bounds = Rect.FromMinMax(min, max);
        run.BoundedTo = run.Last;
        return run.Bounds;
    }

    /// <summary>Overlap, counting rectangles that only touch: they may share the pixels of their common edge.</summary>
    static bool Touch(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    struct Run
    {
        public int First, Last;
        /// <summary>The last quad <see cref="Bounds"/> includes; -1 before any.</summary>
        public int BoundedTo;
        public Rect Bounds;
    }
}
