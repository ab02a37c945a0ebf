using System.Globalization;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The player's privacy agreement in the stored settings: "AgreePrivacy" = 1 once agreed, and when that was,
/// so the settings can show it. Withdrawing removes both, and the privacy window asks again at the next launch;
/// nothing else is touched.
/// </summary>
public static class PrivacyConsent
{
    /// <summary>The stored setting that records the player's agreement (1 = agreed).</summary>
    public const string AgreePrivacyKey = "AgreePrivacy";

    /// <summary>When the player agreed: a UTC date and time in ISO 8601.</summary>
    public const string AgreedAtKey = "AgreePrivacyTime";

    public static bool IsGiven(StoredSettings settings) => settings.GetInt(AgreePrivacyKey) == 1;

    /// <summary>When the agreement was given; null without one, or when an older version did not record it.</summary>
    public static DateTimeOffset? GivenAt(StoredSettings settings)
    {
        if (!IsGiven(settings)) return null;
        return DateTimeOffset.TryParse(settings.GetText(AgreedAtKey), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
    }

    public static void Record(Engine engine)
    {
        var settings = engine.Settings;
        settings.SetInt(AgreePrivacyKey, 1);
        settings.SetText(AgreedAtKey, engine.Application.WallClock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        settings.Save();
    }

    public static void Withdraw(Engine engine)
    {
        var settings = engine.Settings;
        settings.DeleteKey(AgreePrivacyKey);
        settings.DeleteKey(AgreedAtKey);
        settings.Save();
        Log.Info("The privacy agreement was withdrawn; the privacy window asks again at the next launch.");
    }
}
