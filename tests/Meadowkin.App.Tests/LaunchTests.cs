/*
 * Runs GameHost.Run inside the test process and judges each launch by its exit code, its ##### log
 * lines, its errors, the requests the server saw and the files left in the user folder. Launch
 * resets static state, captures the log, hooks a LaunchPlayer to the engine through
 * GameHost.Started and returns an Outcome, whose line sequence InOrder checks. Tests about a
 * returning player launch twice with one user folder or store the agreement beforehand. Other test
 * classes call these helpers too, so a change here reaches them.
 */
using Meadowkin.ContentBuild;
using Meadowkin.Engine;
using Meadowkin.Platform.Analytics;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Channel;
using Meadowkin.Platform.Tests.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.App.Tests;

/// <summary>Launches share the process-wide loader, registry and channel, and one of them opens a window: they run alone.</summary>
[CollectionDefinition(nameof(LaunchTests), DisableParallelization = true)]
public sealed class LaunchCollection;

/// <summary>
/// The whole launch, headless, in this process: the game's own start-up against the content build served by a
/// loopback server, played through its windows. The loader, the registry and the channel are process-wide, so
/// each launch starts from a clean process state and the launches run one at a time.
/// </summary>
[Collection(nameof(LaunchTests))]
public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// A ceiling for a launch that gets stuck. A normal one ends earlier, when the player quits 30
    /// frames after seeing the village entered.
    /// </summary>
    const string FrameLimit = "6000";

    readonly string _dir = Directory.CreateTempSubdirectory("mk-launch").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The built content, with its bundles, beside the test assembly. RepositoryContent gives the
    /// source folder that ContentBuilder reads instead.
    /// </summary>
    static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Lines keeps only messages that start with #####, so other text must be looked for in Errors.
    /// Engine is null if the run ended before GameHost.Started was called.
    /// </summary>
    internal sealed record Outcome(int Code, List<string> Lines, List<string> Errors, LaunchPlayer Player, Engine.Engine Engine)
    {
        public string Describe() => $"exit {Code}; player: {string.Join(", ", Player.Actions)}\n{string.Join("\n", Lines)}";
    }

    /// <summary>What a new process would start with: no loader, registry, channel or analytics state.</summary>
    internal static void FreshProcessState()
    {
        // These statics outlive a launch, so without the resets a second run in the same test
        // would meet the first one's loader and channel.
        CodeLoader.ResetForTests();
        Shell.Singleton.ResetForTests();
        ChannelSdk.ResetForTests();
        AnalyticsSdk.ResetForTests();
        Begin.waitForPermission = false;
    }

    /// <summary>
    /// A bool as third argument selects this overload and a delegate the one below, which lets a
    /// test watch the engine.
    /// </summary>
    internal static Outcome Launch(string user, string location, bool agree = true, bool download = true, params string[] options) =>
        Launch(user, location, null, agree, download, options);

    static Outcome Launch(string user, string location, Action<Engine.Engine>? watch, bool agree = true, bool download = true, params string[] options)
    {
        FreshProcessState();
        // Capturing must begin before the run, because the player reads this log to learn that the
        // village was entered.
        using var log = Log.Capture();
        var player = new LaunchPlayer(log, agree, download: download);
        Engine.Engine? engine = null;
        GameHost.Started = e =>
        {
            engine = e;
            // The player subscribes to BeforeDraw ahead of the watcher, so in each frame a watcher
            // sees the state after the player's step.
            player.Attach(e);
            watch?.Invoke(e);
        };
        int code;
        try
        {
            code = GameHost.Run(["--headless", "--frames", FrameLimit, "--user-data", user, "--set", "content.location=" + location, .. options]);
        }
        finally
        {
            // Cleared even when the run throws; otherwise a later test that calls GameHost.Run
            // directly would get this launch's player.
            GameHost.Started = null;
        }
        // The messages are copied into lists here, before the capture is disposed on return.
        return new Outcome(code, [.. log.Messages.Where(m => m.StartsWith("#####", StringComparison.Ordinal))],
            [.. log.At(LogLevel.Error)], player, engine!);
    }

    internal static void InOrder(Outcome outcome, params string[] expected)
    {
        // Starting at -1 makes the first search begin at index 0. Each later search begins one
        // past the last match, so a line can satisfy only one expectation. A missing line gives
        // -1, which is never greater than "at" and so fails.
        int at = -1;
        foreach (var line in expected)
        {
            int next = outcome.Lines.FindIndex(at + 1, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(next > at, $"'{line}' missing or out of order:\n{outcome.Describe()}");
            at = next;
        }
    }

    [Fact]
    public void A_first_launch_asks_everything_and_a_second_goes_straight_to_the_login()
    {
        using var server = new LoopbackServer(ContentFolder);
        var user = Path.Combine(_dir, "user");

        var first = Launch(user, server.BaseAddress);
        Assert.True(first.Code == GameHost.ExitOk, first.Describe());
        // "##### DownloadSize" and "##### DownloadSize: " share a prefix but need two separate log
        // lines, since InOrder moves on after each match.
        InOrder(first,
            "##### RequestUserPermission", "##### hasFocus: False", "##### hasFocus: True",
            "##### Gatelink - onInitSuccess",
            "##### DownloadSize", "##### DownloadSize: ", "##### ShowDownloadHint",
            "##### StateLogin - login screen shown",
            "##### Gatelink - onLoginSuccess", "##### UserInfo - name:阿明 UID:",
            "##### StateWorld - village entered");
        Assert.DoesNotContain(first.Lines, l => l.StartsWith("##### 无需下载", StringComparison.Ordinal));
        Assert.Empty(first.Errors);
        Assert.Equal(1, first.Engine.Settings.GetInt(FUIPrivacyWindow.AgreePrivacyKey));
        // Exactly one request per bundle shows that each was fetched and none was fetched again.
        Assert.All(Directory.EnumerateFiles(ContentFolder, "*.bundle"), b => Assert.Equal(1, server.RequestsFor(Path.GetFileName(b))));

        // Marks where the first launch's requests end, so that Skip below leaves only those of the
        // second.
        var requests = server.Requests.Count;
        var second = Launch(user, server.BaseAddress);
        Assert.True(second.Code == GameHost.ExitOk, second.Describe());
        InOrder(second,
            "##### Gatelink - onInitSuccess", "##### DownloadSize", "##### 无需下载",
            "##### StateLogin - login screen shown", "##### Gatelink - onLoginSuccess", "##### StateWorld - village entered");
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("##### RequestUserPermission", StringComparison.Ordinal) || l.StartsWith("##### ShowDownloadHint", StringComparison.Ordinal));
        // The name typed in the first launch must be enough; the second may not ask for it again.
        Assert.DoesNotContain(second.Player.Actions, a => a.StartsWith("typed", StringComparison.Ordinal));
        Assert.All(server.Requests.Skip(requests), r => Assert.DoesNotContain(".bundle", r));
        Assert.Empty(second.Errors);
    }

    [Fact]
    public void The_stress_setting_builds_that_village_and_the_performance_report_tells_its_frames_at_quit()
    {
        using var server = new LoopbackServer(ContentFolder);
        var report = Path.Combine(_dir, "reports", "perf.json");

        // Both bools are spelled out because the extra options follow them as positional params.
        var outcome = Launch(Path.Combine(_dir, "user"), server.BaseAddress, true, true, "--set", "village.stress=10", "--perf-report", report);
        Assert.True(outcome.Code == GameHost.ExitOk, outcome.Describe());
        InOrder(outcome, "##### StateLogin - login screen shown", "##### StateWorld - village entered");
        Assert.Empty(outcome.Errors);

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal("headless", root.GetProperty("backend").GetString());
        Assert.Equal(outcome.Engine.Clock.FrameCount, root.GetProperty("frames").GetInt64());
        // Ten times the shipped village's seven creatures; the headless backend counts no draw calls.
        Assert.Equal(70, root.GetProperty("creatures").GetInt32());
        // The scene holds more than its creatures, so the count must exceed the 70 just checked.
        Assert.True(root.GetProperty("sceneObjects").GetInt32() > 70);
        // An uncounted value is reported as null, so that it cannot be read as zero draw calls.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("drawCalls").ValueKind);
        var frame = root.GetProperty("frameMs");
        // The loads make a few long frames, so the mean may lie above the 95th percentile; the slowest lies above both.
        double mean = frame.GetProperty("mean").GetDouble(), p95 = frame.GetProperty("p95").GetDouble(), max = frame.GetProperty("max").GetDouble();
        // The 95th percentile may exceed the maximum by up to 0.05: 12.04 against 12.00 passes,
        // 12.10 fails.
        Assert.True(mean > 0 && p95 > 0 && max >= mean && max >= p95 - 0.05, $"mean {mean}, p95 {p95}, max {max}");
        Assert.True(root.GetProperty("allocation").GetProperty("framesThatAllocated").GetInt64() > 0, "the launch's frames load content");
        // The launch's time line, in order.
        var moments = root.GetProperty("startup").EnumerateArray().Select(m => (Ms: m.GetProperty("ms").GetDouble(), What: m.GetProperty("what").GetString()!)).ToList();
        // Each name becomes the index of the first moment that starts with it, or -1 when there is
        // none. The list must then equal its own sorted copy. The check against -1 is needed as
        // well, because a missing first name would still sort correctly.
        var order = new[] { "settings read", "services started", "first scene built", "first frame drawn", "##### DownloadSize", "login state entered", "last frame drawn" }
            .Select(w => moments.FindIndex(m => m.What.StartsWith(w, StringComparison.Ordinal))).ToList();
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join("\n", moments));
        // Pairs each moment with its successor; equal times are allowed.
        Assert.True(moments.Zip(moments.Skip(1)).All(p => p.First.Ms <= p.Second.Ms), "the moments' times run forward");
    }

    [Fact]
    public void Frames_run_unpaced_from_the_logo_s_end_to_the_login_state_and_paced_before_and_after()
    {
        using var server = new LoopbackServer(ContentFolder);
        var user = Path.Combine(_dir, "user");
        Assert.True(Launch(user, server.BaseAddress).Code == GameHost.ExitOk); // the first launch downloads and agrees
        var phases = new List<(string Phase, int Rate)>();
        var outcome = Launch(user, server.BaseAddress, e => e.BeforeDraw += () =>
        {
            // A showing logo wins even if the download window already exists. That window counts
            // once it exists, shown or not, and any other frame is "after", including those before
            // the logo appears.
            string phase = FUILogoWindow.GetInst(false) is { isShowing: true } ? "logo"
                : FUIDownloadWindow.GetInst(false) is { } ? "loading" : "after";
            phases.Add((phase, e.Application.TargetFrameRate));
        });
        Assert.True(outcome.Code == GameHost.ExitOk, outcome.Describe());
        Assert.All(phases.Where(p => p.Phase == "logo"), p => Assert.Equal(60, p.Rate));
        // Keeps the first unbroken run of loading frames, skipping whatever came before it.
        var loading = phases.SkipWhile(p => p.Phase != "loading").TakeWhile(p => p.Phase == "loading").ToList();
        // A rate of 0 means unpaced. One such loading frame is enough here, while the next check
        // bounds their number over the whole launch.
        Assert.Contains(loading, p => p.Rate == 0);
        Assert.InRange(phases.Count(p => p.Rate == 0), 1, LaunchPacing.MostUnpacedFrames);
        Assert.Equal(60, phases[^1].Rate);
    }

    [Fact]
    public void A_stress_setting_the_rules_refuse_is_reported_and_the_village_is_the_tables()
    {
        using var server = new LoopbackServer(ContentFolder);
        var report = Path.Combine(_dir, "perf.json");
        var outcome = Launch(Path.Combine(_dir, "user"), server.BaseAddress, true, true, "--set", "village.stress=huge", "--perf-report", report);
        Assert.True(outcome.Code == GameHost.ExitOk, outcome.Describe());
        // The refused value must be named in an error, yet the launch still ends normally with the
        // seven creatures of the unmultiplied village.
        Assert.Contains(outcome.Errors, e => e.Contains("village.stress") && e.Contains("huge"));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(7, json.RootElement.GetProperty("creatures").GetInt32());
    }

    [Fact]
    public void Declining_the_agreement_quits_with_nothing_stored_or_downloaded()
    {
        using var server = new LoopbackServer(ContentFolder);
        var user = Path.Combine(_dir, "user");

        var declined = Launch(user, server.BaseAddress, agree: false);
        Assert.True(declined.Code == GameHost.ExitOk, declined.Describe());
        // Cuts "clicked cancelBtn at frame 42" down to "clicked cancelBtn", since the frame number
        // is not fixed. The list must hold this one action and nothing else.
        Assert.Equal(["clicked cancelBtn"], declined.Player.Actions.Select(a => a[..a.IndexOf(" at ", StringComparison.Ordinal)]));
        Assert.DoesNotContain(declined.Lines, l => l.StartsWith("##### Gatelink", StringComparison.Ordinal) || l.StartsWith("##### DownloadSize", StringComparison.Ordinal));
        Assert.False(declined.Engine.Settings.HasKey(FUIPrivacyWindow.AgreePrivacyKey));
        Assert.DoesNotContain(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
        // Passes when the cache folder is absent and also when it exists without a file in it.
        Assert.False(Directory.Exists(Path.Combine(user, "cache")) && Directory.EnumerateFiles(Path.Combine(user, "cache"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Declining_the_download_quits_without_trying_the_rules_and_without_an_error()
    {
        using var server = new LoopbackServer(ContentFolder);
        var declined = Launch(Path.Combine(_dir, "user"), server.BaseAddress, download: false);
        Assert.True(declined.Code == GameHost.ExitOk, declined.Describe());
        InOrder(declined, "##### DownloadSize", "##### ShowDownloadHint");
        // Only the last action is compared, because the player has to accept the agreement first.
        // The capital C belongs to the download hint's button; the agreement's is cancelBtn.
        Assert.Equal("clicked CancelBtn", declined.Player.Actions.Select(a => a[..a.IndexOf(" at ", StringComparison.Ordinal)]).Last());
        Assert.Empty(declined.Errors);
        Assert.DoesNotContain(declined.Lines, l => l.StartsWith("##### StateLogin", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Requests, r => r.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_the_launch_asks_for_the_agreement_again()
    {
        using var server = new LoopbackServer(ContentFolder);
        var user = Path.Combine(_dir, "user");
        Directory.CreateDirectory(user);
        var file = Path.Combine(user, StoredSettings.FileName);
        // The JSON is cut off after a readable AgreePrivacy of 1, so a reader that salvaged part
        // of it would wrongly skip the question.
        File.WriteAllText(file, "{ \"ints\": { \"AgreePrivacy\": 1 ");

        var outcome = Launch(user, server.BaseAddress);
        Assert.True(outcome.Code == GameHost.ExitOk, outcome.Describe());
        Assert.Contains(outcome.Player.Actions, a => a.StartsWith("clicked confirmBtn", StringComparison.Ordinal));
        InOrder(outcome, "##### RequestUserPermission", "##### DownloadSize", "##### StateWorld - village entered");
        // The damaged text must survive unchanged beside the new file, which holds the fresh
        // answer under the usual name.
        Assert.Equal("{ \"ints\": { \"AgreePrivacy\": 1 ", File.ReadAllText(file + ".damaged"));
        Assert.Equal(1, new StoredSettings(file).GetInt(FUIPrivacyWindow.AgreePrivacyKey));
    }

    [Theory]
    [InlineData("damaged", "游戏规则文件已损坏", "is not a valid assembly")]
    [InlineData("refused", "游戏规则文件未通过安全检查", "HotFix.Config.PreLoad uses Meadowkin.Engine.AtomicFile.Write")]
    public void A_rules_assembly_that_does_not_load_logs_why_shows_the_failure_window_and_enters_no_script_state(string kind, string reason, string logged)
    {
        var rules = Path.Combine(_dir, "HotFix.dll");
        // The damaged file begins with the MZ mark of a real assembly, followed by plain text and
        // 512 zero bytes.
        if (kind == "damaged") File.WriteAllBytes(rules, [.. "MZ this is not an assembly"u8, .. new byte[512]]);
        // Rules that write a file through a shell type, signed like any other content.
        else File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "EscapeShellFiles.dll"), rules);
        var output = Path.Combine(_dir, "build");
        // Building and signing with either file succeeds, so the launch gets as far as loading the
        // rules and fails there.
        new ContentBuilder(new BuildOptions
        {
            ContentFolder = RepositoryContent(),
            HotFixAssembly = rules,
            KeyFile = Path.Combine(AppContext.BaseDirectory, "keys", "dev-catalog.key.pem"),
            OutputFolder = output,
        }).Build();
        using var server = new LoopbackServer(Path.Combine(output, "content"));
        var user = Path.Combine(_dir, "user");
        var stored = new StoredSettings(Path.Combine(user, StoredSettings.FileName));
        // Storing the agreement beforehand spares the launch that question.
        stored.SetInt(FUIPrivacyWindow.AgreePrivacyKey, 1);
        stored.Save();

        var outcome = Launch(user, server.BaseAddress);
        Assert.True(outcome.Code == GameHost.ExitOk, outcome.Describe());
        // The general failure message may appear only once; the specific cause is looked for
        // separately, in any error.
        Assert.Single(outcome.Errors, e => e.StartsWith(CodeLoader.LoadFailedMessage, StringComparison.Ordinal));
        Assert.Contains(outcome.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(outcome.Lines, l => l.StartsWith("##### StateLogin", StringComparison.Ordinal));
        // The player read why and pressed the one button, which ended the game.
        var prompt = Assert.Single(outcome.Player.Prompts);
        Assert.StartsWith(Begin.LoadFailedTitle + "：" + reason, prompt);
        // TakeLast allows for earlier clicks, such as accepting the download.
        Assert.Equal(["clicked ConfirmBtn"], outcome.Player.Actions.Select(a => a[..a.IndexOf(" at ", StringComparison.Ordinal)]).TakeLast(1));
    }

    internal static string RepositoryContent()
    {
        // Climbs from the test output folder to the first parent holding Meadowkin.slnx. Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Meadowkin.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("These tests run from inside the repository checkout.");
    }
}
