/*
 * Tests the village's weather and daylight at two depths. The seasonal draw is run by itself,
 * thousands of frames quicker than play: the script's Next is called in a loop with a seeded
 * random. The other tests enter a running village, move its clock or call Show, and compare what
 * the scripts hold with what the engine's camera, weather manager, lights and HUD then show.
 * Script members are reached through launch by name, so renaming one breaks these tests at run
 * time, not at compile time. Each test disposes its own Launch.
 */
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix.Tests;

/// <summary>Weather and daylight in the village, driven by its calendar and called by names only.</summary>
public sealed class VillageWeatherTests
{
    /// <summary>
    /// These numbers go straight into Next and Show and are compared with m_curWeather, so they
    /// must agree with the values in the seasons' weathers lists.
    /// </summary>
    const int Clear = 0, Wind = 1, LightRain = 2, Rain = 3, HeavyRain = 4, Hail = 5, Heat = 6, Snow = 7, HeavySnow = 8, Cloudy = 9;

    /// <summary>
    /// Reaches the village through the login state, then hands a new StateWorld to the game's
    /// TransitionTo. The frames after that let the state enter before a caller reads its map,
    /// weather or hud. The returned state is where the later lookups start.
    /// </summary>
    static object EnterVillage(Launch launch)
    {
        launch.EnterLogin();
        launch.Ticks(3);
        var world = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [world]);
        launch.Ticks(2);
        return world;
    }

    /// <summary>
    /// Returns the map's live clock, not a copy: writing its hours or minutes moves the village's
    /// own time.
    /// </summary>
    static World Clock(Launch launch, object world) => (World)launch.Mgr.GetField(launch.Get(world, "map")!, "world")!;

    /// <summary>Sets the game clock and lets two frames pass, so the village notices the new time.</summary>
    static void SetTime(Launch launch, object world, uint hour, int minute)
    {
        var clock = Clock(launch, world);
        clock.m_hours = hour;
        clock.m_minutes = minute;
        launch.Ticks(2);
    }

    /// <summary>
    /// Exercises the draw alone. It stops at login, which is enough for the config's seasons to be
    /// read, and builds no village.
    /// </summary>
    public sealed class Choice
    {
        /// <summary>
        /// Season id, seed, weathers that must come up over the season's spells, weathers that never may.
        /// Spring and summer rain, winter snows and never rains, and every season has clear spells.
        /// </summary>
        [Theory]
        [InlineData(1u, 11, new[] { Clear, LightRain }, new[] { Snow, HeavySnow, Hail, Heat })]
        [InlineData(2u, 12, new[] { Clear, Rain, HeavyRain, Heat }, new[] { Snow, HeavySnow, Hail })]
        [InlineData(3u, 13, new[] { Clear, Wind }, new[] { Snow, HeavySnow, Heat })]
        [InlineData(4u, 14, new[] { Clear, Snow, HeavySnow, Cloudy }, new[] { LightRain, Rain, HeavyRain, Heat })]
        public void Over_a_season_of_spells_the_weather_comes_from_the_season_and_turns_now_and_then(uint seasonId, int seed, int[] mustCome, int[] never)
        {
            using var launch = new Launch();
            launch.EnterLogin();
            launch.Ticks(3);
            var seasons = (IList)launch.Mgr.GetField(Meadowkin.Shell.Singleton.config!, "seasons")!;
            object season = null!;
            foreach (var s in seasons)
                if ((uint)launch.Mgr.GetField(s!, "id")! == seasonId) season = s!;
            var allowed = (List<int>)launch.Mgr.GetField(season, "weathers")!;
            var type = launch.Domain.RequireType("HotFix.VillageWeather");
            int days = (int)launch.Mgr.GetField(season, "days")!;
            // A day has 1440 minutes. The division is between integers, so a remainder would be
            // dropped.
            int spellsPerDay = 1440 / (int)type.GetConstant("SpellMinutes")!;

            List<int> Run(int s)
            {
                // A new Random from the seed for each run, so two runs with one seed start from
                // the same point.
                var random = new Random(s);
                var shown = new List<int>();
                int current = -1;
                // Three seasons' worth of spells, from a weather of another season.
                for (int spell = 0; spell < 3 * days * spellsPerDay; spell++)
                {
                    // The result is fed back as the next call's current weather, because a spell
                    // may hold the one before it.
                    current = (int)launch.Mgr.InvokeStatic(type, "Next", [season, current, random, true])!;
                    shown.Add(current);
                }
                return shown;
            }

            var shown = Run(seed);
            Assert.All(shown, w => Assert.Contains(w, allowed));
            foreach (var w in mustCome) Assert.Contains(w, shown);
            foreach (var w in never) Assert.DoesNotContain(w, shown);
            int turns = 0;
            // With the shares given below, a turn comes in 1/2 × 3/4 = 3/8 of the spells. For 400
            // spells that is about 150, well inside the accepted 100 to 300.
            for (int i = 1; i < shown.Count; i++) if (shown[i] != shown[i - 1]) turns++;
            // Half the spells hold; of the others a quarter draw the same weather again.
            Assert.InRange(turns, shown.Count / 4, shown.Count * 3 / 4);
            // The same seed must give the same list, so the draw may use no chance besides the
            // random passed in.
            Assert.Equal(shown, Run(seed));
        }
    }

    [Fact]
    public void The_village_has_what_the_weather_manager_needs_and_the_calendar_turns_the_weather()
    {
        using var launch = new Launch();
        var world = EnterVillage(launch);
        var weather = launch.Get(world, "weather")!;
        var manager = (WeatherManager)launch.Get(weather, "manager")!;
        var camera = Camera.Main!;
        var hud = launch.Get(world, "hud")!;
        var net = Meadowkin.Shell.Singleton.net!;
        string Name(int w) => (string)launch.Mgr.GetField(launch.Mgr.Invoke(Meadowkin.Shell.Singleton.config!, "Weather", [w])!, "name")!;

        Assert.Same(WeatherManager.inst, manager);
        Assert.Same(camera, manager.m_camera);
        Assert.NotNull(manager.m_render);
        Assert.NotNull(manager.m_material);
        Assert.NotNull(manager.m_warp);
        Assert.Equal("wind", manager.m_windEffect?.Name);
        Assert.Equal("Snow", manager.m_snowSprites?.Name);
        Assert.Equal(camera.Aspect * manager.m_uintSize, manager.m_render!.Transform.LocalScale.X, 3);
        // The overlay and the wind move with the camera, over the view.
        foreach (var o in new[] { manager.m_render.Transform, manager.m_windEffect!.Transform })
            Assert.Equal((camera.Transform.Position.X, camera.Transform.Position.Y), (o.Position.X, o.Position.Y));
        // The first weather is drawn on entry and can't be named here, so the script, the manager
        // and the HUD are checked against each other instead.
        int first = (int)launch.Get(weather, "weather")!;
        Assert.Equal(first, manager.m_curWeather);
        Assert.Equal(Name(first), launch.Get(hud, "weatherText"));

        // Show sets a weather directly, without waiting for the calendar.
        launch.Mgr.Invoke(weather, "Show", [HeavySnow]);
        Assert.Equal("weather snow 2", manager.m_curWeatherObj?.Name);
        Assert.True(manager.m_snowSprites!.ActiveInHierarchy, "snow lies on the ground while it snows");
        Assert.True(((MeshRenderer)launch.Get(weather, "overlay")!).Enabled, "the sky is veiled");
        Assert.Equal(HeavySnow, launch.Get(net, "weather"));
        // The manager and net are checked straight after Show, but the HUD's text only after a
        // frame.
        launch.Ticks(1);
        Assert.Equal("大雪", launch.Get(hud, "weatherText"));
        launch.Mgr.Invoke(weather, "Show", [Heat]);
        Assert.True(manager.m_warp!.Enabled);
        // Heat shows through the warp and has no weather object, so the snow's object must be
        // gone.
        Assert.Null(manager.m_curWeatherObj);
        launch.Mgr.Invoke(weather, "Show", [Wind]);
        Assert.True(manager.m_windEffect!.ActiveSelf);
        Assert.False(manager.m_warp.Enabled);

        // Snow is no weather of spring: the next spell (from 12:00) draws one of spring's, and the snow melts.
        SetTime(launch, world, 11, 58);
        // Show comes after the clock is set, since a new time may itself draw a weather. The step
        // to 11:59 stays within the spell and must leave the snow alone.
        launch.Mgr.Invoke(weather, "Show", [Snow]);
        SetTime(launch, world, 11, 59);
        Assert.Equal(Snow, manager.m_curWeather);
        SetTime(launch, world, 12, 1);
        Assert.Contains(manager.m_curWeather, new[] { Clear, Wind, LightRain, 9 });
        Assert.Equal(manager.m_curWeather, launch.Get(weather, "weather"));
        Assert.False(manager.m_snowSprites.ActiveInHierarchy);

        // Leaving takes the weather away and gives the camera back its place.
        launch.Mgr.Invoke(world, "ReturnToLogin", null);
        // The change of state needs frames to finish before its traces are looked for.
        launch.Ticks(2);
        Assert.Null(WeatherManager.inst);
        Assert.Null(camera.Transform.Parent);
        Assert.Null(camera.GetComponent<WaveWarp>());
    }

    [Fact]
    public void Daylight_is_darker_and_bluer_at_night_warm_at_dawn_and_a_new_minute_allocates_nothing()
    {
        using var launch = new Launch();
        var world = EnterVillage(launch);
        var daylight = launch.Get(world, "daylight")!;
        Color Tint() => (Color)launch.Get(daylight, "tint")!;
        float Darkness() => (float)launch.Get(daylight, "darkness")!;
        // False when there are no lamps as well as when the first is off; the first stands for
        // them all.
        bool LampsLit() => ((IReadOnlyList<Light2D>)launch.Get(daylight, "lamps")!) is { Count: > 0 } lamps && lamps[0].Enabled;
        // The weights add up to 1, so white gives 1 and black 0.
        static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

        SetTime(launch, world, 12, 0);
        var noon = Tint();
        Assert.Equal(0f, Darkness(), 3);
        Assert.True(noon.R > 0.95f && noon.G > 0.95f && noon.B > 0.9f, $"noon is near white: {noon}");
        Assert.False(LampsLit());

        SetTime(launch, world, 6, 0);
        var dawn = Tint();
        // Comparing red to blue leaves brightness out. If noon's ratio is 1, a dawn with red 0.9
        // and blue 0.6 gives 1.5 and passes the 1.25 limit.
        Assert.True(dawn.R / dawn.B > 1.25f * (noon.R / noon.B), $"dawn is warmer than noon: {dawn} against {noon}");

        SetTime(launch, world, 0, 30);
        var night = Tint();
        Assert.InRange(Darkness(), 0.2f, 0.5f);
        Assert.True(night.B > night.R, $"night is blue: {night}");
        // Darker, but the village stays readable.
        Assert.InRange(Luminance(night), 0.2f, 0.6f * Luminance(noon));
        Assert.True(LampsLit(), "the houses light their lamps at night");
        Assert.Same(LightingManager2D.Current, launch.Get(daylight, "lighting"));

        // The seasons' gradients: a winter evening is dark while a summer one is still light.
        var set = (ColorTemperatureSet)launch.Get(daylight, "colorTemperature")!;
        // Both gradients are read at this one position, so only the season can make their alphas
        // differ.
        float evening = set.ChangeTimeToOne(1700);
        Assert.True(set.winter!.Evaluate(evening).A < 0.75f && set.summer!.Evaluate(evening).A > 0.9f, "winter days are shorter than summer days");

        var clock = Clock(launch, world);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(50, () =>
        {
            // Minutes wrap from 59 to 0 while the hour stays, so the clock remains valid however
            // many times this runs. Update is called directly, which keeps the rest of the frame
            // out of the measurement.
            clock.m_minutes = (clock.m_minutes + 1) % 60;
            launch.Mgr.Invoke(daylight, "Update", null);
        });
    }
}
