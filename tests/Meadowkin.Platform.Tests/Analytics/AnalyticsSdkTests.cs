/*
 * Checks that AnalyticsSdk writes events as JSON lines to a file in the engine's data folder. The
 * SDK is reached through one static Instance, so the constructor and Dispose both reset it, and
 * each test starts with it switched off and writes to its own temporary folder. Tests enable it
 * through Settings, call Track and read the file back.
 */
using System.Text.Json;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Platform.Analytics;

namespace Meadowkin.Platform.Tests.Analytics;

/// <summary>
/// The shared static instance is why these tests sit in a named collection: xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection("analytics")]
public sealed class AnalyticsSdkTests : IDisposable
{
    sealed class Provider(Func<IDictionary<string, object>?> properties) : IDynamicSuperProperties
    {
        public int asked;
        public IDictionary<string, object>? GetDynamicSuperProperties()
        {
            // Counted before the delegate runs, so a call that throws counts as well.
            asked++;
            return properties();
        }
    }

    readonly TempFolder _folder = new();
    readonly Engine.Engine _engine = TestEngine.Create();

    public AnalyticsSdkTests()
    {
        AnalyticsSdk.ResetForTests();
        _engine.Paths = new AppPaths { DataFolder = _folder.Path };
    }

    public void Dispose()
    {
        // The folder is disposed last, after the SDK and the engine that were pointed at it.
        AnalyticsSdk.ResetForTests();
        _engine.Dispose();
        _folder.Dispose();
    }

    string EventsFile => Path.Combine(_folder.Path, AnalyticsSdk.FileName);

    [Fact]
    public void Switched_off_nothing_is_written_and_the_provider_is_not_asked()
    {
        // Settings are left alone here, since switched off is the state after a reset.
        var sdk = AnalyticsSdk.Instance;
        var provider = new Provider(() => new Dictionary<string, object> { ["season"] = "spring" });
        sdk.SetDynamicSuperPropertiesProvider(provider);
        sdk.Track("start");
        Assert.False(File.Exists(EventsFile));
        Assert.Equal(0, provider.asked);
    }

    [Fact]
    public void Each_event_is_one_JSON_line_with_super_dynamic_and_own_properties_the_later_winning()
    {
        var sdk = AnalyticsSdk.Instance;
        sdk.Settings = AnalyticsSettings.From(k => k == "analytics.enabled" ? "true" : null);
        sdk.SetSuperProperties(new Dictionary<string, object?> { ["build"] = "1.0", ["season"] = "none", ["channel"] = "desktop" });
        int day = 0;
        // The season overrides the super property of the same name, and the day grows with each
        // call, so the file shows how often the provider was asked.
        var provider = new Provider(() => new Dictionary<string, object> { ["season"] = "夏", ["day"] = ++day });
        sdk.SetDynamicSuperPropertiesProvider(provider);
        sdk.Track("build", new Dictionary<string, object?> { ["channel"] = "own", ["cost"] = 12.5, ["free"] = false, ["note"] = null });
        sdk.Track("harvest");

        var lines = File.ReadAllLines(EventsFile);
        Assert.Equal(2, lines.Length);
        // Looks at the raw line, since parsing would hide whether the character was written as it
        // is or as an escape.
        Assert.Contains("\"夏\"", lines[0]);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("build", first.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(first.GetProperty("time").GetString(), out _));
        var p = first.GetProperty("properties");
        // Own properties beat dynamic ones, which beat super ones: season changes from "none" to
        // the provider's value and channel from "desktop" to "own". Numbers and booleans keep
        // their JSON types, and a null value is written as null, not left out.
        Assert.Equal(("1.0", "夏", 1, "own", 12.5, false, JsonValueKind.Null),
            (p.GetProperty("build").GetString(), p.GetProperty("season").GetString(), p.GetProperty("day").GetInt32(), p.GetProperty("channel").GetString(),
             p.GetProperty("cost").GetDouble(), p.GetProperty("free").GetBoolean(), p.GetProperty("note").ValueKind));
        Assert.Equal(2, JsonDocument.Parse(lines[1]).RootElement.GetProperty("properties").GetProperty("day").GetInt32());
        // One call per event; setting the provider does not ask it.
        Assert.Equal(2, provider.asked);
    }

    [Fact]
    public void A_failing_provider_is_reported_and_the_event_is_still_written()
    {
        // Capturing has to start before Track, or the warning would be missed.
        using var log = Log.Capture();
        var sdk = AnalyticsSdk.Instance;
        sdk.Settings = new AnalyticsSettings { Enabled = true };
        sdk.SetDynamicSuperPropertiesProvider(new Provider(() => throw new InvalidOperationException("no season yet")));
        sdk.Track("start");
        Assert.Single(File.ReadAllLines(EventsFile));
        // The warning must hold both the provider's message and the name of the event.
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("no season yet") && m.Contains("'start'"));
    }

    [Fact]
    public void A_bad_setting_names_the_key()
    {
        // The lookup answers "maybe" to whatever key it is asked for, which is no valid boolean.
        var e = Assert.Throws<FormatException>(() => AnalyticsSettings.From(_ => "maybe"));
        Assert.Contains("analytics.enabled", e.Message);
    }
}
