using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Effects;

/// <summary>Daylight before the rules assembly is loaded: the season constants cannot be read yet.</summary>
public sealed class ColorTemperatureSetWithoutRulesTests : IDisposable
{
    readonly Host _host = new(load: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_the_rules_the_seasons_are_an_error_every_time_and_no_sun_changes()
    {
        var front = new SceneObject("SunFront").AddComponent<Light2D>();
        new SceneObject("SunBack").AddComponent<Light2D>();
        var set = new SceneObject("Daylight").AddComponent<ColorTemperatureSet>();
        set.spring = set.summer = set.autumn = set.winter = new ColorGradient((0f, new Color(1, 0, 0)), (1f, new Color(1, 0, 0)));
        _host.Ticks(1);
        var before = front.Color;

        // Season 0 must not pass for a constant that was never read.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => set.UpdateByTime(0, 12, 0));
            Assert.Contains("No hot-fix assembly is loaded", e.Message);
        }
        Assert.Equal(before, front.Color);
    }
}
