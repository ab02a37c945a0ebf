/*
 * Each test follows one path: enter a village through RaidScenario, bring it to a chosen state,
 * save it with SaveNow, enter again within the same Launch, and compare the two villages. The
 * rules' objects are read by member name through launch.Get and launch.Mgr, so a renamed member
 * shows up when a test runs, not when it compiles. The second village has its own objects, so
 * buildings, invaders and homes are matched across the load by uid. The last test enters the world
 * by hand instead, because there the load itself may fail. The small static helpers turn the
 * village's state into plain values that can outlive it.
 */
using System.Collections;
using System.Numerics;
using Meadowkin.Engine;

namespace HotFix.Tests;

/// <summary>
/// Raids across a save, with the real rules, headless: an announced raid and a fight under way come back as they
/// were saved and end as raids do; a fire goes on burning; a broken house has no lamp and no residents, also after
/// a load, and lights up again when it is rebuilt.
/// </summary>
public sealed class VillageRaidSaveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static Village Reload(Launch launch) => VillageSaveTests.EnterAs(launch);

    static string HudWar(Launch launch, Village village) => (string)launch.Get(launch.Get(village.State_, "hud")!, "warText")!;

    /// <summary>
    /// The three values come back as one tuple, which compares by value, so a single Assert.Equal
    /// checks the whole announcement across the load.
    /// </summary>
    static (int Planned, int Entry, int Strength) Announcement(Launch launch, RaidScenario raid) =>
        ((int)launch.Mgr.GetField(raid.Data, "plannedMinute")!, (int)launch.Mgr.GetField(raid.Data, "entry")!, (int)launch.Mgr.GetField(raid.Data, "strength")!);

    /// <summary>
    /// The flag object has to exist even in peace: only its renderer's Enabled says whether a raid
    /// is on, and a missing RaidFlag would fail here with a null reference.
    /// </summary>
    static bool FlagShown(Launch launch, Village village) =>
        ((SceneObject)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "root")!).Transform.Find("RaidFlag")!.SceneObject.GetComponent<SpriteRenderer>()!.Enabled;

    [Fact]
    public void An_announced_raid_is_still_announced_after_a_load_and_comes_and_ends_as_raids_do()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch, VillageSaveTests.EnterAs(launch));
        // Two game hours of notice leave room for the save, the load and the two ticks below while
        // the raid is still only announced.
        raid.village.Call(raid.raids, "Announce", raid.Minutes + 120);
        var announced = Announcement(launch, raid);
        var saved = VillageSaveTests.SaveNow(launch, raid.village);

        var again = new RaidScenario(launch, Reload(launch));
        // A save after the load writes the same document, the raids' record with it.
        Assert.Equal(saved, VillageSaveTests.SaveNow(launch, again.village));
        launch.Ticks(2);
        Assert.True((bool)launch.Get(again.raids, "isAnnounced")!);
        Assert.False(again.IsRaiding);
        Assert.False(again.AtWar);
        Assert.Equal(announced, Announcement(launch, again));
        Assert.StartsWith("探子来报", HudWar(launch, again.village));
        Assert.True(FlagShown(launch, again.village), "the raid's flag is not shown");

        again.Resume();
        launch.TickUntil(() => again.IsRaiding, 5000, "the announced raid coming");
        Assert.True(again.AtWar);
        // Counted as soon as the raid is seen to begin, since strength is the number of invaders
        // that arrive.
        Assert.Equal(announced.Strength, again.village.Invaders.Count);
        again.PlayOn();
        again.Tell(output);
        Assert.Equal("", HudWar(launch, again.village));
        Assert.False(FlagShown(launch, again.village), "the raid's flag is still shown after the raid");
    }

    /// <summary>
    /// Keyed by uid, so an invader can be found again after a load; two living invaders with the
    /// same uid would make ToDictionary throw. The dead are left out, which is why the test
    /// compares the fallen count separately.
    /// </summary>
    static Dictionary<int, (Vector2 At, float Hp, bool Fleeing)> Invaders(Launch launch, RaidScenario raid) =>
        raid.village.Invaders.Where(i => !(bool)launch.Get(i, "isDead")!).ToDictionary(
            i => (int)launch.Get(i, "uid")!,
            i => (new Vector2(i.Transform.Position.X, i.Transform.Position.Y), raid.Hp(i), (bool)launch.Get(i, "isFleeing")!));

    [Fact]
    public void A_raid_saved_in_the_fight_comes_back_with_its_invaders_where_they_stood_as_hurt_as_they_were()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch, VillageSaveTests.EnterAs(launch));
        foreach (var g in raid.village.Villagers.Take(2)) raid.Guard(g);
        raid.village.SetTime(12, 0);
        raid.Begin(4);
        // On until the fight has hurt an invader that is still standing.
        bool Hurt() => Invaders(launch, raid).Values.Any(i => i.Hp < (float)launch.Get(raid.village.Invaders[0], "hpMax")!);
        while (raid.IsRaiding && !Hurt()) raid.Step();
        // The loop above stops either at the first wounded survivor or at the end of the raid;
        // only the first leaves a fight to save.
        Assert.True(raid.IsRaiding, "the raid ended before an invader was hurt");
        // The clock stops so that the save made on leaving the village is of the same moment.
        launch.Engine.Clock.TimeScale = 0;
        launch.Ticks(1);
        var before = Invaders(launch, raid);
        int fallen = (int)launch.Mgr.GetField(raid.Data, "fallen")!;
        VillageSaveTests.SaveNow(launch, raid.village);

        var again = new RaidScenario(launch, Reload(launch));
        // Stopped again before any tick, so that nobody walks or strikes between the load and the
        // comparison; otherwise the 0.01 tolerance on positions would not hold.
        launch.Engine.Clock.TimeScale = 0;
        launch.Ticks(2);
        Assert.True(again.IsRaiding);
        Assert.True(again.AtWar, "the village is at war again");
        Assert.StartsWith("山贼来袭", HudWar(launch, again.village));
        Assert.Equal(fallen, (int)launch.Mgr.GetField(again.Data, "fallen")!);
        var after = Invaders(launch, again);
        // The keys are sorted because a dictionary promises no order; equal lists mean no invader
        // was lost, added or given another uid.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (uid, was) in before)
        {
            var now = after[uid];
            Assert.True(Vector2.Distance(was.At, now.At) < 0.01f, $"invader {uid} stood at {was.At} and came back at {now.At}");
            Assert.Equal(was.Hp, now.Hp, 3);
            Assert.Equal(was.Fleeing, now.Fleeing);
        }
        Assert.Contains(after.Values, i => i.Hp < (float)launch.Get(again.village.Invaders[0], "hpMax")!);

        // With the time scale still at zero the fight could not go on to its end, so the clock
        // must run before PlayOn.
        launch.Engine.Clock.TimeScale = 12.5f;
        again.Resume();
        again.PlayOn();
        again.Tell(output);
        Assert.Equal("", HudWar(launch, again.village));
    }

    [Fact]
    public void A_burning_building_is_still_burning_after_a_load_and_burns_on()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch, VillageSaveTests.EnterAs(launch));
        var house = raid.Build(2002);
        int uid = (int)launch.Get(house, "uid")!;
        // Damage and fire are set directly, so the test needs no raid and the house is the only
        // thing it changes.
        raid.village.Call(house, "DurableChange", -10f, false);
        raid.village.Call(house, "SetBurning", true);
        var saved = VillageSaveTests.SaveNow(launch, raid.village);

        var again = new RaidScenario(launch, Reload(launch));
        Assert.Equal(saved, VillageSaveTests.SaveNow(launch, again.village));
        launch.Ticks(2);
        var burning = again.Buildings.Single(b => (int)launch.Get(b, "uid")! == uid);
        Assert.True((bool)launch.Get(burning, "isBurning")!, "the fire went out in the load");
        Assert.NotNull(burning.Transform.Find("Fire"));
        // Measured after the load, so the ten points taken before the save cannot pass for
        // burning. If the clock reads 600 here, the wait below ends at 630 or later.
        float durable = (float)launch.Get(burning, "durable")!;
        int start = again.Minutes;
        launch.TickUntil(() => again.Minutes >= start + 30, 3000, "half an hour passing");
        Assert.True((float)launch.Get(burning, "durable")! < durable, "the fire does not burn on after the load");
    }

    [Fact]
    public void A_broken_house_goes_dark_and_empty_stays_so_after_a_load_and_lights_up_again_when_rebuilt()
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch, VillageSaveTests.EnterAs(launch));
        raid.village.SetTime(22, 0);
        launch.Ticks(3);
        // One of the village's own houses, with people living in it.
        var house = raid.Buildings.First(b => raid.village.Villagers.Any(v => HomeUid(launch, v) == (int)launch.Get(b, "uid")!));
        int uid = (int)launch.Get(house, "uid")!;
        // A lamp belongs to the house whose transform is its parent; the house must have exactly
        // one now, or its absence later would prove nothing.
        Assert.Single(Lamps(launch, raid.village), l => l.Transform.Parent == house.Transform);

        // Far more than the house can bear, so it breaks in this one call, and lamp and residents
        // are checked without a tick between.
        raid.village.Call(house, "DurableChange", -100000f, true);
        Assert.False((bool)launch.Get(house, "isBuilt")!);
        Assert.DoesNotContain(Lamps(launch, raid.village), l => l.Transform.Parent == house.Transform);
        Assert.DoesNotContain(raid.village.Villagers, v => HomeUid(launch, v) == uid);
        VillageSaveTests.SaveNow(launch, raid.village);

        var again = new RaidScenario(launch, Reload(launch));
        launch.Ticks(3);
        var site = again.Buildings.Single(b => (int)launch.Get(b, "uid")! == uid);
        // The broken house keeps its uid and comes back as a building site, which is what lets
        // Work raise it below.
        Assert.Contains(site, ((IEnumerable)launch.Get(again.construction, "sites")!).Cast<Behaviour>());
        Assert.DoesNotContain(Lamps(launch, again.village), l => l.Transform.Parent == site.Transform);
        Assert.DoesNotContain(again.village.Villagers, v => HomeUid(launch, v) == uid);

        // Enough work to finish the site in one call; the ticks after it give the lamp time to
        // appear.
        again.village.Call(again.construction, "Work", site, 100000f);
        launch.Ticks(2);
        var lamp = Assert.Single(Lamps(launch, again.village), l => l.Transform.Parent == site.Transform);
        Assert.True(lamp.Enabled, "the rebuilt house's lamp is not lit at night");
        // Whoever found no other bed moves in again.
        Assert.True(again.village.Villagers.All(v => HomeUid(launch, v) != -1) || again.village.Villagers.Any(v => HomeUid(launch, v) == uid), "the homeless do not move into the rebuilt house");
    }

    /// <summary>
    /// Both cases store the same impossible record and differ only in what the backup holds: a good
    /// document is played instead, a bad one makes the load fail.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_raids_record_that_cannot_be_a_raid_is_refused_for_a_whole_backup_and_else_fails_the_load_leaving_the_save(bool goodBackup)
    {
        using var launch = new Launch();
        var raid = new RaidScenario(launch, VillageSaveTests.EnterAs(launch));
        raid.village.Call(raid.raids, "Announce", raid.Minutes + 120);
        var document = VillageSaveTests.SaveNow(launch, raid.village);
        // Only the number changes, so "strength":4 becomes "strength":-3 and the document stays
        // well formed. The check below fails if the pattern matched nothing, when the test would
        // be loading a good save.
        var bad = System.Text.RegularExpressions.Regex.Replace(document, "\"strength\":[0-9]+", "\"strength\":-3");
        Assert.NotEqual(document, bad);
        // The village is left before the bad document is written, because leaving it saves too and
        // would write over that document.
        launch.EnterLogin();
        launch.Ticks(3);
        var saves = launch.Engine.Saves.Account(VillageSaveTests.Account);
        const string name = Meadowkin.Shell.PersistentDataManager.VillageDocument;
        // The store keeps the previous save as the backup: the good one, or the bad one again.
        for (int i = goodBackup ? 1 : 2; i > 0; i--)
        {
            // One write moves the good save into the backup; a second moves the first bad one
            // there. Waiting after each keeps them two separate saves.
            saves.SaveText(name, bad);
            launch.Engine.Saves.WaitForWrites();
        }
        launch.Engine.Saves.WaitForWrites();
        using var log = Log.Capture();

        // Account and state are set by hand because the load may leave no village for a helper to
        // return.
        launch.Engine.Saves.CurrentAccountId = VillageSaveTests.Account;
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [launch.Mgr.Instantiate("StateWorld")]);
        launch.Ticks(30);
        var village = launch.Get(launch.CurrentState("StateWorld")!, "village");
        if (goodBackup)
        {
            // Refused like a damaged save: the backup is played, the player told, the refused file kept aside.
            Assert.NotNull(village);
            Assert.Contains(log.Messages, m => m.Contains("refused") && m.Contains("strength -3") && m.Contains("backup was used"));
            Assert.Contains(saves.List(), n => n == name);
            Assert.Contains(Directory.GetFiles(Path.GetDirectoryName(VillageSaveTests.SaveFile(launch))!), f => f.Contains("village.save.damaged"));
            Assert.True(VillageSaveTests.Report(launch) is { isShowing: true }, "the player was not told");
            return;
        }
        Assert.Contains(log.Messages, m => m.Contains("load Failed") && m.Contains("raids record") && m.Contains("strength -3"));
        // No village over it until the player says so, and the document is still there for a game that reads it.
        Assert.Null(village);
        // The refused text must still be there unchanged: a new village saved over it would
        // destroy what the player had.
        Assert.Equal(bad, saves.Load(name).Text);
    }

    static IReadOnlyList<Light2D> Lamps(Launch launch, Village village) =>
        (IReadOnlyList<Light2D>)launch.Get(launch.Get(village.State_, "daylight")!, "lamps")!;

    /// <summary>
    /// A villager without a home gives -1, which the rebuilding test reads as homeless.
    /// </summary>
    static int HomeUid(Launch launch, Behaviour villager) =>
        launch.Get(villager, "home") is Behaviour home ? (int)launch.Get(home, "uid")! : -1;
}
