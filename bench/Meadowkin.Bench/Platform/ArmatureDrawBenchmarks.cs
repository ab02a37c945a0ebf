/*
 * Setup poses the armatures, runs engine frames to fill the draw list, and converts a snapshot of
 * its quads into raylib arguments that RawFrame replays. Both benchmarks draw in the same window,
 * and the window must be open before the raw texture can be uploaded. The snapshot matches the
 * engine's picture only while the armatures keep their pose.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadowkin.Bench.Rendering;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Platform;
using Raylib_cs;
using Texture2D = Meadowkin.Engine.Texture2D;

namespace Meadowkin.Bench.Platform;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// One frame of 2,000 posed armatures of 20 bones (40,000 rotated part quads from one texture): through the
/// engine (frame loop, animation pass, culling, sorting, the armatures' quads, the draw list, its painter)
/// against the very quads of the engine's draw list as raw DrawTexturePro calls.
/// </summary>
[Config(typeof(WindowConfig))]
public class ArmatureDrawBenchmarks
{
    const int Count = 2_000;
    Engine _engine = null!;
    DesktopBackend _backend = null!;
    Raylib_cs.Texture2D _rawTexture;
    Rectangle[] _dest = null!;
    float[] _rotation = null!;
    Raylib_cs.Color[] _tint = null!;
    Vector2[] _origin = null!;
    Rectangle _source;

    [GlobalSetup]
    public unsafe void Setup()
    {
        (_engine, _backend) = BenchWindow.Open();
        var texture = new Texture2D(16, 8, "part");
        texture.Fill(Meadowkin.Engine.Color.White);
        texture.Apply();
        var data = BenchArmature.Make(Sprite.Create(texture));
        var random = new System.Random(3);
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject($"a{i}").AddComponent<Armature>();
            a.Transform.LocalPosition = new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 6.4f - 3.6f, 0);
            a.Data = data;
            a.Color = new Meadowkin.Engine.Color(1, random.NextSingle() * 0.5f + 0.5f, 1);
            // Neighbours get different orders, 0 to 4 in turn, so creation order is not draw
            // order.
            a.SortingOrder = i % 5;
            a.Animation.Play("swing");
            // Play comes first so that there is a clip to advance; the random step under one
            // second gives the armatures different poses.
            a.Advance(random.NextSingle());
            a.Animation.Stop(); // posed: the frame measures drawing
        }
        // These frames fill the draw list that is read next.
        for (int i = 0; i < 5; i++) EngineFrame();

        // The same quads, as raylib takes them: centre, size and angle of each rotated rectangle.
        var quads = new List<DrawCommand>();
        foreach (var c in _backend.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Quad) quads.Add(c);
        int n = quads.Count;
        _dest = new Rectangle[n];
        _rotation = new float[n];
        _tint = new Raylib_cs.Color[n];
        _origin = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var q = quads[i].Quad;
            var centre = q.Center;
            // Sizes are measured along the quad's edges, so they hold at any rotation.
            float w = Vector2.Distance(q.BottomLeft, q.BottomRight), h = Vector2.Distance(q.BottomLeft, q.TopLeft);
            var along = q.BottomRight - q.BottomLeft;
            // The engine's y grows upwards and raylib's downwards, so a centre at y = 100 lands at
            // Height - 100. DrawTexturePro puts the origin at this point, and half the size as
            // origin makes the quad turn about its centre.
            _dest[i] = new Rectangle(centre.X, BenchWindow.Height - centre.Y, w, h);
            _origin[i] = new Vector2(w / 2, h / 2);
            // Raylib takes degrees, and the flipped y axis reverses the turn: a bottom edge
            // pointing straight up, (0, 1), is 90 degrees here and becomes -90.
            _rotation[i] = -MathF.Atan2(along.Y, along.X) * (180f / MathF.PI);
            var col = quads[i].Color;
            _tint[i] = new Raylib_cs.Color(col.R8, col.G8, col.B8, col.A8);
        }
        _source = new Rectangle(0, 0, 16, 8);
        // The pixels stay pinned only for the upload, which copies 16 x 8 x 4 = 512 bytes to the
        // graphics card. The image borrows the engine's memory, so it must not be unloaded through
        // raylib.
        fixed (byte* p = texture.PixelData)
            _rawTexture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 16, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        for (int i = 0; i < 5; i++) RawFrame();
        Console.WriteLine($"// {n} quads a frame");
    }

    [Benchmark(Baseline = true)]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _dest.Length; i++)
            Raylib.DrawTexturePro(_rawTexture, _source, _dest[i], _origin[i], _rotation[i], _tint[i]);
        // Raylib batches quads and sends what is still pending here, so the call belongs to the
        // measured work.
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _engine.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Freeing the texture needs the graphics context, so it goes before the engine is
        // disposed.
        Raylib.UnloadTexture(_rawTexture);
        _engine.Dispose();
    }
}
