using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// Scrolls the camera over the map with the arrow keys, kept inside the map: the view never shows what lies
/// beyond its edges (a map narrower than the view stays centred).
/// </summary>
public class MapCamera : Behaviour
{
    /// <summary>World units per second at full speed.</summary>
    public const float Speed = 9f;

    Camera? m_camera;
    Vector2 m_mapSize;

    public Vector2 mapSize => m_mapSize;

    public void Setup(Camera camera, Vector2 mapSize, Vector2 lookAt)
    {
        m_camera = camera;
        m_mapSize = mapSize;
        MoveTo(lookAt);
    }

    protected override void OnFrame()
    {
        if (m_camera is null) return;
        var input = Engine.Input;
        var direction = Vector2.Zero;
        if (input.GetKey(Key.Left)) direction.X -= 1;
        if (input.GetKey(Key.Right)) direction.X += 1;
        if (input.GetKey(Key.Down)) direction.Y -= 1;
        if (input.GetKey(Key.Up)) direction.Y += 1;
        var p = Transform.LocalPosition;
        var at = new Vector2(p.X, p.Y);
        // Real time: scrolling keeps its pace when the game is slowed or paused.
        if (direction != Vector2.Zero) at += Vector2.Normalize(direction) * Speed * Engine.Clock.UnscaledDeltaTime;
        // Clamped every frame, so a resized window never shows beyond the map.
        MoveTo(at);
    }

    /// <summary>Centres the view on <paramref name="point"/>, as near as the map's edges allow.</summary>
    public void MoveTo(Vector2 point)
    {
        var camera = m_camera!;
        float halfHeight = camera.OrthographicSize;
        float halfWidth = halfHeight * camera.Aspect;
        var p = Transform.LocalPosition;
        p.X = Clamp(point.X, halfWidth, m_mapSize.X - halfWidth);
        p.Y = Clamp(point.Y, halfHeight, m_mapSize.Y - halfHeight);
        Transform.LocalPosition = p;
    }

    static float Clamp(float v, float min, float max) => min > max ? (min + max) / 2 : Math.Clamp(v, min, max);
}
