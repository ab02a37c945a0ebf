/*
 * Launches the game twice against one loopback server with the same user folder, then compares the
 * minute in the first run's quit save with the minute the second run loads. LaunchTests.Launch
 * resets the static state before each run, so the village can only come back through what the
 * first launch left in that folder.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Meadowkin.Platform.Tests.Catalog;

namespace Meadowkin.App.Tests;

/// <summary>A player's village across launches, headless, with the game's own rules: it is saved as the game quits and the next launch goes on with it.</summary>
[Collection(nameof(LaunchTests))]
public sealed partial class ContinueTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mk-continue").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Group 1 captures the minute. The word "quit" sets this save apart from saves made for other
    /// reasons.
    /// </summary>
    [GeneratedRegex(@"##### Village - saved day \d+ \d\d:\d\d \(minute (\d+), quit\)")]
    private static partial Regex QuitSave();

    [GeneratedRegex(@"##### Village - loaded day \d+ \d\d:\d\d \(minute (\d+), Loaded\): 5 villagers")]
    private static partial Regex Loaded();

    [Fact]
    public void A_village_saved_when_the_game_quits_is_where_the_next_launch_goes_on()
    {
        using var server = new LoopbackServer(Path.Combine(AppContext.BaseDirectory, "content"));
        var user = Path.Combine(_dir, "user");

        var first = LaunchTests.Launch(user, server.BaseAddress);
        Assert.True(first.Code == GameHost.ExitOk, first.Describe());
        LaunchTests.InOrder(first, "##### Village - no village yet for ", "##### StateWorld - village entered", "##### Village - saved day 1 ");
        // Takes the last quit save, or null when no line matched, which the next assertion reports
        // with the whole log.
        var quit = first.Lines.Select(l => QuitSave().Match(l)).LastOrDefault(m => m.Success);
        Assert.True(quit != null, first.Describe());
        Assert.Empty(first.Errors);

        var second = LaunchTests.Launch(user, server.BaseAddress);
        Assert.True(second.Code == GameHost.ExitOk, second.Describe());
        LaunchTests.InOrder(second, "##### Village - loaded day 1 ", "##### StateLogin - login screen shown", "##### ShowDebug: 欢迎回来", "##### StateWorld - village entered");
        var loaded = second.Lines.Select(l => Loaded().Match(l)).First(m => m.Success);
        // Equal minutes mean no village time was lost or added between quitting and loading.
        Assert.Equal(quit.Groups[1].Value, loaded.Groups[1].Value);
        Assert.Empty(second.Errors);
    }
}
