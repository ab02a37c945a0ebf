using System.ComponentModel;
using System.Diagnostics;

namespace Meadowkin.Engine.Text;

/// <summary>A font file and the face to use in it.</summary>
public readonly record struct FontFile(string Path, int FaceIndex);

/// <summary>
/// Finds the machine's font for the game's Chinese texts: the file named by the settings first, then
/// fontconfig's choice for Simplified Chinese sans-serif, then a few well-known install paths. A candidate
/// counts only if it really has Chinese glyphs; finding none is an error that says what to install.
/// </summary>
public sealed class FontLocator
{
    /// <summary>The settings that name a font file and its face index inside a collection.</summary>
    public const string FontSetting = "font.path";
    public const string FontFaceSetting = "font.faceIndex";
    public const string FontPackage = "fonts-noto-cjk";

    /// <summary>Characters a usable font must have: a common sample of the game's texts.</summary>
    public const string CoverageSample = "是否退出游戏";

    /// <summary>Debian, Fedora and Arch install paths; face 2 of the Noto collections is Simplified Chinese.</summary>
    public static readonly IReadOnlyList<FontFile> DefaultKnownFonts =
    [
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", 2),
        new("/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf", 0),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        new("/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc", 0),
        new("/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc", 0),
        new("/usr/share/fonts/wenquanyi/wqy-zenhei/wqy-zenhei.ttc", 0),
        new("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
        new("/usr/share/fonts/google-droid/DroidSansFallbackFull.ttf", 0),
    ];

    static readonly TimeSpan FontConfigTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The font named by the settings; when set, it is the only one tried.</summary>
    public FontFile? Configured { get; init; }

    /// <summary>The fontconfig query program; null skips asking fontconfig.</summary>
    public string? FontConfigCommand { get; init; } = "fc-match";

    public IReadOnlyList<FontFile> KnownFonts { get; init; } = DefaultKnownFonts;

    /// <summary>Loads the first usable font, or throws <see cref="FontNotFoundException"/> saying what to do.</summary>
    public Font Locate()
    {
        if (Configured is { } configured)
        {
            // A font the user named is used or refused, never silently replaced.
            var font = Font.Load(configured.Path, configured.FaceIndex);
            if (!CoversChinese(font))
                throw new FontNotFoundException(
                    $"The font '{font}' named by the setting \"{FontSetting}\" has no Chinese glyphs. {Advice}");
            return font;
        }

        var tried = new List<string>();
        if (FontConfigCommand != null && AskFontConfig(FontConfigCommand) is { } chosen)
        {
            if (TryLoad(chosen, tried) is { } font) return font;
        }
        for (int i = 0; i < KnownFonts.Count; i++)
        {
            if (!File.Exists(KnownFonts[i].Path)) continue;
            if (TryLoad(KnownFonts[i], tried) is { } font) return font;
        }

        string detail = tried.Count == 0 ? "" : " Rejected: " + string.Join("; ", tried) + ".";
        throw new FontNotFoundException($"No font with Chinese glyphs was found on this machine.{detail} {Advice}");
    }

    static string Advice =>
        $"Install the Debian package '{FontPackage}' (sudo apt-get install {FontPackage}), or set \"{FontSetting}\" " +
        $"(and \"{FontFaceSetting}\" for a collection) in meadowkin.settings.json to a TTF/OTF/TTC file with Chinese glyphs.";

    static Font? TryLoad(FontFile file, List<string> tried)
    {
        try
        {
            var font = Font.Load(file.Path, file.FaceIndex);
            if (CoversChinese(font)) return font;
            tried.Add($"'{font}' has no Chinese glyphs");
        }
        catch (FontLoadException e)
        {
            tried.Add(e.Message);
        }
        return null;
    }

    public static bool CoversChinese(Font font)
    {
        foreach (var rune in CoverageSample.EnumerateRunes())
            if (!font.HasGlyphWithFallbacks(rune.Value)) return false;
        return true;
    }

    /// <summary>fontconfig's best Simplified Chinese sans-serif face, or null when it is missing or says nothing.</summary>
    public static FontFile? AskFontConfig(string command)
    {
        var start = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}:%{index}");
        start.ArgumentList.Add("sans-serif:lang=zh-cn");
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var stderr = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(FontConfigTimeout))
            {
                process.Kill();
                Log.Warning($"Text: '{command}' did not answer within {FontConfigTimeout.TotalSeconds} s; looking at known font paths.");
                return null;
            }
            stderr.Wait();
            return process.ExitCode == 0 ? ParseFontConfig(output) : null;
        }
        catch (Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }

    /// <summary>Reads "path:index"; the index's high bits name a variable-font instance, not a face.</summary>
    public static FontFile? ParseFontConfig(string output)
    {
        string line = output.Trim();
        int colon = line.LastIndexOf(':');
        if (colon <= 0) return null;
        string path = line[..colon];
        if (!int.TryParse(line.AsSpan(colon + 1), out int index) || index < 0) index = 0;
        return new FontFile(path, index & 0xFFFF);
    }
}
