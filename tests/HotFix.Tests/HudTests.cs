/*
 * Checks the village HUD's day, clock and weather icon by setting the game's state through the
 * script host, ticking so the HUD refreshes, and reading what it then shows. The text test
 * measures the rendered widths, so it depends on the font and the layout of the built content.
 */
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>The village HUD's texts, each within its own room.</summary>
public sealed class HudTests
{
    [Fact]
    public void The_day_and_the_clock_never_run_together_however_many_days_have_passed()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        village.SetTime(23, 59);
        launch.Ticks(2);
        var hud = (Window)launch.Get(village.State_, "hud")!;
        var day = (GTextField)hud.contentPane!.GetChild("day")!;
        var clock = (GTextField)hud.contentPane.GetChild("clock")!;
        var data = launch.Get(village.Get(village.Game, "calendar")!, "data")!;
        foreach (int d in new[] { 1, 9, 10, 12, 99, 100, 999, 12345 })
        {
            // The stored day counts from zero while the HUD counts from one: storing 0 shows 第1天.
            launch.Mgr.SetField(data, "day", d - 1);
            launch.Ticks(1);
            Assert.Equal($"第{d}天", day.text);
            // Text starts one gutter inside its field, so the day's drawn end is compared with the
            // clock's drawn start, not with the field's edge.
            Assert.True(day.x + GTextField.Gutter + day.textWidth <= clock.x + GTextField.Gutter, $"day {d}: '{day.text}' ends at {day.x + GTextField.Gutter + day.textWidth}, the clock begins at {clock.x + GTextField.Gutter}");
            Assert.True(clock.textWidth <= clock.width - 2 * GTextField.Gutter, $"the clock '{clock.text}' is {clock.textWidth} wide in {clock.width}");
        }
    }

    [Fact]
    public void A_clear_sky_shows_the_sun_by_day_and_the_moon_at_night()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        launch.Ticks(5);
        var hud = launch.Get(village.State_, "hud")!;
        var weather = launch.Get(village.State_, "weather")!;
        // Two hours on either side of midnight and two in daylight, so the icon must change both
        // ways.
        foreach (var (hour, icon) in new[] { (12u, "clear"), (23u, "clearNight"), (3u, "clearNight"), (9u, "clear") })
        {
            // A new hour can bring a new spell of weather: the sky is cleared after the clock is set.
            village.SetTime(hour, 0);
            launch.Ticks(2);
            launch.Mgr.Invoke(weather, "Show", [0]);
            launch.Ticks(1);
            var shown = ((NTexture)launch.Get(hud, "weatherIcon")!).nativeTexture.Name;
            Assert.Equal(icon, Path.GetFileNameWithoutExtension(shown));
        }
    }
}
