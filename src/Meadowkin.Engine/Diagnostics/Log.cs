/*
 * Passes log lines to the captures of the calling thread and then to the shared sinks. Write
 * builds the entry, adds it to the captures whatever its level, drops it if it is below
 * MinimumLevel and otherwise calls the sinks in the order they were added. The sink array is
 * replaced and never changed in place, so Write takes no lock; a sink that needs one brings its
 * own, as FileLogSink does.
 */
namespace Meadowkin.Engine;

/// <summary>
/// The order matters: the MinimumLevel filter and the console's choice of stream compare these
/// values.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Sinks are process-wide; captures are per thread so tests running side by side
/// see only their own lines.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [];
    /// <summary>
    /// Created by Capture on first use, because an initializer on a ThreadStatic field runs on one
    /// thread only.
    /// </summary>
    [ThreadStatic] static List<LogCapture>? _captures;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        var captures = _captures;
        if (captures != null)
            for (int i = 0; i < captures.Count; i++) captures[i].Add(entry);
        if (level < MinimumLevel) return;
        // One read of the field gives this loop a fixed array, even if a sink is added or removed
        // meanwhile.
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(entry); }
            catch (Exception) { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>Records every line logged on the calling thread until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        (_captures ??= []).Add(capture);
        return capture;
    }

    /// <summary>
    /// Searches the calling thread's list, so a capture must be disposed on the thread that began
    /// it.
    /// </summary>
    internal static void EndCapture(LogCapture capture) => _captures?.Remove(capture);
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = [];
    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);
    public IEnumerable<string> At(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    internal void Add(in LogEntry entry) => _entries.Add(entry);
    public void Dispose() => Log.EndCapture(this);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine($"[{Label(entry.Level)}] {entry.Message}");
    }

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>Appends lines to a file; the file is flushed after every line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string path)
    {
        // Made absolute first, so a bare file name yields the current directory instead of an
        // empty one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Earlier content is kept, others may read the file while it is open, and no byte order
        // mark is written.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogEntry entry)
    {
        // Threads share one writer, which is not thread-safe, so the lock keeps lines whole.
        lock (_gate) _writer.WriteLine($"{entry.Utc:O} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}");
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
