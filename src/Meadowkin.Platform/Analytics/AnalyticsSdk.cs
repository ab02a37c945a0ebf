using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Analytics;

/// <summary>
/// A local analytics SDK: each tracked event becomes one JSON line appended to a file in the user data,
/// <c>{"event":"...","time":"...","properties":{...}}</c>, its properties being the fixed super-properties,
/// then what the dynamic provider adds at that moment, then the event's own (later ones win). Nothing is
/// written, and the provider is not asked, unless "analytics.enabled" is set. One per process.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics-events.jsonl";

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static AnalyticsSdk? s_instance;

    public static AnalyticsSdk Instance => s_instance ??= new AnalyticsSdk();

    internal static void ResetForTests() => s_instance = null;

    readonly Dictionary<string, object?> _superProperties = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _merged = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> _line = new(512);
    IDynamicSuperProperties? _dynamic;

    AnalyticsSdk() { }

    public AnalyticsSettings Settings { get; set; } = new();

    public bool Enabled => Settings.Enabled;

    /// <summary>The events file; the running engine's user data folder unless set.</summary>
    public string FilePath
    {
        get => _filePath ?? Path.Combine(Meadowkin.Engine.Engine.Current.Paths.DataFolder, FileName);
        set => _filePath = Path.GetFullPath(value);
    }
    string? _filePath;

    /// <summary>Adds or replaces properties sent with every event.</summary>
    public void SetSuperProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var (key, value) in properties) _superProperties[key] = value;
    }

    public void ClearSuperProperties() => _superProperties.Clear();

    /// <summary>The provider asked for properties at every tracked event; null removes it.</summary>
    public void SetDynamicSuperPropertiesProvider(IDynamicSuperProperties? provider) => _dynamic = provider;

    /// <summary>Appends the event to the events file when analytics is enabled; a file that cannot be written is reported, never fatal.</summary>
    public void Track(string eventName, IReadOnlyDictionary<string, object?>? properties = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
        if (!Enabled) return;
        _merged.Clear();
        foreach (var (key, value) in _superProperties) _merged[key] = value;
        if (_dynamic != null)
        {
            try
            {
                if (_dynamic.GetDynamicSuperProperties() is { } extra)
                    foreach (var (key, value) in extra) _merged[key] = value;
            }
            catch (Exception e)
            {
                Log.Warning($"Analytics: the dynamic super-properties provider {_dynamic} failed for event '{eventName}' ({e.Message}); the event is written without them.");
            }
        }
        if (properties != null)
            foreach (var (key, value) in properties) _merged[key] = value;
        Append(eventName);
    }

    void Append(string eventName)
    {
        _line.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_line, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("event", eventName);
            writer.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteStartObject("properties");
            foreach (var (key, value) in _merged)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        _line.Write("\n"u8);
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // One write per line, so a line is never split between two events.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(_line.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: event '{eventName}' could not be appended to '{path}': {e.Message}");
        }
    }

    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case uint u: writer.WriteNumberValue(u); break;
            case long l: writer.WriteNumberValue(l); break;
            case ulong ul: writer.WriteNumberValue(ul); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case DateTime t: writer.WriteStringValue(t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
