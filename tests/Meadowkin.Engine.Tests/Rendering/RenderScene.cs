using System.Numerics;

namespace Meadowkin.Engine.Tests.Rendering;

/// <summary>Small builders for rendering tests: a 1280x720 headless screen, 100 pixels per world unit.</summary>
internal static class RenderScene
{
    public static Camera AddCamera(string name = "Main Camera", float orthographicSize = 3.6f)
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    public static Texture2D SolidTexture(int width, int height, Color color, string name = "solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A sprite renderer of a 100x100 pixel (1 unit) white square at <paramref name="position"/>.</summary>
    public static SpriteRenderer AddSprite(string name, Vector3 position, Color? color = null, Texture2D? texture = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture ?? SolidTexture(100, 100, Color.White));
        r.Color = color ?? Color.White;
        return r;
    }
}
