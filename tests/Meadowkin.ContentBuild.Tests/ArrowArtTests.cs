/*
 * Builds from an empty content folder and checks the arrow that the build itself puts into the
 * Item bundle. The prefab is parsed once as a template, to show that it loads, and once as plain
 * JSON, to check component order and fields; the picture is then decoded and its alpha sampled
 * along the right edge.
 */
using System.IO.Compression;
using System.Text.Json;
using Meadowkin.ContentBuild.Art;
using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Shell;

namespace Meadowkin.ContentBuild.Tests;

public sealed class ArrowArtTests : IDisposable
{
    readonly BuildFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_item_stream_holds_a_flying_arrow_drawn_from_its_own_picture_pointing_the_way_it_flies()
    {
        Directory.CreateDirectory(_fx.Content);
        var item = _fx.Build().Bundles.Single(b => b.Stream == "Item");
        Assert.Equal(ArrowArt.Group, item.Group);
        using var zip = _fx.OpenBundle(item);

        // Parsing needs the types that the prefab names, so the two arrow components join the
        // engine's own in the registry.
        var registry = ComponentRegistry.WithEngineComponents();
        registry.Register<EffectArt>();
        registry.Register<SpeedArrow>();
        var text = BuildFixture.ReadText(zip, "Arrow.prefab");
        Assert.Equal("Arrow", Template.Parse(text, "Arrow.prefab", registry).RootName);
        using var json = JsonDocument.Parse(text);
        var components = json.RootElement.GetProperty("components").EnumerateArray().ToList();
        Assert.Equal(["SpriteRenderer", "EffectArt", "SpeedArrow"], components.Select(c => c.GetProperty("type").GetString()));
        var art = components[1].GetProperty("fields");
        Assert.Equal(("Item", "arrow"), (art.GetProperty("stream").GetString(), art.GetProperty("texture").GetString()));

        var pixels = PngCodec.Decode(BuildFixture.ReadBytes(zip, "arrow.png"), "arrow.png", out int width, out int height);
        Assert.True(width > 3 * height, $"an arrow of {width} × {height} pixels is not long and thin");
        // The tip is at the right end, half way up; the corners there stay clear.
        Assert.True(Alpha(pixels, width, width - 1, height / 2) > 0);
        Assert.Equal(0, Alpha(pixels, width, width - 1, 0));
        Assert.Equal(0, Alpha(pixels, width, width - 1, height - 1));
    }

    /// <summary>
    /// Four bytes a pixel, row after row, alpha last: at width 64, pixel (63, 2) has its alpha at
    /// (2 * 64 + 63) * 4 + 3 = 767.
    /// </summary>
    static int Alpha(byte[] rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3];
}
