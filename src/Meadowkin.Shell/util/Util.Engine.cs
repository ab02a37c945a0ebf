using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException(
        "No main camera: enable a camera on a scene object tagged \"MainCamera\" before converting screen positions.");

    /// <summary>A screen point (pixels) to the world through the main camera, at depth mousePos.z minus the camera's z.</summary>
    public static Vector3 ToWorldPosition(Vector3 mousePos)
    {
        var camera = MainCamera;
        return camera.ScreenToWorldPoint(new Vector3(mousePos.X, mousePos.Y, mousePos.Z - camera.Transform.Position.Z));
    }

    /// <summary>
    /// A world point (z = 0) under a random screen point in a centred box of the given fractions of the
    /// screen, moved by (deltaX, deltaY) pixels.
    /// </summary>
    public static Vector3 RandomPosByScreen(float widthFactor, float heightFactor, float deltaX, float deltaY)
    {
        var screen = Engine.Engine.Current.Screen;
        float w = screen.Width, h = screen.Height;
        float left = (w - w * widthFactor) * 0.5f + deltaX;
        float bottom = (h - h * heightFactor) * 0.5f + deltaY;
        float x = SharedRandom.Range(left, left + w * widthFactor);
        float y = SharedRandom.Range(bottom, bottom + h * heightFactor);
        var world = ToWorldPosition(new Vector3(x, y, 0));
        return world with { Z = 0 };
    }

    /// <summary>Whether the point lies in the camera's view: inside its viewport and between its clip planes.</summary>
    public static bool IsAPointInACamera(Camera cam, Vector3 wordPos)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var v = cam.WorldToViewportPoint(wordPos);
        return v.X >= 0 && v.X < 1 && v.Y >= 0 && v.Y < 1 && v.Z >= cam.NearClipPlane && v.Z <= cam.FarClipPlane;
    }

    /// <summary>Each frame while the primary pointer button is held, drags the main camera against the pointer's motion.</summary>
    public static void ReboundEffectUpdate()
    {
        var engine = Engine.Engine.Current;
        var input = engine.Input;
        if (!input.GetPointer(PointerButton.Left)) return;
        var camera = Camera.Main;
        if (camera is null) return;
        float dt = engine.Clock.DeltaTime;
        var local = new Vector2(-360f * input.GetAxis("Mouse X") * dt, -360f * input.GetAxis("Mouse Y") * dt);
        // Along the camera's own axes: turn the step by the camera's rotation about z.
        float angle = camera.Transform.Rotation * (MathF.PI / 180f);
        var step = new Vector3(local.X * MathF.Cos(angle) - local.Y * MathF.Sin(angle), local.X * MathF.Sin(angle) + local.Y * MathF.Cos(angle), 0);
        camera.Transform.Position += step;
    }

    /// <summary>A new material with the named shader and <paramref name="texture"/> as its main texture.</summary>
    public static Material GenerateMaterial(string shaderName, string materialName, Texture2D? texture) =>
        new(shaderName, materialName) { MainTexture = texture };

    public static byte[]? EncodeToPNG(Texture2D? texture2D) => EngineObject.IsNull(texture2D) ? null : texture2D!.EncodePng();

    /// <summary>
    /// Writes the screen to a PNG file once this frame has been drawn. <paramref name="path"/> is a file name or
    /// a relative path inside <see cref="CaptureFolder"/>; anything that would leave that folder is refused.
    /// </summary>
    public static void ScreenCapture(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var engine = Engine.Engine.Current;
        var file = CaptureFile(CaptureFolder(engine.Paths), path);
        var backend = engine.Backend;
        if (backend is not IScreenReadback readback)
        {
            Meadowkin.Engine.Log.Warning($"Screen capture to '{path}' skipped: the {backend.Name} backend has no screen to capture.");
            return;
        }
        readback.RequestScreenPixels(pixels =>
        {
            try { PngCodec.EncodeToFile(pixels.Rgba, pixels.Width, pixels.Height, file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Meadowkin.Engine.Log.Error($"Screen capture could not be written to {file}: {e.Message}");
            }
        });
    }

    /// <summary>The game's own folder for screen captures: "Meadowkin" in the pictures folder, so they never land among the player's own pictures.</summary>
    public static string CaptureFolder(AppPaths paths) => Path.Combine(paths.PicturesFolder, AppPaths.ApplicationFolderName);

    /// <summary>The full path of a capture named by the rules, which may not leave <paramref name="folder"/>.</summary>
    static string CaptureFile(string folder, string path)
    {
        if (Path.IsPathRooted(path) || !AppPaths.IsInside(folder, path))
            throw new ArgumentException(
                $"Screen capture to '{path}' refused: give a file name or a relative path that stays inside the game's pictures folder.", nameof(path));
        return Path.GetFullPath(path, folder);
    }

    public static void CopyToClipBoard(string str) => Engine.Engine.Current.Clipboard.Text = str ?? "";
}
