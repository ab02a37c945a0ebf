using System.Diagnostics;
using System.Text.Json.Nodes;
using Meadowkin.Engine;

namespace Meadowkin.App;

/// <summary>
/// The launch's time line for the performance report: the moments the host marks and the lines the log writes
/// at information level and above, each in milliseconds since the process started (the system's start time of
/// the process, which also counts the runtime's own start before the program runs).
/// </summary>
internal sealed class StartupTimeline : ILogSink
{
    readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    readonly List<(double Ms, string What)> _moments = [];
    readonly object _gate = new();

    public void Mark(string what) => Add(DateTime.UtcNow, what);

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Info) Add(entry.Utc, entry.Message);
    }

    void Add(DateTime utc, string what)
    {
        lock (_gate) _moments.Add((Math.Round((utc - _processStart).TotalMilliseconds, 1), what));
    }

    public JsonArray ToJson()
    {
        var array = new JsonArray();
        lock (_gate)
            foreach (var (ms, what) in _moments) array.Add(new JsonObject { ["ms"] = ms, ["what"] = what });
        return array;
    }
}
