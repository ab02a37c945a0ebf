/*
 * Runs a headless engine over a temporary folder and checks the JSON files that usage analytics
 * and performance reporting leave there. Tests build the engine with Make, switch a service on and
 * tick it; those that check a file call FinishQuit first, then parse the result with Read. The
 * data folder is the only thing that passes from one engine to the next, so a second engine on the
 * same TempFolder stands for a later session.
 */
using System.Text.Json;

namespace Meadowkin.Engine.Tests.Diagnostics;

public sealed class EngineReportingTests
{
    /// <summary>
    /// Registers "village" with an empty setup, so a test can load a scene without content.
    /// Services keep their defaults; a test switches them on before its first tick.
    /// </summary>
    static Engine Make(TempFolder folder, double frame = 0.02)
    {
        var engine = new Engine(new HeadlessBackend(frame)) { Paths = new AppPaths { DataFolder = folder.Path } };
        engine.Scenes.Register("village", _ => { });
        return engine;
    }

    /// <summary>
    /// Parses the file anew on each call, so a test must read again after a later session. The
    /// document stays undisposed because the returned element still reads from it.
    /// </summary>
    static JsonElement Read(TempFolder folder, string file) => JsonDocument.Parse(File.ReadAllBytes(folder.File(file))).RootElement;

    [Fact]
    public void Both_services_are_off_by_default_and_write_nothing()
    {
        using var folder = new TempFolder();
        using (var engine = Make(folder))
        {
            Assert.False(engine.Analytics.enabled);
            Assert.False(engine.PerformanceReporting.enabled);
            engine.Scenes.Load("village");
            for (int i = 0; i < 5; i++) engine.Tick(0.02);
            engine.Application.FinishQuit();
            Assert.Equal(0, engine.Analytics.Frames);
        }
        // Listed after the engine has quit and been disposed, so a file written at either point
        // would fail the test.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Usage_counts_add_up_across_sessions_and_limited_tracking_leaves_the_device_out()
    {
        using var folder = new TempFolder();
        using (var engine = Make(folder))
        {
            engine.Analytics.enabled = true;
            for (int i = 0; i < 3; i++) engine.Tick(0.02);
            engine.Scenes.Load("village");
            engine.Application.FinishQuit();
        }
        var first = Read(folder, UsageAnalytics.FileName);
        // One session, three ticks and one scene load give (1, 3, 1).
        Assert.Equal((1, 3, 1), (first.GetProperty("sessions").GetInt32(), first.GetProperty("frames").GetInt32(), first.GetProperty("sceneLoads").GetInt32()));
        Assert.True(first.GetProperty("device").GetProperty("processors").GetInt32() > 0);

        using (var engine = Make(folder))
        {
            engine.Analytics.enabled = true;
            engine.Analytics.limitUserTracking = true;
            for (int i = 0; i < 2; i++) engine.Tick(0.02);
            engine.Application.FinishQuit();
        }
        var second = Read(folder, UsageAnalytics.FileName);
        // The second engine adds to the stored totals: sessions 1 + 1 = 2, frames 3 + 2 = 5, and
        // sceneLoads stays 1 because it loads nothing.
        Assert.Equal((2, 5, 1), (second.GetProperty("sessions").GetInt32(), second.GetProperty("frames").GetInt32(), second.GetProperty("sceneLoads").GetInt32()));
        Assert.False(second.TryGetProperty("device", out _));
    }

    [Fact]
    public void Without_initialise_on_start_up_nothing_counts_until_the_session_is_started()
    {
        using var folder = new TempFolder();
        using var engine = Make(folder);
        engine.Analytics.enabled = true;
        // Must be cleared before the first tick, as enabled alone would let the session start by
        // itself.
        engine.Analytics.initializeOnStartup = false;
        engine.Tick(0.02);
        Assert.False(engine.Analytics.SessionStarted);
        engine.Analytics.StartSession();
        engine.Tick(0.02);
        Assert.Equal(1, engine.Analytics.Frames);
    }

    [Fact]
    public void A_damaged_usage_file_is_kept_aside_and_the_totals_start_again()
    {
        using var folder = new TempFolder();
        folder.Write(UsageAnalytics.FileName, "{ not json");
        // Capturing starts before the engine exists, so the warning is caught whenever the file is
        // read.
        using var log = Log.Capture();
        using (var engine = Make(folder))
        {
            engine.Analytics.enabled = true;
            engine.Tick(0.02);
            engine.Application.FinishQuit();
        }
        Assert.Equal(1, Read(folder, UsageAnalytics.FileName).GetProperty("sessions").GetInt32());
        Assert.Equal("{ not json", File.ReadAllText(folder.File(UsageAnalytics.FileName + ".damaged")));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains(UsageAnalytics.FileName));
    }

    [Fact]
    public void The_performance_report_summarises_frame_times_at_quit()
    {
        using var folder = new TempFolder();
        using (var engine = Make(folder))
        {
            engine.PerformanceReporting.enabled = true;
            // Nineteen frames of 16.5 ms and one of 50 ms: the 95th percentile is the 19th in
            // order, still a 16.5 ms frame. It is expected as 17, in coarser steps than minMs and
            // maxMs, and only the 50 ms frame counts as slow.
            for (int i = 0; i < 19; i++) engine.Tick(0.0165);
            engine.Tick(0.05);
            engine.Application.FinishQuit();
        }
        var report = Read(folder, PerformanceReporting.FileName);
        Assert.Equal(20, report.GetProperty("frames").GetInt32());
        Assert.Equal(50, report.GetProperty("maxMs").GetDouble(), 3);
        Assert.Equal(16.5, report.GetProperty("minMs").GetDouble(), 3);
        Assert.Equal(17, report.GetProperty("p95Ms").GetDouble());
        Assert.Equal(1, report.GetProperty("slowFrames").GetInt32());
        Assert.False(File.Exists(folder.File(UsageAnalytics.FileName)));
    }
}
