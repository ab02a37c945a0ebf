/*
 * Checks how ColorTemperatureSet.UpdateByTime colours two suns by season and clock and passes the
 * front sun's intensity on as the darkness of a lighting preset. The constructor builds the suns,
 * the profile and the lighting manager; Daylight then adds the component under test and runs one
 * frame. From there the tests call UpdateByTime directly and read the suns, the preset and the
 * tint without another frame. The scene lives in the engine of the host, which Dispose ends after
 * each test.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.Effects;

/// <summary>Two suns and a lighting manager with one preset; the fixture's seasons are SPRING 0 … WINTER 3.</summary>
public sealed class ColorTemperatureSetTests : IDisposable
{
    readonly Host _host = new();
    readonly Light2D _front, _back;
    readonly LightingProfile _profile = new("village");
    readonly LightingManager2D _lighting;

    public ColorTemperatureSetTests()
    {
        _front = new SceneObject("SunFront").AddComponent<Light2D>();
        _back = new SceneObject("SunBack").AddComponent<Light2D>();
        _profile.LightmapPresets.Add(new LightmapPreset("night", new Color(0.1f, 0.1f, 0.3f, 0.5f)));
        _lighting = new SceneObject("Lighting").AddComponent<LightingManager2D>();
        _lighting.Profile = _profile;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A gradient whose red channel is the position itself, so the colour tells where it was sampled.</summary>
    static ColorGradient Ramp(float green) => new((0f, new Color(0, green, 0)), (1f, new Color(1, green, 0)));

    ColorTemperatureSet Daylight()
    {
        var set = new SceneObject("Daylight").AddComponent<ColorTemperatureSet>();
        // Each season gets its own green, so a sun's green tells which gradient was used while its
        // red tells the position.
        set.spring = Ramp(0.1f);
        set.summer = Ramp(0.2f);
        set.autumn = Ramp(0.3f);
        set.winter = Ramp(0.4f);
        _host.Ticks(1);
        return set;
    }

    /// <summary>
    /// The position is minutes / 1440: 6:00 is 360 / 1440 = 0.25, and 23:59 stops just short of 1.
    /// Season 99 matches no season constant and falls back to spring, hence green 0.1.
    /// </summary>
    [Theory]
    [InlineData(0u, 12, 0, 0.1f, 0.5f)]
    [InlineData(1u, 23, 59, 0.2f, 1439f / 1440f)]
    [InlineData(2u, 6, 0, 0.3f, 0.25f)]
    [InlineData(3u, 0, 0, 0.4f, 0f)]
    [InlineData(99u, 18, 0, 0.1f, 0.75f)]
    public void Both_suns_take_the_seasons_gradient_at_the_time_of_day(uint season, int hour, int minute, float green, float position)
    {
        var set = Daylight();
        set.UpdateByTime(season, hour, minute);
        Assert.Equal(position, _front.Color.R, 5);
        Assert.Equal(green, _front.Color.G, 5);
        Assert.Equal(_front.Color, _back.Color);
    }

    /// <summary>
    /// Darkness is 1 minus the intensity and does not go below 0: 0.3 gives 0.7, and 1.2 gives 0
    /// instead of -0.2.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f)]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0f, 1f)]
    public void The_darkness_follows_the_front_suns_intensity_and_is_applied_at_once(float intensity, float darkness)
    {
        var set = Daylight();
        _front.Intensity = intensity;
        set.UpdateByTime(0, 12, 0);
        var preset = _profile.LightmapPresets[0];
        Assert.Equal(darkness, preset.DarknessColor.A, 5);
        // Only the alpha carries the darkness; red, green and blue keep the values the preset was
        // created with.
        Assert.Equal((0.1f, 0.1f, 0.3f), (preset.DarknessColor.R, preset.DarknessColor.G, preset.DarknessColor.B));
        // Applied now, not at the next late frame: the suns' colours have no blue, so the tint's blue is the darkness's share.
        Assert.Equal(0.3f * darkness, _lighting.Tint.B, 4);
    }

    [Fact]
    public void Without_a_gradient_or_a_sun_nothing_changes()
    {
        var set = Daylight();
        set.summer = null;
        var before = _front.Color;
        // Season 1 is summer, whose gradient is gone. The darkness must keep its 0.5 too, so the
        // update stops before it reaches the preset.
        set.UpdateByTime(1, 12, 0);
        Assert.Equal(before, _front.Color);
        Assert.Equal(0.5f, _profile.LightmapPresets[0].DarknessColor.A);

        _back.SceneObject.Destroy();
        // Spring still has its gradient, but with one sun missing the other must not change alone.
        set.UpdateByTime(0, 12, 0);
        Assert.Equal(before, _front.Color);
    }

    [Fact]
    public void Without_a_lighting_manager_only_the_suns_change()
    {
        var set = Daylight();
        _lighting.SceneObject.Destroy();
        set.UpdateByTime(0, 12, 0);
        Assert.Equal(0.5f, _front.Color.R, 5);
        Assert.Equal(0.5f, _profile.LightmapPresets[0].DarknessColor.A);
    }

    [Theory]
    [InlineData(1730, 1050)]
    [InlineData(0, 0)]
    [InlineData(2359, 1439)]
    [InlineData(905, 545)]
    public void Clock_values_become_fractions_of_the_day(int clock, int minutes)
    {
        var set = Daylight();
        // The single number is hours times 100 plus minutes: 1730 is 17 × 60 + 30 = 1050 minutes.
        // The overload with two arguments takes the same hour and minute already split.
        Assert.Equal(minutes / 1440f, set.ChangeTimeToOne(clock));
        Assert.Equal(minutes / 1440f, set.ChangeTimeToOne(clock / 100, clock % 100));
    }

    [Fact]
    public void Updating_every_frame_allocates_nothing()
    {
        var set = Daylight();
        int minute = 0;
        // The minute runs through 0 to 59, so successive calls sample new positions instead of
        // repeating one.
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(200, () => set.UpdateByTime(3, 6, minute++ % 60));
    }

    [Fact]
    public void A_new_one_replaces_the_one_before()
    {
        var first = Daylight();
        var second = new SceneObject("Daylight 2").AddComponent<ColorTemperatureSet>();
        // No frame runs in between: adding the second component already destroys the first and
        // takes over inst.
        Assert.True(first.IsDestroyed);
        Assert.Same(second, ColorTemperatureSet.inst);
    }
}
