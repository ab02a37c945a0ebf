using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix.Tests;

/// <summary>
/// Raids on the shipped village, headless at a fast clock: invaders against guards and dogs, a raid on a
/// village whose people all hide, a raid that breaks a building. Each frame of a raid checks what must hold
/// whatever the balance: health within bounds, nobody strikes the dead or the hidden for more than the frame in
/// which they fell or went in, nothing negative; and every raid ends in peace.
/// </summary>
public sealed class VillageRaidTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Guards_and_dogs_fight_off_a_few_invaders_while_the_others_hide()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch);
        raid.Build(2016);
        var guards = raid.village.Villagers.Take(2).ToList();
        foreach (var g in guards) raid.Guard(g);
        raid.village.SetTime(12, 0);
        var hurt = new HashSet<Behaviour>();
        raid.Play(2, () =>
        {
            foreach (var v in raid.village.Villagers)
                if (raid.Hp(v) < 100) hurt.Add(v);
        });

        raid.Tell(output);
        Assert.True(raid.framesAttacking > 0, "nobody fought");
        Assert.Contains(raid.struck, n => n == "山贼" || n == "山贼弓手");
        // Every blow was reported to the network service, which keeps it in its own log and sends nothing.
        Assert.NotEmpty((IEnumerable)launch.Get(Meadowkin.Shell.Singleton.net!, "combatLog")!);
        // Those not on guard hid: only the guards (and dogs) were in the fight.
        Assert.All(hurt, v => Assert.Contains(v, guards.Where(g => !g.IsDestroyed)));
    }

    [Fact]
    public void A_raid_is_announced_in_the_afternoon_for_the_night_and_grows_with_the_village()
    {
        using var launch = new Launch();
        var village = VillageRulesTests.Still(launch);
        var raids = village.Part("raids");
        var calendar = village.Get(village.Game, "calendar")!;
        var settings = launch.Mgr.GetField(village.Part("config"), "raids")!;
        int firstDay = (int)launch.Mgr.GetField(settings, "firstDay")!, perInvader = (int)launch.Mgr.GetField(settings, "peoplePerInvader")!;
        foreach (var season in (IEnumerable)launch.Mgr.GetField(village.Part("config"), "seasons")!) launch.Mgr.SetField(season, "raids", 1f);

        // Not before the first raid day, however sure the season's chance.
        village.SetTime(16, 0);
        Assert.False((bool)launch.Get(raids, "isAnnounced")!);
        launch.Mgr.SetField(launch.Get(calendar, "data")!, "day", firstDay);
        village.SetTime(15, 59);
        village.SetTime(16, 0);
        Assert.True((bool)launch.Get(raids, "isAnnounced")!);
        var data = launch.Get(raids, "data")!;
        int hour = (int)launch.Mgr.GetField(data, "plannedMinute")! / 60 % 24;
        Assert.True(hour >= 22 || hour <= 2, $"the raid comes at {hour}:00");
        Assert.Contains((IEnumerable<string>)launch.Get(village.Part("events"), "log")!, l => l.StartsWith("探子来报"));
        Assert.Contains("探子来报", (string)launch.Get(launch.Get(village.State_, "hud")!, "warText")!);

        int population = (int)launch.Get(village.People, "population")!;
        Assert.Equal(1 + population / perInvader, (int)launch.Mgr.GetField(data, "strength")!);
        var map = launch.Get(village.State_, "map")!;
        for (int i = 0; i < 12; i++)
        {
            var newcomer = launch.Mgr.Instantiate("VillagerData");
            launch.Mgr.SetField(newcomer, "uid", 800 + i);
            launch.Mgr.SetField(newcomer, "name", "新" + i);
            village.Call(map, "SpawnVillager", newcomer);
        }
        village.Call(raids, "Announce", (int)launch.Get(calendar, "gameMinutes")! + 300);
        Assert.Equal(1 + (population + 12) / perInvader, (int)launch.Mgr.GetField(data, "strength")!);
    }

    static IList Wounded(Launch launch) => (IList)launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "woundedVillagers")!;

    [Fact]
    public void The_dead_are_mourned_their_home_goes_to_another_and_a_fallen_village_offers_a_new_one()
    {
        using var launch = new Launch();
        var village = VillageRulesTests.Still(launch);
        var map = launch.Get(village.State_, "map")!;
        // Three newcomers: the seven beds are full and one is left without.
        for (int i = 0; i < 3; i++)
        {
            var data = launch.Mgr.Instantiate("VillagerData");
            launch.Mgr.SetField(data, "uid", 900 + i);
            launch.Mgr.SetField(data, "name", "客" + i);
            launch.Mgr.SetField(data, "x", 22.5f);
            launch.Mgr.SetField(data, "y", 18f);
            village.Call(map, "SpawnVillager", data);
        }
        village.Call(village.People, "AssignHomes");
        var homeless = village.Villagers.Single(v => (bool)launch.Get(v, "isHomeless")!);
        var dead = village.Villagers.First(v => !(bool)launch.Get(v, "isHomeless")!);
        var home = launch.Get(dead, "home");

        village.Call(dead, "HpChange", -500f, 1, true);
        Assert.True((bool)launch.Get(dead, "isDie")!);
        Assert.Equal("死亡", village.State(dead));
        Assert.True((bool)launch.Get(dead, "hasLeft")!);
        Assert.Same(home, launch.Get(homeless, "home"));
        Assert.Equal(0, launch.Mgr.GetField(launch.Get(dead, "data")!, "job"));
        Assert.Contains((IEnumerable<string>)launch.Get(village.Part("events"), "log")!, l => l.Contains("哀悼"));
        // Blows on the dead change nothing; the die state takes the body away.
        village.Call(dead, "HpChange", 50f, 4, false);
        Assert.Equal(0f, (float)launch.Get(dead, "hp")!);
        launch.TickUntil(() => dead.IsDestroyed, 500, "the body taken away");

        foreach (var v in village.Villagers) village.Call(v, "HpChange", -500f, 1, true);
        Assert.Equal(0, (int)launch.Get(village.People, "population")!);
        var confirm = (Meadowkin.UI.Window)launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_confirm", null)!;
        Assert.True(confirm.isShowing);
        Assert.Contains("村庄失守了", (string)launch.Get(confirm, "message")!);
        LoginFlowTests.Click(launch, (Meadowkin.UI.GObject)launch.Get(confirm, "okButton")!);
        launch.TickUntil(() => launch.CurrentState("StateWorld") is { } s && !ReferenceEquals(s, village.State_), 50, "the new village");
        var fresh = launch.Get(launch.CurrentState("StateWorld")!, "village")!;
        Assert.Equal(5, (int)launch.Get(launch.Mgr.GetField(fresh, "people")!, "population")!);
        Assert.False((bool)launch.Get(fresh, "atWar")!);
    }

    [Fact]
    public void The_wounded_heal_best_at_a_healers_hut_and_leave_the_wounded_when_whole()
    {
        using var launch = new Launch();
        var village = VillageRulesTests.Still(launch);
        var health = village.Part("health");
        var hurt = village.Villagers[0];
        var carrier = hurt.SceneObject.GetComponent<Meadowkin.Shell.ScriptBehaviour>();
        village.Call(hurt, "HpChange", -60f, 1, true);
        Assert.Contains(carrier, Wounded(launch).Cast<object>());
        Assert.True((bool)village.Call(health, "IsWounded", hurt)!);

        // An hour in the open heals a little; an hour at a healer's hut much more.
        village.Call(hurt, "LeaveShelter");
        village.Call(health, "OneHour");
        float open = (float)launch.Get(hurt, "hp")! - 40f;
        var raid = new RaidScenario(launch, village);
        var hut = raid.Build(2015);
        village.Call(hurt, "EnterShelter", hut);
        float before = (float)launch.Get(hurt, "hp")!;
        village.Call(health, "OneHour");
        float atHut = (float)launch.Get(hurt, "hp")! - before;
        Assert.True(open > 0 && atHut > 5 * open, $"an hour healed {open} in the open and {atHut} at the hut");
        for (int hour = 0; hour < 5; hour++) village.Call(health, "OneHour");
        Assert.Equal(100f, (float)launch.Get(hurt, "hp")!);
        Assert.DoesNotContain(carrier, Wounded(launch).Cast<object>());
        Assert.False((bool)village.Call(health, "IsWounded", hurt)!);
    }

    [Fact]
    public void A_raid_at_night_finds_nobody_hiding_and_breaks_a_building_which_builders_raise_again()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch);
        raid.SendDogsAway();
        raid.village.SetTime(22, 0);
        launch.TickUntil(() => raid.village.Villagers.All(v => !(bool)launch.Mgr.Invoke(v, "IsInOpenArea", null)!), 3000, "everyone going in for the night");
        var built = raid.Buildings.Where(b => (bool)launch.Get(b, "isBuilt")!).ToList();
        var broken = new HashSet<Behaviour>();
        raid.Play(3, () =>
        {
            foreach (var b in built)
                if (!(bool)launch.Get(b, "isBuilt")!) broken.Add(b);
        });
        raid.Tell(output);

        Assert.NotEmpty(broken);
        Assert.All(broken, b => Assert.Contains(b, ((IEnumerable)launch.Get(raid.construction, "sites")!).Cast<Behaviour>()));
        // Nobody struck a villager who stayed hidden (the invariant above), and the invaders struck buildings.
        Assert.Contains(raid.struck, n => built.Any(b => b.SceneObject.Name == n));
        // The next working day the builders raise what was broken and mend what was damaged.
        launch.TickUntil(() => broken.All(b => (bool)launch.Get(b, "isBuilt")!) && built.All(b => !(bool)launch.Get(b, "isDamaged")!), 20000, "the builders mending the village");
    }
}
