using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Platform.Tests.Window;

/// <summary>
/// A 960x540 window with an orthographic camera of size 2.7 in front of a plain background: 100 pixels per unit,
/// the origin at (480, 270).
/// </summary>
internal static class SceneWindow
{
    public const int Width = 960, Height = 540;

    public static Engine.Engine Open(string title, Color background, out DesktopBackend backend)
    {
        backend = new DesktopBackend(new DesktopBackendOptions
        {
            Title = title, Width = Width, Height = Height, VSync = false, TargetFrameRate = 0,
        });
        var engine = new Engine.Engine(backend);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 2.7f;
        camera.BackgroundColor = background;
        return engine;
    }

    /// <summary>Saves the next drawn frame as <paramref name="name"/> in the test output's "screenshots" folder; its path.</summary>
    public static string Shot(DesktopBackend backend, Engine.Engine engine, string name)
    {
        string dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;
        string path = Path.Combine(dir, name);
        File.Delete(path);
        backend.TakeScreenshot(path);
        engine.Tick(1 / 60.0);
        return path;
    }
}
