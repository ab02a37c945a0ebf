using Meadowkin.Engine.Tests;

namespace Meadowkin.App.Tests;

/// <summary>Paths from the command line that cannot be used end the start with one message and exit code 2; a log that fills up later does not end the game.</summary>
public sealed class BadPathTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string UserData => _dir.File("user");

    public enum Blocked { ByAFile, ByAReadOnlyFolder, IsAFile }

    /// <summary>A path that cannot be created because of <paramref name="blocked"/>; the obstacle is undone when disposed.</summary>
    (string Path, IDisposable? Undo) Unusable(Blocked blocked)
    {
        if (blocked == Blocked.IsAFile) return (_dir.Write("a-file", "x"), null);
        if (blocked == Blocked.ByAFile) return (Path.Combine(_dir.Write("a-file", "x"), "below"), null);
        var folder = _dir.File("read-only");
        Directory.CreateDirectory(folder);
        return (Path.Combine(folder, "below", "deeper"), new ReadOnlyFolder(folder));
    }

    [Theory]
    [InlineData("--log", Blocked.ByAFile, "The log file '{0}' cannot be written")]
    [InlineData("--log", Blocked.ByAReadOnlyFolder, "The log file '{0}' cannot be written")]
    [InlineData("--user-data", Blocked.ByAFile, "The user data folder '{0}' could not be created")]
    [InlineData("--user-data", Blocked.ByAReadOnlyFolder, "The user data folder '{0}' could not be created")]
    [InlineData("--user-data", Blocked.IsAFile, "The user data folder '{0}' could not be created")]
    public void A_path_that_cannot_be_used_is_refused_at_start(string option, Blocked blocked, string message)
    {
        var (path, undo) = Unusable(blocked);
        using (undo)
        {
            // The option comes after a usable user data folder, so only its own path is at fault.
            var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--user-data", UserData, option, path);
            Assert.True(code == GameHost.ExitUsage, $"exit {code}:\n{output}");
            Assert.Contains(string.Format(message, path), output);
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.DoesNotContain("[info] Meadowkin started", output);
        }
    }

    [FullDiskFact]
    public void A_log_on_a_full_disk_stops_with_one_warning_and_the_game_ends_normally()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "30", "--user-data", UserData, "--log", FullDiskFactAttribute.Device);
        Assert.True(code == GameHost.ExitOk, $"exit {code}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains($"The log file '{FullDiskFactAttribute.Device}' stopped taking lines", StringComparison.Ordinal));
        Assert.Contains("[info] Meadowkin started", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }
}
