/*
 * Builds content, opens the one bundle of the effect stream and checks that its templates and
 * pictures belong together. The expected template names are two fixed ones plus those the weather
 * manager gives for its numbers. Each template is parsed with the component registry, and the
 * picture names found in its JSON must exist as PNG entries, which are then decoded.
 */
using System.IO.Compression;
using System.Text.Json;
using Meadowkin.ContentBuild.Art;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.ContentBuild.Tests;

public sealed class WeatherArtTests : IDisposable
{
    readonly BuildFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_effect_stream_holds_every_weather_object_and_the_pictures_they_name()
    {
        Directory.CreateDirectory(_fx.Content);
        var effect = _fx.Build().Bundles.Single(b => b.Stream == "Effect");
        Assert.Equal(WeatherArt.Group, effect.Group);
        using var zip = _fx.OpenBundle(effect);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();

        var wanted = new List<string> { "wind", "Snow" };
        // Numbers without an effect object give null and are skipped. The total of 8 means six of
        // the ten numbers name one.
        for (int weather = 0; weather <= 9; weather++)
            if (WeatherManager.EffectObjectOf(weather) is { } name) wanted.Add(name);
        Assert.Equal(8, wanted.Count);

        // The templates use EffectArt, which the test registers on top of the engine's components
        // before parsing.
        var registry = ComponentRegistry.WithEngineComponents();
        registry.Register<EffectArt>();
        foreach (var name in wanted)
        {
            var text = BuildFixture.ReadText(zip, name + ".prefab");
            var template = Template.Parse(text, name + ".prefab", registry);
            Assert.Equal(name, template.RootName);
            foreach (var picture in PicturesNamed(text))
                Assert.True(names.Contains(picture + ".png"), $"{name} names the picture '{picture}', which the bundle lacks");
        }
        // Pixels and sizes are discarded; decoding is itself the check.
        foreach (var png in names.Where(n => n.EndsWith(".png", StringComparison.Ordinal)))
            PngCodec.Decode(BuildFixture.ReadBytes(zip, png), png, out _, out _);
    }

    /// <summary>
    /// Walks the whole JSON tree, so components of nested objects are found too. The list is filled
    /// before the document is disposed. An EffectArt without fields or texture throws, and a
    /// template naming no picture fails, so the caller's loop never passes by being empty.
    /// </summary>
    static IEnumerable<string> PicturesNamed(string template)
    {
        var found = new List<string>();
        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("type", out var type) && type.GetString() == "EffectArt")
                    found.Add(e.GetProperty("fields").GetProperty("texture").GetString()!);
                foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) Walk(item);
        }
        using var doc = JsonDocument.Parse(template);
        Walk(doc.RootElement);
        Assert.NotEmpty(found);
        return found;
    }
}
