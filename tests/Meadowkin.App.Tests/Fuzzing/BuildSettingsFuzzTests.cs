/*
 * Feeds generated bytes, derived from two sample files and JSON fragments, to AppSettings.Load as
 * the settings file. Each input must either load with a value for every key or raise a
 * SettingsException that names the path.
 */
using Meadowkin.Engine.Tests;

namespace Meadowkin.App.Tests.Fuzzing;

public sealed class BuildSettingsFuzzTests
{
    static readonly byte[][] Samples =
    [
        """
        {
          // comments and trailing commas are allowed
          "content.location": "content",
          "window.width": 1280,
          "analytics.enabled": true,
          "font.path": "/usr/share/fonts/草.ttc",
        }
        """u8.ToArray(),
        "{}"u8.ToArray(),
    ];

    [Fact]
    public void Any_settings_file_gives_its_settings_or_one_error_naming_the_file()
    {
        using var folder = new TempFolder();
        var path = folder.File(AppSettings.FileName);
        var none = new Dictionary<string, string>();
        // With this and the command line's table empty, every key must come from the fuzzed file.
        var noEnvironment = new System.Collections.Hashtable();
        // The budget grows with the input: 100 bytes get 6,400 + 262,144 = 268,544.
        Fuzz.Check(Fuzz.BytesLike(Samples, Fuzz.JsonPieces), bytes =>
        {
            File.WriteAllBytes(path, bytes);
            AppSettings settings;
            try
            {
                settings = AppSettings.Load(folder.Path, none, noEnvironment);
            }
            catch (SettingsException e)
            {
                // Only SettingsException is caught, so another exception type escapes the
                // callback.
                Assert.Contains(path, e.Message);
                return;
            }
            foreach (var key in settings.Keys) Assert.NotNull(settings.Get(key));
        }, cases: 600, Fuzz.Describe, budget: bytes => 64L * bytes.Length + (256 << 10));
    }
}
