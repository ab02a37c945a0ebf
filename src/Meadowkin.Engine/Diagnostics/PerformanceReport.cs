using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meadowkin.Engine;

/// <summary>
/// The performance overlay's figures for the whole run as a JSON file (the host's <c>--perf-report FILE</c>),
/// written when the application quits, replacing the file atomically. Draw calls are null for a backend that does
/// not count them (headless).
/// </summary>
public static class PerformanceReport
{
    /// <summary>
    /// Starts the measure and writes the report to <paramref name="path"/> when the application quits, with what
    /// <paramref name="more"/> adds to it (the host's time line of the launch).
    /// </summary>
    public static void WriteAtQuit(Engine engine, string path, Action<JsonObject>? more = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        engine.Statistics.Enabled = true;
        engine.Application.Quitting += () =>
        {
            var report = Build(engine);
            more?.Invoke(report);
            Write(report, path);
        };
    }

    public static JsonObject Build(Engine engine)
    {
        var s = engine.Statistics;
        return new JsonObject
        {
            ["backend"] = engine.Backend.Name,
            ["frames"] = s.Frames,
            ["frameMs"] = new JsonObject
            {
                ["mean"] = Math.Round(s.MeanMs, 3),
                ["p95"] = s.PercentileMs(0.95),
                ["max"] = Math.Round(s.MaxMs, 3),
            },
            ["drawCalls"] = s.LastDrawCalls < 0 ? null : new JsonObject
            {
                ["mean"] = Math.Round(s.MeanDrawCalls, 1),
                ["max"] = s.MaxDrawCalls,
                ["last"] = s.LastDrawCalls,
            },
            ["sceneObjects"] = s.SceneObjects(),
            ["creatures"] = s.Creatures(),
            ["allocation"] = new JsonObject
            {
                ["bytesPerFrame"] = Math.Round(s.AllocatedBytesPerFrame, 1),
                ["maxBytesInAFrame"] = s.MaxAllocatedBytes,
                ["framesThatAllocated"] = s.AllocatingFrames,
            },
            ["collections"] = new JsonObject
            {
                ["gen0"] = s.Collections(0),
                ["gen1"] = s.Collections(1),
                ["gen2"] = s.Collections(2),
            },
            ["writtenUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
    }

    static void Write(JsonObject report, string path)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(report, new JsonSerializerOptions { WriteIndented = true }));
            Log.Info($"Performance report written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The performance report could not be written to '{path}': {e.Message}");
        }
    }
}
