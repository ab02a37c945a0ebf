using System.Globalization;

namespace Meadowkin.Platform;

/// <summary>Where a <see cref="SocketClient"/> connects and how patient it is (build settings "socket.*").</summary>
public sealed class SocketSettings
{
    public required string Host { get; init; }

    public required int Port { get; init; }

    /// <summary>How long a request waits for its reply before it is answered with a "timeout" error.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest frame body either side may send; a larger one ends the connection.</summary>
    public int MaxFrameBytes { get; init; } = 1 << 20;

    /// <summary>Whether a lost connection or a failed attempt is tried again, after <see cref="ReconnectMinDelay"/> doubling up to <see cref="ReconnectMaxDelay"/>.</summary>
    public bool Reconnect { get; init; }

    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Address for the log: "host:port".</summary>
    public string Endpoint => $"{Host}:{Port}";

    /// <summary>
    /// Reads "socket.host" and "socket.port" (both required), "socket.requestTimeoutSeconds" (10),
    /// "socket.connectTimeoutSeconds" (10), "socket.maxFrameBytes" (1048576), "socket.reconnect" (false),
    /// "socket.reconnectMinSeconds" (1) and "socket.reconnectMaxSeconds" (30).
    /// </summary>
    public static SocketSettings From(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var host = setting("socket.host")?.Trim();
        if (string.IsNullOrEmpty(host)) throw new FormatException("Setting 'socket.host' is required: the name or address of the game server.");
        var settings = new SocketSettings
        {
            Host = host,
            Port = Whole(setting, "socket.port", null, 1, 65535),
            RequestTimeout = Seconds(setting, "socket.requestTimeoutSeconds", 10),
            ConnectTimeout = Seconds(setting, "socket.connectTimeoutSeconds", 10),
            MaxFrameBytes = Whole(setting, "socket.maxFrameBytes", 1 << 20, 1, int.MaxValue),
            Reconnect = Flag(setting, "socket.reconnect"),
            ReconnectMinDelay = Seconds(setting, "socket.reconnectMinSeconds", 1),
            ReconnectMaxDelay = Seconds(setting, "socket.reconnectMaxSeconds", 30),
        };
        if (settings.ReconnectMaxDelay < settings.ReconnectMinDelay)
            throw new FormatException("Setting 'socket.reconnectMaxSeconds' must not be below 'socket.reconnectMinSeconds'.");
        return settings;
    }

    static int Whole(Func<string, string?> setting, string key, int? fallback, int min, int max)
    {
        var text = setting(key)?.Trim();
        if (string.IsNullOrEmpty(text))
            return fallback ?? throw new FormatException($"Setting '{key}' is required.");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new FormatException($"Setting '{key}' must be a whole number from {min} to {max}, got '{text}'.");
        return value;
    }

    static TimeSpan Seconds(Func<string, string?> setting, string key, double fallback)
    {
        var text = setting(key)?.Trim();
        if (string.IsNullOrEmpty(text)) return TimeSpan.FromSeconds(fallback);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !(value > 0) || value > 86400)
            throw new FormatException($"Setting '{key}' must be a number of seconds above 0, got '{text}'.");
        return TimeSpan.FromSeconds(value);
    }

    static bool Flag(Func<string, string?> setting, string key)
    {
        var text = setting(key)?.Trim();
        bool value = false;
        if (!string.IsNullOrEmpty(text) && !bool.TryParse(text, out value))
            throw new FormatException($"Setting '{key}' must be true or false, got '{text}'.");
        return value;
    }
}
