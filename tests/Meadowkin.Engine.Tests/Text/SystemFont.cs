using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

/// <summary>Fonts shared by the text tests: the machine's Chinese font (a large file, loaded once) and the test font.</summary>
internal static class SystemFont
{
    static readonly Lazy<Font> Shared = new(() => new FontLocator().Locate());
    static readonly Lazy<string> TestFontPath = new(() => WriteTemp(TestFontBuilder.Build(), "test-font.ttf"));

    public static Font Font => Shared.Value;

    /// <summary>A fresh instance of the test font, so a test may give it its own fallback.</summary>
    public static Font LoadTestFont() => Font.Load(TestFontPath.Value);

    public static string WriteTemp(byte[] data, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "meadowkin-text-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
