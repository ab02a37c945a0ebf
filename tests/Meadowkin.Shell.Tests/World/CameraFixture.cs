using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.World;

/// <summary>
/// A 1280 × 720 headless engine at 60 frames a second with a camera at (0, 0, −10) and, when asked, a map grid
/// at z 0 and a move area box; the controller is added last, as creation reads the scene.
/// </summary>
internal sealed class CameraFixture : IDisposable
{
    public const float Z = -10f;

    public readonly Engine.Engine Engine = TestEngine.Create(1.0 / 60.0);
    public readonly HeadlessBackend Backend;
    public readonly SceneObject CameraObject;
    public readonly Camera Camera;
    public BoxCollider? Area;
    public CameraController Controller = null!;

    public CameraFixture()
    {
        Backend = (HeadlessBackend)Engine.Backend;
        CameraObject = new SceneObject(Engine, "Main Camera");
        CameraObject.Transform.LocalPosition = new Vector3(0, 0, Z);
        Camera = CameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 5;
    }

    public CameraFixture WithMapGrid()
    {
        new SceneObject(Engine, CameraController.MapGridName);
        return this;
    }

    /// <summary>A move area box of <paramref name="width"/> × <paramref name="height"/> centred at (x, y) at the camera's depth.</summary>
    public CameraFixture WithArea(float width, float height, float x = 0, float y = 0)
    {
        var o = new SceneObject(Engine, CameraController.MoveAreaName);
        o.Transform.LocalPosition = new Vector3(x, y, Z);
        Area = o.AddComponent<BoxCollider>();
        Area.Size = new Vector3(width, height, 1);
        return this;
    }

    public CameraController Create(Action<CameraController>? author = null)
    {
        var c = new CameraController();
        author?.Invoke(c);
        CameraObject.AddExisting(c);
        return Controller = c;
    }

    public Vector3 Position => CameraObject.Transform.Position;

    public void Ticks(int frames = 1) => Engine.Ticks(frames);

    public static DragGesture Drag(GestureState state, Vector2 delta = default) => new() { State = state, DeltaMove = delta };

    public static PinchGesture Pinch(float delta) => new() { State = GestureState.Changed, Delta = delta };

    public void Dispose() => Engine.Dispose();
}
