using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Shell.Tests.World;

namespace Meadowkin.Shell.Tests.Effects;

/// <summary>
/// Draws a half-built progress sprite and a striped board in a real window, with the warp off and on; the
/// screenshots stay in screenshots/effects/ of the test output for a look.
/// </summary>
public sealed class EffectPictureTests
{
    // 640x360 window at 100 pixels per world unit, the origin at (320, 180).
    const int Width = 640, Height = 360;
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", "effects");

    static Texture2D Solid(int size, Color color)
    {
        var t = new Texture2D(size, size, "solid");
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>Vertical stripes 20 pixels wide, white and black.</summary>
    static Texture2D Stripes(int size)
    {
        var t = new Texture2D(size, size, "stripes") { FilterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, x / 20 % 2 == 0 ? Color.White : Color.Black);
        t.Apply();
        return t;
    }

    static SpriteRenderer AddSprite(string name, Vector3 position, Texture2D texture)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture);
        return r;
    }

    static Screenshot Capture(Engine.Engine engine, DesktopBackend backend, string name)
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name);
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return new Screenshot(path);
    }

    /// <summary>Columns of the board whose colour changes somewhere from bottom to top (straight stripes have none).</summary>
    static int BentColumns(Screenshot shot)
    {
        int bent = 0;
        for (int x = 370; x < 590; x++)
        {
            var first = shot.At(x, 80);
            for (int y = 81; y < 280; y++)
                if (!Screenshot.Close(shot.At(x, y), first, 40)) { bent++; break; }
        }
        return bent;
    }

    [WindowFact]
    public void The_progress_shader_fills_the_sprite_to_its_line_and_the_warp_bends_the_image()
    {
        using var log = Log.Capture();
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "effects", Width = Width, Height = Height, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine.Engine(backend);
        var cameraObject = new SceneObject("Map Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1.8f;
        camera.BackgroundColor = Background;

        // The building covers screen pixels [110, 210) across and [130, 230) up; half of it is built.
        var building = AddSprite("building", new Vector3(-1.6f, 0, 0), Solid(100, new Color(1f, 0.5f, 0f)));
        building.Material = new Material(MaterialSet.ProgressShader);
        building.Material.SetFloat("_Progress", 0.5f);
        building.SceneObject.AddComponent<MaterialSet>();
        // The board covers [360, 600) across and [60, 300) up.
        AddSprite("board", new Vector3(1.6f, 0, 0), Stripes(240));
        var warp = cameraObject.AddComponent<WaveWarp>();
        warp.Enabled = false;
        warp.uvScale = 1f;

        engine.Tick(1 / 60.0);
        var plain = Capture(engine, backend, "progress.png");
        Assert.True(Screenshot.Close(plain.At(140, 150), (255, 127, 0), 10), $"built part {plain.At(140, 150)}");
        var ghost = plain.At(140, 210);
        Assert.True(Screenshot.Close(ghost, (59, 59, 59), 10), $"unbuilt part {ghost}");
        var edge = plain.At(140, 178);
        Assert.True(edge.G > 150 && edge.B > 40, $"edge band {edge}");
        // Right of its turning point the line rises: a pixel just above the level is built there, not a ghost.
        Assert.True(plain.At(208, 183).R > 200, $"rising line {plain.At(208, 183)}");
        Assert.True(Screenshot.Close(plain.At(140, 183), (59, 59, 59), 10), $"above the level on the left {plain.At(140, 183)}");
        Assert.Equal(0, BentColumns(plain));

        warp.Enabled = true;
        engine.Tick(1 / 60.0);
        var warped = Capture(engine, backend, "warped.png");
        int bent = BentColumns(warped);
        Assert.True(bent > 60, $"{bent} of 220 board columns are bent");
        Assert.Empty(log.At(LogLevel.Error));
    }
}
