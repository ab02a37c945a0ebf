namespace Meadowkin.Shell;

/// <summary>Where the launcher windows find their UI packages and which pages the privacy window's links open.</summary>
public sealed class LauncherSettings
{
    /// <summary>The built-in resource folder the content build compiles the UI packages into.</summary>
    public const string DefaultPackageFolder = "UI/";

    /// <summary>The settings in effect; the game host replaces them at start with the build's settings.</summary>
    public static LauncherSettings Current { get; set; } = new();

    /// <summary>The folder of the launcher's UI packages among the built-in resources, ending in "/".</summary>
    public string PackageFolder { get; init; } = DefaultPackageFolder;

    /// <summary>The user agreement page (http or https); unset, its link only logs a warning.</summary>
    public string? UserAgreementUrl { get; init; }

    /// <summary>The privacy page (http or https); unset, its link only logs a warning.</summary>
    public string? PrivacyUrl { get; init; }

    /// <summary>Reads the build settings "ui.packageFolder", "privacy.userAgreementUrl" and "privacy.privacyUrl".</summary>
    public static LauncherSettings From(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var folder = setting("ui.packageFolder");
        if (string.IsNullOrEmpty(folder)) folder = DefaultPackageFolder;
        else if (folder.Contains('\\') || folder.StartsWith('/') || folder.Split('/').Any(part => part == ".."))
            throw new FormatException($"Setting 'ui.packageFolder' must be a relative folder of the built-in resources with '/' between folders, got '{folder}'.");
        else if (!folder.EndsWith('/')) folder += "/";
        return new LauncherSettings
        {
            PackageFolder = folder,
            UserAgreementUrl = PageAddress(setting, "privacy.userAgreementUrl"),
            PrivacyUrl = PageAddress(setting, "privacy.privacyUrl"),
        };
    }

    static string? PageAddress(Func<string, string?> setting, string key)
    {
        var value = setting(key);
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"Setting '{key}' must be an http or https address, got '{value}'.");
        return value;
    }
}
