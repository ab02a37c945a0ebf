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

/// <summary>
/// Appends lines to a file, each written through at once so a crash loses nothing. When the file stops taking
/// lines (a full disk, a removed drive) the sink says so once on <c>warnings</c> and writes nothing more: the
/// game goes on with its other sinks.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly FileStream _stream;
    readonly TextWriter _warnings;
    readonly object _gate = new();
    bool _stopped;

    /// <summary>Opens <paramref name="path"/> for appending; a path that cannot be written is an <see cref="IOException"/> naming it.</summary>
    /// <param name="warnings">Where the one warning goes when writing fails; the console's error stream by default.</param>
    public FileLogSink(string path, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _warnings = warnings ?? Console.Error;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // No buffer of its own: a line that fails is not kept to fail again at the next write or at closing.
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new IOException($"The log file '{path}' cannot be written: {e.Message}", e);
        }
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        var bytes = Utf8.GetBytes($"{entry.Utc:O} [{ConsoleLogSink.Label(entry.Level)}] {entry.Message}{Environment.NewLine}");
        lock (_gate)
        {
            if (_stopped) return;
            try
            {
                _stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _stopped = true;
                _warnings.WriteLine($"[warn] The log file '{Path}' stopped taking lines ({e.Message}); the log goes on without it.");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            try { _stream.Dispose(); }
            catch (IOException) { }
        }
    }
}
