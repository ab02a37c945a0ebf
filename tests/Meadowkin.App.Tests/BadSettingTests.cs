using Meadowkin.Engine;

namespace Meadowkin.App.Tests;

/// <summary>A bad build setting ends the start with a message that names it, not with a crash.</summary>
[Collection(nameof(LaunchTests))]
public sealed class BadSettingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-settings").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("textCheck.timeoutSeconds=soon", "textCheck.timeoutSeconds")]
    [InlineData("textCheck.endpoint=check.example", "textCheck.endpoint")]
    [InlineData("textCheck.key=tooShort", "textCheck.key")]
    public void A_bad_text_check_setting_ends_the_start_with_a_message_naming_it(string set, string name)
    {
        LaunchTests.FreshProcessState();
        using var log = Log.Capture();
        int code = GameHost.Run(["--headless", "--frames", "1", "--user-data", _dir, "--set", set]);
        Assert.Equal(GameHost.ExitFailure, code);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains(name));
    }

    // Checked before a window is made, so no display is needed to see the message.
    [Theory]
    [InlineData("window.width=0", "window.width")]
    [InlineData("window.height=-5", "window.height")]
    [InlineData("window.width=wide", "window.width")]
    public void A_window_size_that_is_no_whole_number_above_0_ends_the_start_with_a_message_naming_it(string set, string name)
    {
        LaunchTests.FreshProcessState();
        using var log = Log.Capture();
        int code = GameHost.Run(["--frames", "1", "--user-data", _dir, "--set", set]);
        Assert.Equal(GameHost.ExitFailure, code);
        Assert.Contains(log.At(LogLevel.Error), m => m.StartsWith($"Setting '{name}' must be a whole number", StringComparison.Ordinal));
    }

    // The font is looked for while the window opens; a bad one still ends the start with one clear message.
    // Each in its own process: the default font, once found, stays for the process.
    [Fact]
    public void A_font_setting_naming_no_font_ends_a_headless_start_with_a_message_naming_the_file() =>
        StartsWithMissingFont("--headless");

    [DisplayFact]
    public void A_font_setting_naming_no_font_ends_a_windowed_start_with_a_message_naming_the_file() =>
        StartsWithMissingFont();

    void StartsWithMissingFont(params string[] mode)
    {
        string missing = Path.Combine(_dir, "missing.ttf");
        var (code, output) = AppProcess.Run([.. mode, "--frames", "1", "--user-data", _dir, "--set", "font.path=" + missing]);
        Assert.Equal(GameHost.ExitFailure, code);
        Assert.Contains(missing, output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
