/*
 * Lays out a still village from content textures, with one moving villager and two text labels.
 * Build creates the camera, ground, buildings, villager and texts; sorting orders decide what
 * covers what, from 0 for the ground through 2 to 4 for what stands on it to 10 for text. The
 * textures must be available by then, so the host loads this scene only after the content update,
 * and a missing one ends the build with an exception. Afterwards Walker moves its own object frame
 * by frame. UIDemoScene uses Build as its backdrop.
 */
using System.Collections;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.App.Demo;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The first scene until the start-up sequence exists: a bit of village drawn from the content streams
/// "Tiles" and "Sprites", a villager walking on a resumable task, and the quit question in Chinese with its
/// English beside it.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Build(Engine engine)
    {
        var cameraObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = Color.FromHex("#87C5E8");

        var streams = Singleton.streamMgr;
        var grassTexture = Required(streams.LoadTexture2D("Tiles", "grass"), "Tiles", "grass");
        grassTexture.FilterMode = FilterMode.Point;
        grassTexture.WrapMode = TextureWrapMode.Repeat;
        // Passing the texture's width as pixels per unit makes a tile one unit wide whatever its
        // resolution.
        var grass = Sprite.Create(grassTexture, new Rect(0, 0, grassTexture.Width, grassTexture.Height), new Vector2(0.5f, 0.5f), grassTexture.Width, "grass");
        // Wider than the window so a resized or wider window still shows ground to its edges.
        for (int x = -16; x <= 16; x++)
            for (int y = -8; y <= -1; y++)
                Place(engine, $"grass {x},{y}", grass, new Vector2(x * 0.64f, y * 0.64f), order: 0);

        Place(engine, "house", Standing(streams, "house"), new Vector2(-2.6f, -1.6f), order: 2, scale: 1.6f);
        var tree = Standing(streams, "tree");
        Place(engine, "tree left", tree, new Vector2(-5.2f, -1.7f), order: 2, scale: 1.4f);
        Place(engine, "tree right", tree, new Vector2(4.8f, -1.9f), order: 3, scale: 1.2f);

        var villager = Place(engine, "villager", Standing(streams, "villager"), new Vector2(-1f, -2.2f), order: 4, scale: 1.4f);
        // Walker needs the SpriteRenderer that Place has already added, and takes the x given
        // there as the left end of its walk.
        villager.AddComponent<Walker>();

        var question = new SceneObject(engine, "quit question");
        question.Transform.LocalPosition = new Vector3(-1.6f, 2.2f, 0);
        var chinese = question.AddComponent<TextRenderer>();
        chinese.Text = "是否退出游戏";
        chinese.FontSize = 56;
        chinese.Color = Color.FromHex("#1E2A3A");
        chinese.SortingOrder = 10;

        var english = new SceneObject(engine, "quit question (English)");
        english.Transform.LocalPosition = new Vector3(2.6f, 2.2f, 0);
        var latin = english.AddComponent<TextRenderer>();
        latin.Text = "Quit the game?";
        latin.FontSize = 44;
        latin.Color = Color.FromHex("#1E2A3A");
        latin.SortingOrder = 10;
    }

    /// <summary>A sprite of the stream "Sprites" standing on its bottom edge, at 100 pixels per unit.</summary>
    static Sprite Standing(StreamMgr streams, string name)
    {
        var texture = Required(streams.LoadTexture2D("Sprites", name), "Sprites", name);
        // With the pivot on the bottom edge, the position given to Place is where the picture
        // touches the ground, and a larger scale grows it upwards rather than into the ground.
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), 100, name);
    }

    /// <summary>
    /// Throws InvalidOperationException because GameHost catches that type around the scene load,
    /// logs the message and quits.
    /// </summary>
    static Texture2D Required(Texture2D? texture, string stream, string name) =>
        texture ?? throw new InvalidOperationException($"The demo scene needs '{name}.png' of the content stream '{stream}'; rebuild the content.");

    static SceneObject Place(Engine engine, string name, Sprite sprite, Vector2 at, int order, float scale = 1f)
    {
        var o = new SceneObject(engine, name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return o;
    }

    /// <summary>Walks back and forth on a resumable task, pausing at each end.</summary>
    sealed class Walker : Behaviour
    {
        public const float Speed = 1.2f;
        public const float Range = 3f;

        protected override void OnFirstFrame() => StartRoutine(Walk());

        IEnumerator Walk()
        {
            var pause = new WaitSeconds(0.6f);
            // Read once, so the ends stay fixed: placed at x = -1 with a Range of 3, the villager
            // walks between -1 and 2.
            float startX = Transform.LocalPosition.X;
            var renderer = GetComponent<SpriteRenderer>()!;
            while (true)
            {
                // Walk resumes only when the inner MoveTo has ended, so the flip comes after the
                // arrival and the pause, just before turning back.
                yield return MoveTo(startX + Range);
                yield return pause;
                renderer.FlipX = true;
                yield return MoveTo(startX);
                yield return pause;
                renderer.FlipX = false;
            }
        }

        IEnumerator MoveTo(float x)
        {
            while (MathF.Abs(Transform.LocalPosition.X - x) > 0.001f)
            {
                // Vector3 is a struct, so p is a copy and the move takes effect only when it is
                // assigned back.
                var p = Transform.LocalPosition;
                float step = Speed * Engine.Clock.DeltaTime;
                // Min and Max stop the step at x; without them a long frame could overshoot and
                // the loop might swing around x without ending. At 60 frames a second a step is
                // 0.02 units, so 3 units take 2.5 s.
                p.X = p.X < x ? MathF.Min(x, p.X + step) : MathF.Max(x, p.X - step);
                Transform.LocalPosition = p;
                yield return null;
            }
        }
    }
}
