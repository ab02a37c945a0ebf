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
    /// <summary>Game minutes a raid may take at most: its longest stay and the stragglers' time, with room to spare.</summary>
    const int RaidLimitMinutes = 600;

    sealed class Raid
    {
        readonly Launch _launch;
        public readonly Village village;
        public readonly object raids, construction, calendar, stock;
        readonly Dictionary<Behaviour, int> _badTargetFrames = [];
        readonly Dictionary<Behaviour, (float Hp, bool Hidden)> _lastFrame = [];
        public readonly List<string> struck = [];
        public int framesAttacking;

        public void Tell(Xunit.Abstractions.ITestOutputHelper output)
        {
            foreach (var line in (IEnumerable<string>)_launch.Get(village.Part("events"), "log")!) output.WriteLine(line);
            output.WriteLine($"combat reports: {((System.Collections.ICollection)_launch.Get(Meadowkin.Shell.Singleton.net!, "combatLog")!).Count}, frames in the attack state: {framesAttacking}");
        }

        public Raid(Launch launch, Village? entered = null)
        {
            _launch = launch;
            village = entered ?? Village.Enter(launch, quiet: true);
            raids = village.Part("raids");
            construction = village.Part("construction");
            stock = village.Part("stock");
            calendar = village.Get(village.Game, "calendar")!;
            launch.Engine.Clock.TimeScale = 12.5f;
        }

        public int Minutes => (int)_launch.Get(calendar, "gameMinutes")!;
        public bool IsRaiding => (bool)_launch.Get(raids, "isRaiding")!;
        public bool AtWar => (bool)_launch.Get(village.Game, "atWar")!;
        public object Data => _launch.Get(raids, "data")!;
        public List<Behaviour> Buildings => [.. ((IEnumerable)_launch.Get(village.Part("buildings"), "all")!).Cast<Behaviour>()];
        public float Hp(Behaviour c) => _launch.Get(c, "hp") as float? ?? throw new InvalidOperationException($"{c.SceneObject.Name} ({c.GetType().Name}, destroyed {c.IsDestroyed}) has no health");

        /// <summary>A finished building of the kind on the first free spot that takes it.</summary>
        public Behaviour Build(uint kind)
        {
            foreach (var resource in new[] { "wood", "stone", "herbs" }) village.Give(resource, 60);
            var spots = ((IEnumerable)_launch.Get(_launch.Get(village.Game, "map")!, "spots")!).Cast<object>().Count();
            for (int i = 0; i < spots; i++)
                if (village.Call(construction, "Build", kind, i) is Behaviour site)
                {
                    village.Call(construction, "Work", site, 100000f);
                    return site;
                }
            throw new InvalidOperationException($"no spot took {kind}");
        }

        public void Guard(Behaviour villager)
        {
            var job = village.Call(village.Part("config"), "Job", "guard")!;
            village.Call(village.Part("jobs"), "Assign", villager, job);
        }

        /// <summary>Announces a raid of <paramref name="strength"/> to come in a few minutes and plays it to its end, checking every frame.</summary>
        public void Play(int strength, Action? eachFrame = null)
        {
            village.Call(raids, "Announce", Minutes + 5);
            _launch.Mgr.SetField(Data, "strength", strength);
            int start = Minutes;
            _launch.TickUntil(() => IsRaiding, 2000, "the raid coming");
            Assert.True(AtWar, "the village is at war while the raid is on");
            while (IsRaiding)
            {
                Assert.True((int)_launch.Get(village.People, "population")! > 0, "the village fell");
                Assert.True(Minutes - start < RaidLimitMinutes, $"the raid still goes on after {Minutes - start} game minutes");
                _launch.Ticks(1);
                Check();
                eachFrame?.Invoke();
            }
            Assert.False(AtWar, "peace again once the raid is over");
            Assert.Empty(village.Invaders);
            Assert.Empty(((IEnumerable)_launch.Mgr.GetField(village.Game, "invaders")!).Cast<object>());
        }

        void Check()
        {
            foreach (var c in village.Creatures)
            {
                float hp = Hp(c), max = (float)_launch.Get(c, "hpMax")!;
                Assert.True(hp >= 0 && hp <= max, $"{c.SceneObject.Name} has {hp} of {max} health");
                // Nobody is found where it hides: health lost only by those out in the open the frame before.
                bool hidden = !(bool)_launch.Mgr.Invoke(c, "IsInOpenArea", null)!;
                if (_lastFrame.TryGetValue(c, out var was)) Assert.False(hp < was.Hp && was.Hidden, $"{c.SceneObject.Name} was hurt while it hid");
                _lastFrame[c] = (hp, hidden);
                if (village.State(c) != "攻击") continue;
                framesAttacking++;
                var target = (_launch.Get(c, "currThing") as Meadowkin.Shell.ScriptBehaviour)?.instance;
                bool bad = target is Behaviour t && IsCreature(t) && ((bool)_launch.Get(t, "isDead")! || !(bool)_launch.Get(t, "visible")! || !(bool)_launch.Mgr.Invoke(t, "IsInOpenArea", null)!);
                int frames = bad ? _badTargetFrames.GetValueOrDefault(c) + 1 : 0;
                _badTargetFrames[c] = frames;
                // The attacker's tree notices a fallen or hidden target at its next update.
                if (frames > 2) Assert.Fail($"{c.SceneObject.Name} went on striking {((Behaviour)target!).SceneObject.Name}, who is dead or hidden");
                if (target is Behaviour s) struck.Add(s.SceneObject.Name);
            }
            foreach (var b in Buildings)
            {
                float durable = (float)_launch.Get(b, "durable")!;
                Assert.True(durable >= 0, $"{b.SceneObject.Name} has {durable} durability");
            }
            var rows = ((IEnumerable)_launch.Get(stock, "rows")!).Cast<object>().Count();
            for (int r = 0; r < rows; r++) Assert.True((int)village.Call(stock, "Count", r)! >= 0, $"resource {r} went below zero");
        }

        bool IsCreature(Behaviour b) => _launch.Mgr.CheckType(b, "Creature");

        /// <summary>No dogs: nobody but the villagers, who hide.</summary>
        public void SendDogsAway()
        {
            foreach (var d in village.Dogs)
            {
                village.Call(village.People, "RemoveDog", d);
                d.SceneObject.Destroy();
            }
            _launch.Ticks(1);
        }
    }

    [Fact]
    public void Guards_and_dogs_fight_off_a_few_invaders_and_the_wounded_heal()
    {
        using var launch = new Launch();
        var raid = new Raid(launch);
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
        // Those not on guard hid: only the guards (and dogs) were in the fight.
        Assert.All(hurt, v => Assert.Contains(v, guards.Where(g => !g.IsDestroyed)));
    }

    /// <summary>The village with every creature's tree stopped: nothing but the test moves it.</summary>
    static Village Still(Launch launch)
    {
        var village = Village.Enter(launch, quiet: true);
        foreach (var c in village.Creatures) c.SceneObject.GetComponent<TaskTreeComponent>()!.Enabled = false;
        launch.Ticks(2);
        return village;
    }

    static IList Wounded(Launch launch) => (IList)launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "woundedVillagers")!;

    [Fact]
    public void The_dead_are_mourned_their_home_goes_to_another_and_a_fallen_village_offers_a_new_one()
    {
        using var launch = new Launch();
        var village = Still(launch);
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
        var village = Still(launch);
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
        var raid = new Raid(launch, village);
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
        var raid = new Raid(launch);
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
