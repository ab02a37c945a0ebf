using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop.Tests;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// A raid at night at 1920 × 1080 in a real window: the scouts' warning, the fight with arrows in flight, the
/// alarm's banner and the wounded, and the morning after. The pictures stay in screenshots/ beside the tests for
/// a person to look at; the checks catch a banner that does not show or stays, and a fight with nothing flying.
/// </summary>
public sealed class RaidScreenshotTests(ITestOutputHelper output)
{
    const int Width = 1920, Height = 1080;

    [WindowFact]
    public void A_raid_at_night_with_arrows_in_flight_and_the_morning_after()
    {
        var backend = Shots.Window(Width, Height);
        using var launch = new Launch(backend);
        var raid = new RaidScenario(launch);
        var village = raid.village;
        raid.Build(2016);
        foreach (var guard in village.Villagers.Take(2)) raid.Guard(guard);
        village.SetTime(22, 30);
        var hud = launch.Get(village.State_, "hud")!;
        string Banner() => (string)launch.Get(hud, "warText")!;
        // Taken at the player's speed, so the HUD shows a speed a player can choose.
        Screenshot Shot(string name)
        {
            launch.Engine.Clock.TimeScale = 1f;
            var shot = Shots.Take(backend, launch, output, name);
            launch.Engine.Clock.TimeScale = 12.5f;
            return shot;
        }

        village.Call(raid.raids, "Announce", raid.Minutes + 60);
        launch.Ticks(2);
        Assert.Contains("探子来报", Banner());
        // Where the flag marks the invaders' coming.
        var entry = (Vector2)village.Call(raid.raids, "EntryPoint", launch.Mgr.GetField(raid.Data, "entry"))!;
        village.LookAt(entry + new Vector2(0, 4));
        Shot("raid-warning.png");

        raid.Begin(4);
        // Until an arrow flies and someone is hurt, then the picture where the fighting is.
        for (int i = 0; i < 4000 && raid.IsRaiding; i++)
        {
            raid.Step();
            bool hurt = village.Villagers.Concat(village.Dogs).Any(c => raid.Hp(c) < (float)launch.Get(c, "hpMax")!);
            if (hurt && SceneObject.Find("Arrow") is { } arrow)
            {
                var at = arrow.Transform.Position;
                village.LookAt(new Vector2(at.X, at.Y));
                break;
            }
        }
        Assert.NotNull(SceneObject.Find("Arrow"));
        Assert.StartsWith("山贼来袭", Banner());
        var fight = Shot("raid-night.png");

        while (raid.IsRaiding) raid.Step();
        raid.End();
        Assert.Equal("", Banner());
        village.SetTime(8, 0);
        launch.Ticks(30);
        village.LookAt(new Vector2(24, 18));
        var after = Shot("raid-after.png");
        raid.Tell(output);

        // The banner is a dark band with light red letters over the bottom of the map while the raid is on.
        int letters(Screenshot s) => Shots.Count(s, 560, Height - 984, 800, 64, p => p.R > 235 && p.G is > 150 and < 205 && p.B is > 140 and < 195);
        Assert.True(letters(fight) > 300, $"the raid's banner shows {letters(fight)} letter pixels");
        Assert.True(letters(after) < 50, "the banner is gone in peace");
    }
}
