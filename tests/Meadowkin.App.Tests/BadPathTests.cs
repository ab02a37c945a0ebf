using Meadowkin.Engine.Tests;

namespace Meadowkin.App.Tests;

/// <summary>Paths from the command line that cannot be used end the start with one message and exit code 2; a log that fills up later does not end the game.</summary>
public sealed class BadPathTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    string UserData => _dir.File("user");

    public enum Blocked { ByAFile, ByAReadOnlyFolder }

    /// <summary>A path below <paramref name="blocked"/>'s obstacle, which cannot be created; the obstacle is undone when disposed.</summary>
    (string Path, IDisposable? Undo) Unusable(Blocked blocked, string name)
    {
        if (blocked == Blocked.ByAFile) return (Path.Combine(_dir.Write("a-file", "x"), name), null);
        var folder = _dir.File("read-only");
        Directory.CreateDirectory(folder);
        return (Path.Combine(folder, "below", name), new ReadOnlyFolder(folder));
    }

    static void AssertRefused(int code, string output, string path)
    {
        Assert.True(code == GameHost.ExitUsage, $"exit {code}:\n{output}");
        Assert.Contains(path, output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("[info] Meadowkin started", output);
    }

    [Theory]
    [InlineData(Blocked.ByAFile)]
    [InlineData(Blocked.ByAReadOnlyFolder)]
    public void A_log_file_that_cannot_be_written_is_refused_at_start(Blocked blocked)
    {
        var (path, undo) = Unusable(blocked, "game.log");
        using (undo)
        {
            var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--user-data", UserData, "--log", path);
            AssertRefused(code, output, $"The log file '{path}' cannot be written");
        }
    }

    [Theory]
    [InlineData(Blocked.ByAFile)]
    [InlineData(Blocked.ByAReadOnlyFolder)]
    public void A_user_data_folder_that_cannot_be_made_is_refused_at_start(Blocked blocked)
    {
        var (path, undo) = Unusable(blocked, "user");
        using (undo)
        {
            var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--user-data", path);
            AssertRefused(code, output, $"The user data folder '{path}' could not be created");
        }
    }

    [Fact]
    public void A_user_data_path_that_is_a_file_is_refused_at_start()
    {
        var file = _dir.Write("taken", "x");
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--user-data", file);
        AssertRefused(code, output, $"The user data folder '{file}' could not be created");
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
