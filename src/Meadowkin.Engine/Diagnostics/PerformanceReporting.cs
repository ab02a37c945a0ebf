using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meadowkin.Engine;

/// <summary>
/// The engine's frame-time report: while <see cref="enabled"/> (not by default) every frame's time is
/// counted into a fixed histogram, and at quit a summary (frames, mean, minimum, maximum, 95th percentile,
/// frames slower than 1/30 s) replaces <see cref="FileName"/> in the user data. Nothing is allocated per frame.
/// </summary>
public sealed class PerformanceReporting
{
    public const string FileName = "engine-performance.json";
    const int Buckets = 250; // whole milliseconds; the last bucket holds everything slower
    const double SlowFrameSeconds = 1.0 / 30;

    readonly Engine _engine;
    readonly int[] _histogram = new int[Buckets];
    long _frames, _slow;
    double _sum, _min = double.MaxValue, _max;

    internal PerformanceReporting(Engine engine) => _engine = engine;

    public bool enabled { get; set; }

    public long Frames => _frames;

    internal void RecordFrame(double seconds)
    {
        if (!enabled) return;
        _frames++;
        _sum += seconds;
        if (seconds < _min) _min = seconds;
        if (seconds > _max) _max = seconds;
        if (seconds > SlowFrameSeconds) _slow++;
        int bucket = (int)(seconds * 1000);
        _histogram[bucket < 0 ? 0 : bucket >= Buckets ? Buckets - 1 : bucket]++;
    }

    /// <summary>The frame time in milliseconds below which <paramref name="fraction"/> of the frames fall (to the next whole millisecond).</summary>
    public double PercentileMs(double fraction)
    {
        if (_frames == 0) return 0;
        long wanted = (long)Math.Ceiling(_frames * fraction), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= wanted) return i + 1;
        }
        return Buckets;
    }

    internal void WriteAtQuit()
    {
        if (!enabled || _frames == 0) return;
        var path = Path.Combine(_engine.Paths.DataFolder, FileName);
        var report = new JsonObject
        {
            ["frames"] = _frames,
            ["meanMs"] = Math.Round(_sum / _frames * 1000, 3),
            ["minMs"] = Math.Round(_min * 1000, 3),
            ["maxMs"] = Math.Round(_max * 1000, 3),
            ["p95Ms"] = PercentileMs(0.95),
            ["slowFrames"] = _slow,
            ["writtenUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(report, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The performance report could not be written to '{path}': {e.Message}");
        }
    }
}
