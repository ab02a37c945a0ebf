using System.Text;

namespace Meadowkin.Platform.Share;

/// <summary>
/// Turns outside text into the stem of a file name that stays in its folder: letters, digits, spaces, '-' and '_'
/// are kept and anything else (separators, dots, controls, wildcards) becomes '_'; names the file system
/// reserves get a leading '_'; an empty result is "share".
/// </summary>
public static class ShareFileName
{
    public const string Fallback = "share";
    public const int MaxLength = 64;

    static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    public static string Stem(string? title)
    {
        if (string.IsNullOrWhiteSpace(title)) return Fallback;
        var stem = new StringBuilder(Math.Min(title.Length, MaxLength));
        foreach (var c in title)
        {
            if (stem.Length == MaxLength) break;
            stem.Append(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '_');
        }
        var name = stem.ToString().Trim();
        if (name.Length == 0 || name.Trim('_').Length == 0) return Fallback;
        foreach (var reserved in Reserved)
            if (string.Equals(name, reserved, StringComparison.OrdinalIgnoreCase)) return "_" + name;
        return name;
    }
}
