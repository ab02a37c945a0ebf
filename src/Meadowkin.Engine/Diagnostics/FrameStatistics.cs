using System.Diagnostics;

namespace Meadowkin.Engine;

/// <summary>What a backend can tell about the frame it drew.</summary>
public interface IDrawStatistics
{
    /// <summary>Draw calls of the last frame drawn.</summary>
    int DrawCalls { get; }
}

/// <summary>
/// A developer's measure of the frames, apart from the engine's own reporting (which the start-up switches off):
/// while <see cref="Enabled"/>, each <see cref="Engine.Tick"/> is timed from input to the drawn and presented frame,
/// with the bytes it allocated on the engine's thread and the backend's draw calls; collections are counted from
/// the moment it was enabled. Frame times go into a fixed histogram (for the 95th percentile of the whole run) and
/// a ring of the last <see cref="RecentFrames"/> (for the overlay). Recording allocates nothing.
/// </summary>
public sealed class FrameStatistics
{
    public const int RecentFrames = 120;
    const double BucketMs = 0.05;
    const int Buckets = 5000; // up to 250 ms; the last bucket holds everything slower

    readonly Engine _engine;
    readonly int[] _histogram = new int[Buckets];
    readonly double[] _recent = new double[RecentFrames];
    readonly double[] _sorted = new double[RecentFrames];
    long _startTicks, _startBytes;
    int _recentCount, _recentNext;
    long _drawCallSum;
    bool _enabled;
    readonly int[] _collectionsAtStart = new int[3];

    internal FrameStatistics(Engine engine) => _engine = engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            if (value) Reset();
        }
    }

    public long Frames { get; private set; }
    public double MeanMs => Frames == 0 ? 0 : TotalMs / Frames;
    public double TotalMs { get; private set; }
    public double MaxMs { get; private set; }
    /// <summary>Frames that allocated anything on the engine's thread, and their bytes.</summary>
    public long AllocatingFrames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public long MaxAllocatedBytes { get; private set; }
    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    public long LastAllocatedBytes { get; private set; }
    public double LastMs { get; private set; }
    /// <summary>The backend's draw calls of the last frame; −1 for a backend that does not tell.</summary>
    public int LastDrawCalls { get; private set; } = -1;
    public int MaxDrawCalls { get; private set; }
    public double MeanDrawCalls => Frames == 0 || LastDrawCalls < 0 ? 0 : (double)_drawCallSum / Frames;

    /// <summary>Collections of generation 0, 1 or 2 since recording began.</summary>
    public int Collections(int generation) => GC.CollectionCount(generation) - _collectionsAtStart[generation];

    /// <summary>The frame time below which <paramref name="fraction"/> of the run's frames fall, to the next 0.05 ms.</summary>
    public double PercentileMs(double fraction)
    {
        if (Frames == 0) return 0;
        long wanted = (long)Math.Ceiling(Frames * fraction), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= wanted) return Math.Round((i + 1) * BucketMs, 2);
        }
        return Buckets * BucketMs;
    }

    /// <summary>Mean and 95th percentile of the last <see cref="RecentFrames"/> frames (or fewer at the start).</summary>
    public (double MeanMs, double P95Ms) Recent()
    {
        int n = _recentCount;
        if (n == 0) return (0, 0);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            _sorted[i] = _recent[i];
            sum += _recent[i];
        }
        Array.Sort(_sorted, 0, n);
        int at = Math.Min(n - 1, (int)Math.Ceiling(n * 0.95) - 1);
        return (sum / n, _sorted[at]);
    }

    /// <summary>Scene objects now: the roots of the loaded scenes and of those kept across scenes, with all their children.</summary>
    public int SceneObjects()
    {
        var scenes = _engine.Scenes;
        return Count(scenes.Roots) + Count(scenes.KeptRoots);

        static int Count(IReadOnlyList<SceneObject> roots)
        {
            int n = 0;
            for (int i = 0; i < roots.Count; i++) n += Subtree(roots[i].Transform);
            return n;
        }

        static int Subtree(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++) n += Subtree(t.GetChild(i));
            return n;
        }
    }

    /// <summary>Creatures now, counted as the animators the animation pass runs (every creature has one).</summary>
    public int Creatures() => _engine.Animation.AnimatorCount;

    void Reset()
    {
        Array.Clear(_histogram);
        Frames = 0;
        TotalMs = MaxMs = LastMs = 0;
        AllocatingFrames = AllocatedBytes = MaxAllocatedBytes = LastAllocatedBytes = 0;
        _drawCallSum = 0;
        MaxDrawCalls = 0;
        LastDrawCalls = -1;
        _recentCount = _recentNext = 0;
        for (int g = 0; g < 3; g++) _collectionsAtStart[g] = GC.CollectionCount(g);
    }

    internal void BeginFrame()
    {
        if (!_enabled) return;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    internal void EndFrame()
    {
        if (!_enabled) return;
        double ms = Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        Frames++;
        TotalMs += ms;
        LastMs = ms;
        if (ms > MaxMs) MaxMs = ms;
        int bucket = (int)(ms / BucketMs);
        _histogram[bucket < 0 ? 0 : bucket >= Buckets ? Buckets - 1 : bucket]++;
        _recent[_recentNext] = ms;
        _recentNext = (_recentNext + 1) % RecentFrames;
        if (_recentCount < RecentFrames) _recentCount++;
        LastAllocatedBytes = bytes;
        if (bytes > 0)
        {
            AllocatingFrames++;
            AllocatedBytes += bytes;
            if (bytes > MaxAllocatedBytes) MaxAllocatedBytes = bytes;
        }
        if (_engine.Backend is IDrawStatistics draws)
        {
            LastDrawCalls = draws.DrawCalls;
            _drawCallSum += LastDrawCalls;
            if (LastDrawCalls > MaxDrawCalls) MaxDrawCalls = LastDrawCalls;
        }
    }
}
