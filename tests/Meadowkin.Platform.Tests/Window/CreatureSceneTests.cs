/*
 * Renders a scene of animated figures, particles and lighting in a real window, then checks
 * screenshots by counting pixels of certain colours in chosen regions instead of comparing with a
 * stored picture. The regions rely on one mapping: a world unit is 100 pixels, and the world
 * origin is at column 480, row 270, with rows counted from the bottom. Creature places the
 * figures, and PngShot reads the screenshots back. Moving a figure or changing the view means
 * changing the regions too.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Platform.Tests.Window;

/// <summary>Generated creatures in a window: villagers at work, an invader, a dog, sparks, and a dusk light.</summary>
[Collection(WindowCollection.Name)]
public sealed class CreatureSceneTests
{
    const int Height = SceneWindow.Height;
    static readonly Color Sky = new(0.75f, 0.85f, 0.98f);
    static readonly Color Grass = new(0.35f, 0.65f, 0.3f);

    [DisplayFact]
    public void Generated_creatures_move_in_the_window_under_the_light_tint_with_particles()
    {
        using var engine = SceneWindow.Open("creatures", Sky, out var backend);

        var ground = new SceneObject("ground").AddComponent<MeshRenderer>();
        ground.Transform.LocalPosition = new Vector3(0, -2.2f, 0);
        ground.Size = new Vector2(10, 1.6f);
        ground.Color = Grass;
        ground.SortingOrder = -10;

        // One data object serves all three villagers, so they also show that armatures sharing
        // data can play different clips at once.
        var villager = CreatureArmatures.Villager();
        Creature("walker", villager, "walk", -3.6f);
        Creature("woodcutter", villager, "fell", -2.2f);
        Creature("spearman", villager, "attack_lance", -0.8f);
        var invader = Creature("invader", CreatureArmatures.Invader(), "attack_blade", 1.0f);
        invader.FlipX = true;
        var dog = Creature("dog", CreatureArmatures.Dog(), "run", 2.6f);
        dog.FlipX = true;

        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.Transform.LocalPosition = new Vector3(3.9f, -1.4f, 0);
        sparks.Rate = 80;
        sparks.LifetimeMin = 0.6f;
        sparks.LifetimeMax = 1.2f;
        sparks.SpeedMin = 1.5f;
        sparks.SpeedMax = 3f;
        sparks.Spread = 50;
        sparks.Gravity = new Vector2(0, -2.5f);
        sparks.SizeMin = 0.06f;
        sparks.SizeMax = 0.12f;
        sparks.EndSizeScale = 0.3f;
        sparks.StartColor = new Color(1f, 0.75f, 0.1f);
        sparks.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);
        sparks.SortingOrder = 5;
        sparks.Texture = Dot();

        var sun = new SceneObject("SunFront").AddComponent<Light2D>();
        sun.Color = new Color(1f, 0.74f, 0.5f);
        sun.Intensity = 1f;
        var lighting = new SceneObject("Lighting").AddComponent<LightingManager2D>();
        lighting.Profile = LightingProfile.Load("lighting dusk\npreset evening darkness=#20305020", "dusk.lighting");

        // About 0.67 s of simulated time, so at 80 a second some 53 sparks have been emitted
        // before the first screenshot.
        for (int i = 0; i < 40; i++) engine.Tick(1 / 60.0);

        var shot = PngShot.Load(SceneWindow.Shot(backend, engine, "creatures.png"));

        // The sky shows the dusk tint: the background colour times the lighting's tint.
        var tint = lighting.Tint;
        // A white tint would let the sky comparison below pass with no lighting at work, so the
        // tint must first be shown to have an effect.
        Assert.True(tint.B < tint.R, $"dusk tint {tint}");
        var sky = shot.At(20, Height - 20);
        Assert.True(PngShot.Close(Bytes(Sky * tint), sky, 10), $"sky {sky}, expected {Bytes(Sky * tint)}");

        // Each figure covers its place above the ground, in its kind's colours.
        var background = shot.At(480, Height - 60);
        foreach (var (name, x) in new[] { ("walker", -3.6f), ("woodcutter", -2.2f), ("spearman", -0.8f), ("invader", 1.0f), ("dog", 2.6f) })
        {
            // The walker at x = -3.6 is centred on column 480 - 360 = 120, so its region covers
            // columns 80 to 159 and rows 120 to 229.
            int px = (int)(480 + x * 100);
            int covered = shot.CountNot(background, px - 40, 270 - 150, 80, 110);
            Assert.True(covered > 800, $"{name}: {covered} pixels of figure");
        }
        // These three tests compare channels with each other instead of with exact colours,
        // because the tint shifts every colour. The regions are around the walker, the invader
        // (column 580) and the dog (column 740).
        Assert.True(shot.Count(c => c.B > c.R + 15 && c.G > c.R + 10, 480 - 400, 120, 80, 100) > 300, "a villager's blue tunic");
        Assert.True(shot.Count(c => c.R > c.G + 60 && c.R > c.B + 60, 480 + 60, 120, 80, 100) > 300, "the invader's red tunic");
        Assert.True(shot.Count(c => c.R > c.B + 50 && c.G > c.B + 20, 480 + 220, 110, 90, 60) > 300, "the dog's brown fur");
        // Ten frames later the figures have moved.
        for (int i = 0; i < 10; i++) engine.Tick(1 / 60.0);
        var next = PngShot.Load(SceneWindow.Shot(backend, engine, "creatures-later.png"));
        int changed = 0;
        for (int y = 100; y < 280; y++)
            for (int x = 40; x < 820; x++)
                if (!PngShot.Close(shot.At(x, y), next.At(x, y), 30)) changed++;
        // The area compared holds all five figures. A pixel counts only if some channel moved by
        // more than 30, so slight differences in shade do not pass for movement.
        Assert.True(changed > 2000, $"{changed} pixels changed between two frames");
        // Sparks fly above the right edge of the ground.
        Assert.True(shot.Count(c => c.R > c.G + 40 && c.G > c.B + 40, 480 + 300, 120, 160, 220) > 20, "sparks");
    }

    static Armature Creature(string name, ArmatureData data, string clip, float x)
    {
        var a = new SceneObject(name).AddComponent<Armature>();
        a.Transform.LocalPosition = new Vector3(x, -1.5f, 0);
        a.Data = data;
        // Asserted so that a clip that does not start fails here, at its cause, and not later as a
        // puzzling pixel count.
        Assert.True(a.Animation.Play(clip));
        return a;
    }

    static (int R, int G, int B) Bytes(Color c) => (c.R8, c.G8, c.B8);

    /// <summary>A soft round dot for the sparks.</summary>
    static Texture2D Dot()
    {
        var t = new Texture2D(16, 16, "dot");
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Measured from pixel centres and divided by the radius of 8, so d is near 0 in
                // the middle, 1 at the rim and above 1 in the corners.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8, 8)) / 8;
                // Fully opaque up to a third of the radius, then fading: 0.75 at half the radius
                // and 0 from the rim outwards. The clamp keeps the corners from going negative.
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1.5f - 1.5f * d, 0, 1)));
            }
        t.Apply();
        return t;
    }
}

/// <summary>A screenshot read in screen coordinates (origin bottom-left).</summary>
internal sealed class PngShot
{
    readonly Texture2D _texture;

    PngShot(Texture2D texture) => _texture = texture;

    public static PngShot Load(string path) => new(Texture2D.LoadPng(File.ReadAllBytes(path), path));

    public (int R, int G, int B) At(int x, int y)
    {
        var c = _texture.GetPixel(x, y);
        return (c.R8, c.G8, c.B8);
    }

    /// <summary>
    /// Each channel is judged by itself and the limit is included: with tolerance 10, a difference
    /// of 10 still matches and 11 in any one channel does not.
    /// </summary>
    public static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// The tolerance of 24 leaves out pixels that differ only faintly from the background, such as
    /// nearly transparent edges.
    /// </summary>
    public int CountNot((int R, int G, int B) background, int x0, int y0, int width, int height) =>
        Count(c => !Close(c, background, 24), x0, y0, width, height);

    /// <summary>
    /// x0 and y0 are the lower left corner, and the far edges are excluded, so exactly width times
    /// height pixels are tested.
    /// </summary>
    public int Count(Func<(int R, int G, int B), bool> test, int x0, int y0, int width, int height)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
