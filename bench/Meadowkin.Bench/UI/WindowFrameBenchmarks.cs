/*
 * Compares the cost of one engine-driven UI frame with a bare raylib loop that draws the same
 * picture. Setup opens the window, builds the UI, ticks the engine a few times, then turns the
 * draw list left by the last tick into textures and rectangles for the raw side. That list is a
 * snapshot taken once, so the raw side does not follow later changes in the UI. Both benchmarks
 * run against the one window opened in Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadowkin.Bench.Rendering;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Text;
using Meadowkin.UI;
using Raylib_cs;

namespace Meadowkin.Bench.UI;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One frame of a window of 200 UI objects (70 pictures, 70 texts, 60 buttons of a picture and a title):
/// through the engine (UI update and hit testing, the tree walk with its transforms, clipping and text, the
/// draw list and its painter) against the very same quads and glyphs drawn with raw DrawTexturePro calls.
/// </summary>
[Config(typeof(WindowConfig))]
public class WindowFrameBenchmarks
{
    Engine _engine = null!;
    DesktopBackend _backend = null!;
    /// <summary>
    /// Owned here and released in Cleanup; the Texture number in each entry of _quads is an index
    /// into this list.
    /// </summary>
    readonly List<Raylib_cs.Texture2D> _textures = [];
    (int Texture, Rectangle Source, Rectangle Dest, Raylib_cs.Color Tint)[] _quads = [];

    [GlobalSetup]
    public unsafe void Setup()
    {
        (_engine, _backend) = BenchWindow.Open();
        var ui = UIRuntime.For(_engine);
        UIPackage.AddPackage(PackageCompiler.Compile(BenchLayouts.Window(), "BenchWindow"));
        ui.root.AddChild(UIPackage.CreateObject("BenchWindow", "Window")!);
        // The draw list is filled by ticking, so frames must run before the loop below reads it.
        for (int i = 0; i < 5; i++) UIFrame();

        // The raw side draws what the UI drew, from the same pixels uploaded by hand.
        var ids = new Dictionary<object, int>();
        var quads = new List<(int, Rectangle, Rectangle, Raylib_cs.Color)>();
        foreach (var c in _backend.DrawList.Commands)
        {
            if (c.Camera is not null || c.Kind is not (DrawCommandKind.Quad or DrawCommandKind.Glyph)) continue;
            // Glyphs share a texture per atlas page and quads one per source texture. A quad
            // without a texture gets the key "white", which Upload turns into a single white
            // pixel, so the tint alone gives its colour.
            object key = c.Kind == DrawCommandKind.Glyph ? c.Page! : (object?)c.Texture ?? "white";
            if (!ids.TryGetValue(key, out int id))
            {
                ids[key] = id = _textures.Count;
                _textures.Add(Upload(key));
            }
            var tex = _textures[id];
            var r = c.Quad.BoundingRect;
            // Uv holds two corners as fractions of the texture. For example, (0.25, 0, 0.5, 1) on
            // a 256 x 128 texture gives x 64, y 0, width 64, height 128.
            var source = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, (c.Uv.Z - c.Uv.X) * tex.Width, (c.Uv.W - c.Uv.Y) * tex.Height);
            // Engine rectangles count y upwards and raylib counts it downwards, so the top edge is
            // flipped: with a height of 720, a YMax of 700 becomes y 20.
            var dest = new Rectangle(r.X, BenchWindow.Height - r.YMax, r.Width, r.Height);
            quads.Add((id, source, dest, new Raylib_cs.Color(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8)));
        }
        _quads = [.. quads];
        for (int i = 0; i < 5; i++) RawFrame();
    }

    static unsafe Raylib_cs.Texture2D Upload(object key)
    {
        Raylib_cs.Texture2D tex;
        switch (key)
        {
            case AtlasPage page:
                var grayAlpha = new byte[page.Width * page.Height * 2];
                // The page has one byte per pixel, which becomes the alpha beside a constant
                // white: pixel 3 fills bytes 6 and 7. The tint then colours the glyph.
                for (int i = 0; i < page.Pixels.Length; i++)
                {
                    grayAlpha[2 * i] = 255;
                    grayAlpha[2 * i + 1] = page.Pixels[i];
                }
                fixed (byte* p = grayAlpha)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
                break;
            case Meadowkin.Engine.Texture2D t:
                var rgba = t.PixelData.ToArray();
                fixed (byte* p = rgba)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                break;
            default:
                var white = new byte[] { 255, 255, 255, 255 };
                fixed (byte* p = white)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                break;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    [Benchmark(Baseline = true)]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Order matters: quads are drawn in draw list order, so overlapping ones blend as they do
        // in the UI.
        foreach (var (texture, source, dest, tint) in _quads)
            Raylib.DrawTexturePro(_textures[texture], source, dest, Vector2.Zero, 0f, tint);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void UIFrame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading needs a live graphics context, so it comes before the engine is disposed.
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _engine.Dispose();
    }
}
