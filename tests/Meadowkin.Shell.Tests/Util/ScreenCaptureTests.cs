/*
 * Opens a real desktop window and checks that a capture requested from a component's frame event
 * is written as a PNG within that same tick. CaptureOnFrame makes the request on its second frame,
 * so the first tick shows that no file appears unasked. The picture goes to a temporary folder
 * that Dispose removes with its contents.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop.Tests;
using Meadowkin.Engine.Desktop;
using Meadowkin.Shell.Tests.World;
using U = Meadowkin.Shell.Util;

namespace Meadowkin.Shell.Tests.Utilities;

/// <summary>Capturing the screen from a frame event in a real window.</summary>
public sealed class ScreenCaptureTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("meadowkin-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    sealed class CaptureOnFrame : Behaviour
    {
        public string Path = "";
        public int Frames;

        protected override void OnFrame()
        {
            // Waiting for the second frame gives the test one complete tick without a request to
            // compare with.
            if (++Frames == 2) U.ScreenCapture(Path);
        }
    }

    [WindowFact]
    public void A_capture_asked_for_during_a_frame_writes_that_frame_as_png()
    {
        var backend = new DesktopBackend(new DesktopBackendOptions { Title = "capture", Width = 320, Height = 200, VSync = false, TargetFrameRate = 0 });
        using var engine = new Engine.Engine(backend);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.8f);
        // The paths must be set before the second tick, since the relative name "shot.png" is
        // resolved below the pictures folder, in the application's own subfolder.
        engine.Paths = new AppPaths { PicturesFolder = _dir, DataFolder = Path.Combine(_dir, "data") };
        string path = Path.Combine(_dir, AppPaths.ApplicationFolderName, "shot.png");
        var capture = cameraObject.AddComponent<CaptureOnFrame>();
        capture.Path = "shot.png";

        using var log = Log.Capture();
        engine.Tick(1 / 60.0);
        Assert.False(File.Exists(path));
        engine.Tick(1 / 60.0); // asked for in this frame's frame event, written when it is drawn
        Assert.True(File.Exists(path), "the capture was not written in the frame that asked for it");
        Assert.Empty(log.At(LogLevel.Warning));

        var shot = new Screenshot(path);
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        // Nothing stands before the camera, so the centre shows its background, about (51, 102,
        // 204) in bytes; the tolerance of 2 absorbs rounding.
        var expected = (camera.BackgroundColor.R8, camera.BackgroundColor.G8, camera.BackgroundColor.B8);
        Assert.True(Screenshot.Close(shot.At(160, 100), expected, 2), $"centre pixel {shot.At(160, 100)}, expected {expected}");
    }
}
