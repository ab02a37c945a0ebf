/*
 * Tests the adapter that lets a script object act as the native provider of dynamic analytics
 * properties. Wrap creates the script object and has the domain's registered adaptor enclose it;
 * the tests then use the adapter through the SDK, directly, or with no script object at all.
 */
using System.Text.Json;
using Meadowkin.Platform.Analytics;

namespace Meadowkin.Shell.Tests.ScriptHost;

public sealed class DynamicSuperPropertiesTests
{
    /// <summary>
    /// Takes the registration by the native interface, the same for all script types, so even a
    /// type lacking the method gets an adapter. The script object is handed out for tests that
    /// compare or modify it.
    /// </summary>
    static IDynamicSuperPropertiesAdapter.Adapter Wrap(Host host, string type, out object script)
    {
        script = host.New(type);
        var registration = host.Domain.Adaptors.ForInterface(typeof(IDynamicSuperProperties));
        return Assert.IsType<IDynamicSuperPropertiesAdapter.Adapter>(registration!.CreateAdaptor(host.Domain, script));
    }

    [Fact]
    public void The_adapter_serves_the_script_map_to_every_analytics_event()
    {
        using var host = new Host();
        using var data = new TempFolder();
        AnalyticsSdk.ResetForTests();
        var analytics = AnalyticsSdk.Instance;
        analytics.Settings = new AnalyticsSettings { Enabled = true };
        analytics.FilePath = Path.Combine(data.Path, AnalyticsSdk.FileName);
        var adapter = Wrap(host, "SuperProps", out var script);
        Assert.Same(script, adapter.ILInstance);
        analytics.SetDynamicSuperPropertiesProvider(adapter);

        analytics.Track("harvest", new Dictionary<string, object?> { ["crop"] = "wheat" });
        analytics.Track("harvest", new Dictionary<string, object?> { ["crop"] = "rice" });
        // The reset comes before the file is read. The local variable still refers to the instance
        // used above, so its FilePath stays available.
        AnalyticsSdk.ResetForTests();

        // The file holds one JSON document per line, so two tracked events must give two lines.
        var lines = File.ReadAllLines(analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("properties")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(("spring", 1, "wheat"), (lines[0].GetProperty("season").GetString(), lines[0].GetProperty("asked").GetInt32(), lines[0].GetProperty("crop").GetString()));
        // The script counts its calls: 1 in the first event and 2 in the second, so the map is
        // asked for afresh per event and not reused.
        Assert.Equal(2, lines[1].GetProperty("asked").GetInt32());
    }

    [Fact]
    public void A_script_type_without_the_method_yields_no_map_and_its_text_is_the_type_name()
    {
        using var host = new Host();
        var adapter = Wrap(host, "PlainProps", out _);
        Assert.Null(adapter.GetDynamicSuperProperties());
        // Asked twice because the first miss must not change the answer to a later call.
        Assert.Null(adapter.GetDynamicSuperProperties());
        Assert.Equal("HotFix.PlainProps", adapter.ToString());
    }

    [Fact]
    public void A_script_ToString_that_asks_the_adapter_again_gets_the_type_name_instead_of_recursing()
    {
        using var host = new Host();
        var adapter = Wrap(host, "SelfDescribingProps", out var script);
        // Closes the loop: the adapter's ToString runs the script's, which asks this same adapter.
        // The inner request yields "HotFix.SelfDescribingProps", and the script puts "props via "
        // in front.
        host.Domain.SetField(script, "adapter", adapter);
        Assert.Equal("props via HotFix.SelfDescribingProps", adapter.ToString());
        // The flag is cleared again: the next call runs the script text once more.
        Assert.Equal("props via HotFix.SelfDescribingProps", adapter.ToString());
    }

    [Fact]
    public void An_adapter_without_a_script_object_fails_with_a_null_reference()
    {
        Assert.Throws<NullReferenceException>(() => new IDynamicSuperPropertiesAdapter.Adapter().GetDynamicSuperProperties());
    }
}
