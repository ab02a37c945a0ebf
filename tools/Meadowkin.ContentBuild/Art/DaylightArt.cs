using System.Text;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// The village's daylight for the stream "Effect": a day gradient per season for the two suns and the 2D
/// lighting profile whose first preset holds the darkness. A gradient's colour is the suns' colour; its alpha
/// is the front sun's intensity, so the night is darker than the day and the darkness follows it. Dawn and dusk
/// are warm; summer days are long and winter days short.
/// </summary>
internal static class DaylightArt
{
    public const string Group = WeatherArt.Group;

    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("daylight.txt", Encoding.UTF8.GetBytes(Gradients()));
        yield return ("village.lighting.txt", Encoding.UTF8.GetBytes(Lighting()));
    }

    // Night: a moonlit blue at a front intensity of 0.65 (darkness 0.35), so the village stays readable.
    const string Night = "#6C80B4A6";

    static string Gradients() => string.Join('\n',
        "# One line per season: its name, then position:#RRGGBBAA keys (0 midnight, 0.5 noon).",
        "# The colour tints both suns; the alpha is the front sun's intensity.",
        Season("spring", dawn: 0.25f, dusk: 0.75f, noon: "#CCCCC8FF"),
        Season("summer", dawn: 0.22f, dusk: 0.79f, noon: "#D0CCC0FF"),
        Season("autumn", dawn: 0.27f, dusk: 0.73f, noon: "#D4C8B0FF"),
        Season("winter", dawn: 0.30f, dusk: 0.70f, noon: "#C4CAD4FF")) + "\n";

    /// <summary>Night until shortly before <paramref name="dawn"/>, a warm sunrise, the day's colour, a warm sunset, night again.</summary>
    static string Season(string name, float dawn, float dusk, string noon)
    {
        const float Twilight = 0.04f, Morning = 0.045f;
        return string.Join(' ', name,
            Key(0f, Night), Key(dawn - Twilight, Night), Key(dawn, "#E0A07CBF"), Key(dawn + Morning, "#D8CCB4F2"),
            Key(0.5f, noon),
            Key(dusk - Morning, "#D8C8ACF2"), Key(dusk, "#E4926CBF"), Key(dusk + Twilight, Night), Key(1f, Night));
    }

    static string Key(float at, string color) => at.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ":" + color;

    /// <summary>The darkness's colour; its alpha is written by the daylight as the front sun dims.</summary>
    static string Lighting() => "lighting village\npreset night darkness=#1A244800\n";
}
