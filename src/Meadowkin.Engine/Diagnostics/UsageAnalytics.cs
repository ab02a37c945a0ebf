using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meadowkin.Engine;

/// <summary>
/// The engine's own usage counters: sessions, frames and scene loads, added at quit to the totals kept in
/// <see cref="FileName"/> of the user data, with a little about the device when allowed. Nothing leaves the
/// machine, and nothing is counted or written unless <see cref="enabled"/> is set (it is not by default).
/// </summary>
public sealed class UsageAnalytics
{
    public const string FileName = "engine-usage.json";

    readonly Engine _engine;
    bool _sessionStarted;

    internal UsageAnalytics(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += (_, _) => { if (Counting) SceneLoads++; };
    }

    /// <summary>The master switch: without it nothing is counted or written.</summary>
    public bool enabled { get; set; }

    /// <summary>Whether the totals record the operating system, processor count and screen size.</summary>
    public bool deviceStats { get; set; } = true;

    /// <summary>Whether the session starts by itself at the first frame; otherwise at <see cref="StartSession"/>.</summary>
    public bool initializeOnStartup { get; set; } = true;

    /// <summary>Leaves the device out of the totals whatever <see cref="deviceStats"/> says.</summary>
    public bool limitUserTracking { get; set; }

    public bool SessionStarted => _sessionStarted;
    public long Frames { get; private set; }
    public long SceneLoads { get; private set; }

    bool Counting => enabled && _sessionStarted;

    public void StartSession()
    {
        if (enabled) _sessionStarted = true;
    }

    internal void CountFrame()
    {
        if (!enabled) return;
        if (!_sessionStarted && initializeOnStartup) _sessionStarted = true;
        if (_sessionStarted) Frames++;
    }

    /// <summary>Adds this session to the totals file; a damaged totals file is set aside and counting starts again.</summary>
    internal void WriteAtQuit()
    {
        if (!Counting) return;
        var path = Path.Combine(_engine.Paths.DataFolder, FileName);
        var totals = ReadTotals(path);
        var file = new JsonObject
        {
            ["sessions"] = Total(totals, "sessions") + 1,
            ["frames"] = Total(totals, "frames") + Frames,
            ["sceneLoads"] = Total(totals, "sceneLoads") + SceneLoads,
            ["lastSessionUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        if (deviceStats && !limitUserTracking)
            file["device"] = new JsonObject
            {
                ["os"] = RuntimeInformation.OSDescription,
                ["processors"] = Environment.ProcessorCount,
                ["screen"] = $"{_engine.Screen.Width}x{_engine.Screen.Height}",
            };
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(file, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Usage analytics could not be written to '{path}': {e.Message}");
        }
    }

    static long Total(JsonObject? totals, string key) =>
        totals?[key] is JsonValue v && v.TryGetValue(out long n) && n >= 0 ? n : 0;

    static JsonObject? ReadTotals(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path)) is JsonObject o) return o;
            Log.Warning($"Usage analytics file '{path}' is not a JSON object; it is kept as '{SetAside(path)}' and the totals start again.");
        }
        catch (JsonException e)
        {
            Log.Warning($"Usage analytics file '{path}' is damaged ({e.Message}); it is kept as '{SetAside(path)}' and the totals start again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Usage analytics file '{path}' could not be read ({e.Message}); the totals start again.");
        }
        return null;
    }

    static string SetAside(string path)
    {
        var target = path + ".damaged";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged.{n}";
        try { File.Move(path, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{path} (it could not be moved: {e.Message})"; }
        return target;
    }
}
