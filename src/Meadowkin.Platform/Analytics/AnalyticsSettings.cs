namespace Meadowkin.Platform.Analytics;

/// <summary>The analytics SDK's build settings.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>"analytics.enabled": events are written only when true (default false).</summary>
    public bool Enabled { get; init; }

    public static AnalyticsSettings From(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var value = setting("analytics.enabled")?.Trim();
        bool enabled = false;
        if (!string.IsNullOrEmpty(value) && !bool.TryParse(value, out enabled))
            throw new FormatException($"Setting 'analytics.enabled' must be true or false, got '{value}'.");
        return new AnalyticsSettings { Enabled = enabled };
    }
}
