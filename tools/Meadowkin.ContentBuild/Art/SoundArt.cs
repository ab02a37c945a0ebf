namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// The game's sounds, synthesised: short, soft and bright, in the village's key of C. The UI's sounds go to the
/// built-in resources beside the launcher's packages and into the resource group of the rules' shared UI
/// package; the village's own sounds go to the stream "Sound".
/// </summary>
internal static class SoundArt
{
    /// <summary>The group of the stream "Sound".</summary>
    public const string Group = "sound";
    /// <summary>The resource group of the rules' shared package "Common", whose buttons click.</summary>
    public const string CommonUiGroup = "all-ui.common-res";

    public const string Click = "click.wav";
    public const string Confirm = "confirm.wav";
    public const string Denied = "denied.wav";
    public const string Retry = "retry.wav";
    public const string Built = "built.wav";
    public const string Horn = "horn.wav";

    /// <summary>The sounds of the launcher's packages (built-in, under their folder).</summary>
    public static IEnumerable<(string, byte[])> Launcher()
    {
        yield return (Click, ClickSound());
        yield return (Confirm, ConfirmSound());
        yield return (Retry, RetrySound());
    }

    /// <summary>The sounds of the package "Common".</summary>
    public static IEnumerable<(string, byte[])> CommonUi()
    {
        yield return (Click, ClickSound());
        yield return (Confirm, ConfirmSound());
    }

    /// <summary>The village's sounds, loaded by the rules from the stream "Sound".</summary>
    public static IEnumerable<(string, byte[])> Village()
    {
        yield return (Built, BuiltSound());
        yield return (Denied, DeniedSound());
        yield return (Horn, HornSound());
    }

    // A light wooden tick: a high note that is gone within a few hundredths of a second.
    static byte[] ClickSound() => new Tone(0.06)
        .Note(0, 1760, 1, 0.002, 0.008, (1.5, 0.4))
        .Wav();

    // Two bell notes a fifth apart, rising: yes.
    static byte[] ConfirmSound() => new Tone(0.6)
        .Note(0, 1046.5, 0.8, 0.004, 0.12, (2, 0.3), (3, 0.1))
        .Note(0.09, 1568, 1, 0.004, 0.18, (2, 0.3), (3, 0.1))
        .Wav();

    // Two low, round notes falling a fourth: no, gently.
    static byte[] DeniedSound() => new Tone(0.45)
        .Note(0, 392, 1, 0.01, 0.08, (3, 0.15))
        .Note(0.14, 294, 1, 0.01, 0.12, (3, 0.15))
        .Wav();

    // A soft question: two short notes rising a third, quieter than the chime.
    static byte[] RetrySound() => new Tone(0.35)
        .Note(0, 659, 0.8, 0.006, 0.05, (2, 0.2))
        .Note(0.11, 784, 0.8, 0.006, 0.08, (2, 0.2))
        .Wav();

    // A low horn blown twice, the second call longer: invaders are coming.
    static byte[] HornSound() => new Tone(1.4)
        .Note(0, 147, 0.9, 0.06, 0.25, (2, 0.6), (3, 0.35), (4, 0.15))
        .Note(0.45, 147, 1, 0.08, 0.5, (2, 0.6), (3, 0.35), (4, 0.15))
        .Note(0.45, 220, 0.5, 0.08, 0.5, (2, 0.4))
        .Wav();

    // Two knocks of a wooden mallet, then a bright chord: a cottage stands.
    static byte[] BuiltSound() => new Tone(1.0)
        .Note(0, 196, 1, 0.002, 0.03, (2.3, 0.5), (4.1, 0.2))
        .Note(0.13, 220, 1, 0.002, 0.03, (2.3, 0.5), (4.1, 0.2))
        .Note(0.3, 1046.5, 0.5, 0.005, 0.2, (2, 0.25))
        .Note(0.3, 1318.5, 0.45, 0.005, 0.22, (2, 0.25))
        .Note(0.3, 1568, 0.4, 0.005, 0.25, (2, 0.25))
        .Wav();
}
