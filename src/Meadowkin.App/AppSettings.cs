using System.Text.Json;

namespace Meadowkin.App;

/// <summary>
/// Build settings: <c>meadowkin.settings.json</c> beside the executable, then environment variables
/// (<c>MEADOWKIN_</c> + key in upper case, dots as underscores), then <c>--set</c> on the command line.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "meadowkin.settings.json";
    public const string EnvironmentPrefix = "MEADOWKIN_";

    /// <summary>Values that are never logged or shown.</summary>
    static readonly HashSet<string> Secrets = new(StringComparer.Ordinal) { "textCheck.key" };

    /// <summary>
    /// Keys are case-sensitive: "font.path" and "Font.Path" are separate entries.
    /// </summary>
    readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public string Get(string key, string fallback) => Get(key) ?? fallback;

    /// <summary>The whole number set for <paramref name="key"/>, or <paramref name="fallback"/>; anything else, or a number below <paramref name="minimum"/>, is a <see cref="SettingsException"/> naming the setting.</summary>
    public int GetInt(string key, int fallback, int minimum = int.MinValue)
    {
        var raw = Get(key);
        if (raw is null) return fallback;
        if (int.TryParse(raw, out var value) && value >= minimum) return value;
        var range = minimum == int.MinValue ? "" : $" of at least {minimum}";
        throw new SettingsException($"Setting '{key}' must be a whole number{range}, got '{Describe(key, raw)}'.");
    }

    public void Set(string key, string value) => _values[key] = value;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>A value as it may appear in logs and messages.</summary>
    public static string Describe(string key, string value) => Secrets.Contains(key) ? "(hidden)" : value;

    public static AppSettings Load(string folder, IReadOnlyDictionary<string, string> overrides, System.Collections.IDictionary? environment = null)
    {
        var settings = new AppSettings();
        var path = Path.Combine(folder, FileName);
        // A missing file is no error; the later sources and the callers' fallbacks still apply.
        if (File.Exists(path)) settings.ReadFile(path);
        environment ??= Environment.GetEnvironmentVariables();
        foreach (System.Collections.DictionaryEntry e in environment)
        {
            if (e.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || e.Value is not string value) continue;
            // The suffix is matched against keys already loaded, then KnownKeys, which restores
            // capitals the variable lost: TEXTCHECK_TIMEOUTSECONDS becomes
            // "textCheck.timeoutSeconds". An unmatched MY_KEY becomes "my.key".
            var suffix = name[EnvironmentPrefix.Length..];
            // Match an existing key case-insensitively so MEADOWKIN_FONT_PATH reaches "font.path".
            var key = settings._values.Keys.FirstOrDefault(k => string.Equals(k.Replace('.', '_'), suffix, StringComparison.OrdinalIgnoreCase))
                      ?? KnownKeys.FirstOrDefault(k => string.Equals(k.Replace('.', '_'), suffix, StringComparison.OrdinalIgnoreCase))
                      ?? suffix.ToLowerInvariant().Replace('_', '.');
            settings._values[key] = value;
        }
        // Override keys are taken exactly as spelled, without the matching used for variables.
        foreach (var (key, value) in overrides) settings._values[key] = value;
        return settings;
    }

    /// <summary>Keys the shell reads; others are kept for later parts.</summary>
    public static readonly string[] KnownKeys =
    [
        "content.location", "content.host", "content.bucket", "content.badge", "catalog.publicKey", "textCheck.endpoint", "textCheck.key", "textCheck.timeoutSeconds", "textCheck.maxAnswerBytes",
        "privacy.userAgreementUrl", "privacy.privacyUrl", "ui.packageFolder", "font.path", "font.faceIndex",
        "window.width", "window.height", "village.stress",
    ];

    void ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path} could not be read: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{path}: the settings must be a JSON object of \"key\": value pairs.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new SettingsException($"{path}: setting \"{p.Name}\" must be a text, a number or true/false."),
                };
            }
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{path} is not valid JSON (line {e.LineNumber + 1}): {e.Message} Fix the file or delete it to use the defaults.");
        }
        catch (InvalidOperationException e)
        {
            // Texts are decoded only when read: invalid UTF-8 or a lone surrogate escape shows up here.
            throw new SettingsException($"{path} holds a text that is not valid Unicode ({e.Message}) Fix the file or delete it to use the defaults.");
        }
    }
}

/// <summary>
/// Derives directly from Exception, so those thrown inside ReadFile's try block pass its
/// JsonException handler unchanged.
/// </summary>
public sealed class SettingsException(string message) : Exception(message);
