/*
 * Compares drawing the same glyphs through the engine and through bare raylib calls. Setup builds
 * the labels, runs a few engine frames, then copies the resulting glyph commands and the atlas
 * page into raw rectangles and a texture. RawFrame replays those copies, while EngineFrame runs
 * the whole engine tick. The raw side therefore depends on the engine frames having run first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Text;
using Raylib_cs;

namespace Meadowkin.Bench.Rendering;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One frame of 2,000 Chinese glyphs (20 labels of 100) with a warm atlas: through text renderers against
/// the very same glyph quads drawn from one texture of the atlas page with raw DrawTexturePro calls.
/// </summary>
[Config(typeof(WindowConfig))]
public class GlyphFrameBenchmarks
{
    const string Sample = "村庄里的居民采集草药割草伐木采矿挖黏土钓鱼种田养蚕煮盐建造学习教学研究季节昼夜天气都在变化";
    const int Labels = 20, GlyphsPerLabel = 100;

    Engine _engine = null!;
    DesktopBackend _backend = null!;
    Raylib_cs.Texture2D _rawPage;
    Rectangle[] _source = [];
    Rectangle[] _dest = [];

    [GlobalSetup]
    public unsafe void Setup()
    {
        (_engine, _backend) = BenchWindow.Open();
        var font = new FontLocator().Locate();
        var atlas = new GlyphAtlas(1024);
        // The 45-character sample is repeated three times to give 135 characters, enough to cut
        // 100 from; a sample under 34 characters would make the range throw.
        var text = string.Concat(Enumerable.Repeat(Sample, 3))[..GlyphsPerLabel];
        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject($"label{i}");
            // Labels step down from y 3.4 to -3.25, inside the camera's vertical range of -3.6 to
            // 3.6, so none is culled.
            o.Transform.LocalPosition = new Vector3(0, 3.4f - i * 0.35f, 0);
            var t = o.AddComponent<TextRenderer>();
            t.Font = font;
            t.Atlas = atlas;
            t.FontSize = 12;
            t.Text = text;
        }
        for (int i = 0; i < 5; i++) EngineFrame();

        var glyphs = _backend.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).ToArray();
        // The raw side binds a single texture, so glyphs spread over two pages could not be
        // replayed; a wrong count would mean the two sides draw different amounts.
        if (glyphs.Length != Labels * GlyphsPerLabel || atlas.Pages.Count != 1)
            throw new InvalidOperationException($"Expected {Labels * GlyphsPerLabel} glyphs on one page, got {glyphs.Length} on {atlas.Pages.Count}.");
        var page = atlas.Pages[0];
        // The page holds one coverage byte per pixel. Each becomes a pair of full white and that
        // coverage as alpha, so pixel 3 fills bytes 6 and 7.
        var grayAlpha = new byte[page.Width * page.Height * 2];
        for (int i = 0; i < page.Pixels.Length; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = page.Pixels[i];
        }
        // The array must stay pinned while raylib reads it through the raw pointer; afterwards the
        // texture has its own copy.
        fixed (byte* p = grayAlpha)
            _rawPage = Raylib.LoadTextureFromImage(new Image { Data = p, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        Raylib.SetTextureFilter(_rawPage, TextureFilter.Bilinear);
        _source = new Rectangle[glyphs.Length];
        _dest = new Rectangle[glyphs.Length];
        for (int i = 0; i < glyphs.Length; i++)
            (_source[i], _dest[i]) = BenchWindow.ToRaylib(glyphs[i], page.Width, page.Height);
        for (int i = 0; i < 5; i++) RawFrame();
    }

    [Benchmark(Baseline = true)]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _source.Length; i++)
            Raylib.DrawTexturePro(_rawPage, _source[i], _dest[i], Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading needs a live graphics context, so it comes before the engine is disposed.
        Raylib.UnloadTexture(_rawPage);
        _engine.Dispose();
    }
}
