using System.Globalization;
using System.Text.RegularExpressions;
using Meadowkin.ContentBuild;
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell;

namespace Meadowkin.App.Tests;

/// <summary>
/// The game is killed by its process id at random moments while it saves, and every next launch must load a
/// whole village, losing at most the save that was being written. The game's rules here are the save-loop fixture
/// (a village of 200 villagers and 100 buildings saved through the shell's persistent-data manager, over and
/// over); the real rules plug into the same loop by their own log lines.
/// </summary>
public sealed partial class SaveKillTests : IDisposable
{
    const int Rounds = 8;

    readonly string _dir = Directory.CreateTempSubdirectory("mk-kill").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [GeneratedRegex(@"##### SaveLoop - loaded generation (\d+) \((\w+)\): (\d+) villagers, (\d+) buildings, (\w+)")]
    private static partial Regex LoopLoadedLine();

    [GeneratedRegex(@"##### SaveLoop - saved generation (\d+)")]
    private static partial Regex LoopSavedLine();

    // The game's own rules count a save's generation by its game minute: a later save is never of an earlier one.
    [GeneratedRegex(@"##### Village - loaded day \d+ \d\d:\d\d \(minute (\d+), (\w+)\): (\d+) villagers, (\d+) buildings, (\w+)")]
    private static partial Regex GameLoadedLine();

    [GeneratedRegex(@"##### Village - saved day \d+ \d\d:\d\d \(minute (\d+), autosave\)")]
    private static partial Regex GameSavedLine();

    /// <summary>
    /// The rules whose saves are killed: the save-loop fixture, whose every save is one generation further, or the
    /// game's own, in its save loop (a save every few frames), whose saves are a game minute or more further.
    /// </summary>
    public static TheoryData<string> Rules() => ["SaveLoop", "HotFix"];

    [Theory]
    [MemberData(nameof(Rules))]
    public void Killing_the_game_while_it_saves_never_loses_the_village_and_loses_at_most_the_write_under_way(string rules)
    {
        bool loop = rules == "SaveLoop";
        var loadedLine = loop ? LoopLoadedLine() : GameLoadedLine();
        var savedLine = loop ? LoopSavedLine() : GameSavedLine();
        string prefix = loop ? "##### SaveLoop - " : "##### Village - ";
        var (user, args) = PrepareLaunch(loop);
        var account = SignedInAccount(user);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int lastSaved = -1;
        var rounds = new List<string>();

        for (int round = 0; round <= Rounds; round++)
        {
            // The last launch quits by itself after a few saves, so the files it leaves are those of a game that quit normally.
            if (round == Rounds) QuitAfterSaves(user, 3);
            using var game = GameProcess.Start(args);
            var loaded = game.WaitForLine(l => l.Contains(prefix + "loaded") || l.Contains(prefix + "no village yet") || l.Contains(prefix + "load "));
            string context = $"{rules}, seed {seed}, round {round}, last save seen {lastSaved}: {loaded}\n{string.Join("\n", rounds)}";
            if (round == 0) Assert.Contains("no village yet for " + account, loaded);
            else
            {
                var m = loadedLine.Match(loaded);
                Assert.True(m.Success, context);
                int generation = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                // Never the backup: the save itself is never torn.
                Assert.Equal(nameof(SaveReadStatus.Loaded), m.Groups[2].Value);
                Assert.True(m.Groups[5].Value == "whole", context);
                // The write of the next save may have ended before its line was printed, never more.
                if (loop) Assert.True(generation == lastSaved || generation == lastSaved + 1, context);
                else Assert.True(generation >= lastSaved, context);
            }
            if (round == Rounds)
            {
                Assert.True(game.WaitForExit() == 0, context);
                break;
            }

            game.WaitForLine(l => savedLine.IsMatch(l));
            int delay = random.Next(0, 250);
            Thread.Sleep(delay);
            game.Kill();
            var saved = game.Lines.Select(l => savedLine.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            lastSaved = saved.Max();
            rounds.Add($"round {round}: killed pid {game.Id} after {delay} ms, {saved.Count} saves, last {lastSaved}");
        }

        // Nothing damaged was ever set aside, and the writes the kills cut short left no temporary files behind.
        var files = Directory.GetFiles(Path.Combine(user, SaveStore.FolderName, account)).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["village.save", "village.save.bak"], files);
    }

    /// <summary>
    /// A user folder that starts the game straight to the sign-in: the agreement and the permission granted, a
    /// remembered account, and the content already downloaded. The rules are the save-loop fixture (<paramref name="loop"/>)
    /// or the game's own, set to save every few frames and to sign the remembered account in at once.
    /// </summary>
    (string User, string[] Args) PrepareLaunch(bool loop)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (loop)
        {
            var build = Path.Combine(_dir, "build");
            new ContentBuilder(new BuildOptions
            {
                ContentFolder = LaunchTests.RepositoryContent(),
                HotFixAssembly = Path.Combine(AppContext.BaseDirectory, "fixtures", "SaveLoop.dll"),
                KeyFile = Path.Combine(AppContext.BaseDirectory, "keys", "dev-catalog.key.pem"),
                OutputFolder = build,
            }).Build();
            content = Path.Combine(build, "content");
        }
        var user = Path.Combine(_dir, "user");
        var stored = new StoredSettings(Path.Combine(user, StoredSettings.FileName));
        stored.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        stored.SetText(RememberedPermissions.Key, Begin.PHONESTATE);
        if (!loop) stored.SetInt("HotFix.SaveLoop", 5);
        Assert.True(stored.Save());
        var accounts = LocalAccounts.InDataFolder(new AppPaths { DataFolder = user });
        // The game's own rules ask once for the real-name registration; the loop's never do.
        accounts.ConfirmRealName(accounts.SignIn("阿明"), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        string[] args = ["--headless", "--user-data", user, "--set", "content.location=" + content];

        // A run of another scene brings the content without asking, so the launches go straight on.
        var (code, output) = AppProcess.Run([.. args, "--scene", "demo", "--frames", "1"]);
        Assert.True(code == 0, output);
        return (user, args);
    }

    static void QuitAfterSaves(string user, int saves)
    {
        var stored = new StoredSettings(Path.Combine(user, StoredSettings.FileName));
        stored.SetInt("SaveLoop.QuitAfterSaves", saves);
        Assert.True(stored.Save());
    }

    static string SignedInAccount(string user) => LocalAccounts.InDataFolder(new AppPaths { DataFolder = user }).Remembered!.userId;
}
