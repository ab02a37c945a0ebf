using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;

namespace Meadowkin.Platform.Tests.Window;

/// <summary>A dark village square lit by a torch and a lantern, in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PointLightSceneTests
{
    static readonly Color Sand = new(0.85f, 0.78f, 0.6f);
    static readonly Color Wall = new(0.7f, 0.7f, 0.72f);
    static readonly Color TorchColor = new(1f, 0.65f, 0.3f);
    static readonly Color LanternColor = new(0.35f, 0.55f, 1f);

    [DisplayFact]
    public void Point_lights_bring_back_the_colours_of_a_dark_scene_within_their_radius()
    {
        using var engine = SceneWindow.Open("point lights", Sand, out var backend);
        Block("wall", new Vector2(2.4f, 1.2f), new Vector2(2.2f, 1.4f), Wall);
        Block("crate", new Vector2(-2.6f, -0.9f), new Vector2(0.8f, 0.8f), new Color(0.55f, 0.35f, 0.2f));

        var torch = Lamp("torch", new Vector3(-2f, -0.5f, 0), TorchColor, 1.2f, 1.5f);
        var lantern = Lamp("lantern", new Vector3(2.2f, 1f, 0), LanternColor, 1f, 1f);
        var lighting = new SceneObject("Lighting").AddComponent<LightingManager2D>();
        lighting.Profile = LightingProfile.Load("lighting night\npreset midnight darkness=#080C20E0", "night.lighting");

        for (int i = 0; i < 5; i++) engine.Tick(1 / 60.0);
        var shot = PngShot.Load(SceneWindow.Shot(backend, engine, "point-lights.png"));

        Assert.Equal(2, lighting.PointLightCount);
        var tint = lighting.Tint;
        // Far from both lights: the sand under the night's tint.
        Assert.True(PngShot.Close(Bytes(Sand * tint), shot.At(480, 520), 6), $"dark sand {shot.At(480, 520)}, expected {Bytes(Sand * tint)}");
        // At the torch: its red is more than the darkness took, so the sand's red is back in full.
        var full = Lit(Sand, tint, torch, 1f);
        Assert.Equal(Sand.R8, full.R8);
        Assert.True(PngShot.Close(Bytes(full), shot.At(280, 220), 6), $"sand at the torch {shot.At(280, 220)}, expected {Bytes(full)}");
        // Half way out the torch gives (1 - 0.5²)² of its light.
        var half = Lit(Sand, tint, torch, 0.5625f);
        Assert.True(PngShot.Close(Bytes(half), shot.At(280 + 75, 220), 6), $"half way {shot.At(355, 220)}, expected {Bytes(half)}");
        // Just past the radius nothing is left.
        Assert.True(PngShot.Close(Bytes(Sand * tint), shot.At(280 + 155, 220), 6), $"past the torch {shot.At(435, 220)}");
        // The lantern lights the wall blue at its centre, and the wall stays dark beyond its radius.
        var onWall = shot.At(700, 370);
        Assert.True(PngShot.Close(Bytes(Lit(Wall, tint, lantern, 1f)), onWall, 6), $"lantern light on the wall {onWall}");
        Assert.True(onWall.B > onWall.R + 60, $"lantern light on the wall {onWall}");
        Assert.True(PngShot.Close(Bytes(Wall * tint), shot.At(815, 440), 6), $"dark wall {shot.At(815, 440)}");
        // The crate near the torch shows its brown.
        var crate = shot.At(480 - 250, 270 - 90);
        Assert.True(crate.R > crate.B + 60, $"crate {crate}");
    }

    static Color Lit(Color surface, Color tint, Light2D light, float falloff)
    {
        var l = tint + light.Color * light.Intensity * falloff;
        return surface * new Color(MathF.Min(l.R, 1), MathF.Min(l.G, 1), MathF.Min(l.B, 1));
    }

    static void Block(string name, Vector2 at, Vector2 size, Color color)
    {
        var m = new SceneObject(name).AddComponent<MeshRenderer>();
        m.Transform.LocalPosition = new Vector3(at, 0);
        m.Size = size;
        m.Color = color;
    }

    static Light2D Lamp(string name, Vector3 at, Color color, float intensity, float radius)
    {
        var light = new SceneObject(name).AddComponent<Light2D>();
        light.LightType = Light2DType.Point;
        light.Transform.LocalPosition = at;
        light.Color = color;
        light.Intensity = intensity;
        light.Radius = radius;
        return light;
    }

    static (int R, int G, int B) Bytes(Color c) => (c.R8, c.G8, c.B8);
}
