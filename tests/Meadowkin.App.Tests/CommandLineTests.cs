/*
 * Checks how start options are gathered: CommandLine.Parse turns argument strings into typed
 * values, and AppSettings.Load merges the settings file, the environment and the command line's
 * values into one lookup. The parsing tests touch no disk. The settings tests write a real file
 * into a temporary folder that each test instance creates and Dispose deletes, and they pass the
 * environment in as a table, so the machine's own variables cannot change a result.
 */
using Meadowkin.App;

namespace Meadowkin.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option_including_repeats_and_inline_values()
    {
        // Mixes both spellings, "--frames 120" and "--user-data=/tmp/u", and gives --screenshot
        // twice, because repeats must add up in the order given.
        var cl = CommandLine.Parse([
            "--headless", "--frames", "120", "--user-data=/tmp/u", "--screenshot", "10:a.png",
            "--screenshot", "20:shots/b.png", "--log", "game.log", "--scene", "ui-demo", "--set", "font.path=x.ttc", "--dev", "checkout",
        ]);
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Frames);
        Assert.Equal("/tmp/u", cl.UserData);
        Assert.Equal([new ScreenshotRequest(10, "a.png"), new ScreenshotRequest(20, "shots/b.png")], cl.Screenshots);
        Assert.Equal("game.log", cl.LogFile);
        Assert.Equal("ui-demo", cl.Scene);
        Assert.Equal("x.ttc", cl.Settings["font.path"]);
        Assert.Equal("checkout", cl.Dev);
    }

    [Theory]
    [InlineData("--window", "Unknown argument '--window'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames abc", "whole number above 0, got 'abc'")]
    [InlineData("--frames 0", "whole number above 0")]
    [InlineData("--screenshot 10", "FRAME:FILE")]
    [InlineData("--screenshot x:a.png", "FRAME:FILE")]
    [InlineData("--screenshot 5:", "FRAME:FILE")]
    [InlineData("--set novalue", "KEY=VALUE")]
    [InlineData("--log --headless", "--log needs a value")]
    [InlineData("--dev", "--dev needs a value")]
    public void Malformed_arguments_are_errors_that_say_what_is_wrong(string line, string expected)
    {
        // Splitting at spaces turns "--log --headless" into two arguments, so that case proves an
        // option's name is not swallowed as the value of the one before it.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
    }
}

public class AppSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-settings").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void File_then_environment_then_command_line_with_the_last_one_winning()
    {
        File.WriteAllText(Path.Combine(_dir, AppSettings.FileName), """{ "font.path": "file.ttf", "window.width": 800, "a": "file" }""");
        // MEADOWKIN_FONT_PATH has to arrive as font.path, while OTHER lacks the prefix and must
        // stay out. The key "a" is set in all three sources, so only the right order gives "cli".
        var env = new System.Collections.Hashtable { ["MEADOWKIN_FONT_PATH"] = "env.ttf", ["MEADOWKIN_A"] = "env", ["OTHER"] = "x" };
        var s = AppSettings.Load(_dir, new Dictionary<string, string> { ["a"] = "cli" }, env);
        Assert.Equal("env.ttf", s.Get("font.path"));
        Assert.Equal(800, s.GetInt("window.width", 0));
        Assert.Equal("cli", s.Get("a"));
        Assert.Null(s.Get("OTHER"));
    }

    /// <summary>
    /// The surrogate cases reach the file as JSON escapes for half a pair: the syntax is valid, but
    /// the text cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData("{ \"font.path\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"font.path\": { \"nested\": 1 } }")]
    [InlineData("{ \"font.path\": \"\\ud800\" }")]
    [InlineData("{ \"\\udc00\": 1 }")]
    [InlineData("{ \"font.path\": \"\xFF\xFE\" }")]
    public void A_damaged_file_is_an_error_naming_the_file(string text)
    {
        var path = Path.Combine(_dir, AppSettings.FileName);
        // One byte per character, so a case can hold bytes that are not UTF-8.
        var bytes = System.Text.Encoding.Latin1.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(_dir, new Dictionary<string, string>(), new System.Collections.Hashtable()));
        Assert.Contains(path, e.Message);
        Assert.Equal(bytes, File.ReadAllBytes(path)); // never rewritten
    }

    [Fact]
    public void Secrets_are_hidden_when_described_and_bad_numbers_are_errors()
    {
        Assert.Equal("(hidden)", AppSettings.Describe("textCheck.key", "abc"));
        Assert.Equal("abc", AppSettings.Describe("font.path", "abc"));
        // Loading accepts "wide" as text. The error comes when GetInt reads it, and the fallback
        // of 1 must not hide it.
        var s = AppSettings.Load(_dir, new Dictionary<string, string> { ["window.width"] = "wide" }, new System.Collections.Hashtable());
        Assert.Contains("window.width", Assert.Throws<SettingsException>(() => s.GetInt("window.width", 1)).Message);
    }
}
