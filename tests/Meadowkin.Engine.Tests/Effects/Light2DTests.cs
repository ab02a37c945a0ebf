/*
 * Checks that Light2D.GetEnabled returns one engine's own lights in creation order, and that a
 * negative intensity is refused.
 */
namespace Meadowkin.Engine.Tests.Effects;

public class Light2DTests
{
    [Fact]
    public void The_engine_lists_its_enabled_lights_only()
    {
        using var engine = TestEngine.Create();
        using var other = TestEngine.Create();
        var sun = new SceneObject(engine, "SunFront").AddComponent<Light2D>();
        var moon = new SceneObject(engine, "SunBack").AddComponent<Light2D>();
        new SceneObject(other, "elsewhere").AddComponent<Light2D>();
        Assert.Equal([sun, moon], Light2D.GetEnabled(engine));
        moon.Enabled = false;
        sun.SceneObject.SetActive(false);
        // Both ways of switching off count: moon by its own flag, sun through its inactive scene
        // object.
        Assert.Empty(Light2D.GetEnabled(engine));
        Assert.Single(Light2D.GetEnabled(other));
        Assert.Throws<ArgumentOutOfRangeException>(() => sun.Intensity = -1);
    }
}
