/*
 * Compares the engine's full sprite path with a plain loop of raylib draws. Setup creates each
 * sprite twice from the same random values: as a scene object with a renderer, and as precomputed
 * entries in the raw arrays. EngineFrame ticks the engine over the scene objects, and RawFrame
 * walks the arrays. Both share one window, which must be open before the raw texture is loaded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Raylib_cs;
using Texture2D = Meadowkin.Engine.Texture2D;

namespace Meadowkin.Bench.Rendering;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One frame of 10,000 rotated 32x32 sprites cut from one 256x256 sheet: through the engine (frame loop,
/// culling, sorting, projection, the draw list and its painter) against the same sprites as raw
/// DrawTexturePro calls with everything precomputed.
/// </summary>
[Config(typeof(WindowConfig))]
public class SpriteFrameBenchmarks
{
    const int Count = 10_000;
    Engine _engine = null!;
    DesktopBackend _backend = null!;
    Raylib_cs.Texture2D _rawTexture;
    /// <summary>
    /// The four arrays run in parallel: index i describes the same sprite in each, and the same one
    /// as scene object s{i}.
    /// </summary>
    readonly Rectangle[] _source = new Rectangle[Count];
    readonly Rectangle[] _dest = new Rectangle[Count];
    readonly float[] _rotation = new float[Count];
    readonly Raylib_cs.Color[] _tint = new Raylib_cs.Color[Count];

    [GlobalSetup]
    public unsafe void Setup()
    {
        (_engine, _backend) = BenchWindow.Open();
        var sheet = new Texture2D(256, 256, "sheet");
        // Red and green are gradients, while blue alternates between 0.3 and 1 in a checkerboard
        // of 32-pixel cells, so neighbouring sprites differ.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                sheet.SetPixel(x, y, new Meadowkin.Engine.Color(x / 255f, y / 255f, ((x ^ y) & 32) != 0 ? 1f : 0.3f));
        sheet.Apply();
        var sprites = new Sprite[64];
        // Cells are numbered along rows of eight: sprite 10 starts at x 64, y 32.
        for (int i = 0; i < 64; i++)
            sprites[i] = Sprite.Create(sheet, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector2(0.5f, 0.5f));

        // The fixed seed gives the same scene on each run; adding or reordering the calls below
        // changes every later sprite.
        var random = new System.Random(11);
        for (int i = 0; i < Count; i++)
        {
            // Positions cover the camera's view, 12.8 by 7.2 units at 100 pixels per unit, so
            // sprite centres stay on screen.
            float x = random.NextSingle() * 12.8f - 6.4f, y = random.NextSingle() * 7.2f - 3.6f, angle = random.NextSingle() * 360f;
            var tint = new Meadowkin.Engine.Color(1f, random.NextSingle() * 0.5f + 0.5f, 1f);
            var o = new SceneObject($"s{i}");
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            o.Transform.LocalRotation = angle;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % 64];
            r.Color = tint;
            r.SortingOrder = i % 5;

            var cell = sprites[i % 64].Rect;
            // Sprite rectangles count y upwards and raylib counts it downwards, so a cell with
            // YMax 32 starts at row 224.
            _source[i] = new Rectangle(cell.X, 256 - cell.YMax, 32, 32);
            // Maps world units to pixels from the screen centre: (1, 1) becomes (740, 260). This
            // is the sprite's centre, which is why RawFrame passes an origin of (16, 16).
            _dest[i] = new Rectangle(640 + x * 100, 360 - y * 100, 32, 32);
            _rotation[i] = -angle; // raylib turns clockwise on a y-down screen
            _tint[i] = new Raylib_cs.Color(tint.R8, tint.G8, tint.B8, tint.A8);
        }
        fixed (byte* p = sheet.PixelData)
            _rawTexture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 256, Height = 256, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(_rawTexture, TextureFilter.Bilinear);
        for (int i = 0; i < 5; i++) EngineFrame();
        for (int i = 0; i < 5; i++) RawFrame();
    }

    [Benchmark(Baseline = true)]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var origin = new Vector2(16, 16);
        for (int i = 0; i < Count; i++)
            Raylib.DrawTexturePro(_rawTexture, _source[i], _dest[i], origin, _rotation[i], _tint[i]);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(_rawTexture);
        _engine.Dispose();
    }
}
