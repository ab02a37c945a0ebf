namespace Meadowkin.Shell;

/// <summary>
/// Where the text-check service is and how to sign for it. The key is a secret: it never appears in
/// the log, and neither do the signature or the request address that carries it.
/// </summary>
public sealed class TextCheckSettings
{
    /// <summary>The key the service operator documents for this application; a build setting replaces it.</summary>
    public const string DefaultKey = "Tq4VwZ8nLc2RyHd6KpMs9JfBx3GaUe7N";

    public const string RequestPath = "/test/matchService.do";

    /// <summary>
    /// The service address, e.g. https://check.example.net. When it has no path of its own the request
    /// path is appended. Without an endpoint every check fails with <see cref="RESULT.FAILED"/>.
    /// </summary>
    public string? Endpoint { get; init; }

    public string Key { get; init; } = DefaultKey;

    /// <summary>How long a check may block the game before it counts as failed, the answer's body included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(3);

    public const int DefaultMaxAnswerBytes = 256 * 1024;
    const int LargestMaxAnswerBytes = 16 << 20;

    /// <summary>The longest answer read; a longer one counts as failed. Answers list a few words, so this is generous.</summary>
    public int MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>Reads the build settings "textCheck.endpoint", "textCheck.key", "textCheck.timeoutSeconds" and "textCheck.maxAnswerBytes".</summary>
    public static TextCheckSettings From(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var timeout = setting("textCheck.timeoutSeconds");
        double seconds = 3;
        if (timeout is not null && (!double.TryParse(timeout, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || seconds <= 0 || seconds > 60))
            throw new FormatException($"Setting 'textCheck.timeoutSeconds' must be a number of seconds above 0 and at most 60, got '{timeout}'.");
        var maxAnswer = setting("textCheck.maxAnswerBytes");
        int maxAnswerBytes = DefaultMaxAnswerBytes;
        if (maxAnswer is not null && (!int.TryParse(maxAnswer, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out maxAnswerBytes) || maxAnswerBytes < 1 || maxAnswerBytes > LargestMaxAnswerBytes))
            throw new FormatException($"Setting 'textCheck.maxAnswerBytes' must be a whole number of bytes from 1 to {LargestMaxAnswerBytes}, got '{maxAnswer}'.");
        var endpoint = setting("textCheck.endpoint");
        if (!string.IsNullOrWhiteSpace(endpoint) && new TextCheckSettings { Endpoint = endpoint }.RequestBase() is null)
            throw new FormatException($"Setting 'textCheck.endpoint' must be an http or https address, got '{endpoint}'.");
        var key = setting("textCheck.key");
        // A key of another form is refused by the service on every check; say so at start instead. The value stays out of the message.
        if (!string.IsNullOrEmpty(key) && !IsKey(key))
            throw new FormatException($"Setting 'textCheck.key' must be the {KeyLength} letters and digits the service operator issued; the value set has {key.Length} characters.");
        return new TextCheckSettings
        {
            Endpoint = endpoint,
            Key = string.IsNullOrEmpty(key) ? DefaultKey : key,
            Timeout = TimeSpan.FromSeconds(seconds),
            MaxAnswerBytes = maxAnswerBytes,
        };
    }

    const int KeyLength = 32;

    static bool IsKey(string key)
    {
        if (key.Length != KeyLength) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    internal Uri? RequestBase()
    {
        if (string.IsNullOrWhiteSpace(Endpoint) || !Uri.TryCreate(Endpoint, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.AbsolutePath.Length <= 1) uri = new Uri(uri, RequestPath);
        return new UriBuilder(uri) { Query = "" }.Uri;
    }
}
