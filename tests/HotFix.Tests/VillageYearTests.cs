using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>
/// The shipped village played for a whole year at a fast clock by a small bot (<see cref="VillageBot"/>). The
/// run checks what must hold whatever the balance: nothing goes below zero or past its room, each site is paid
/// once when it is begun and finished by building work, nobody stands in one state for a day without a reason,
/// nothing logs a warning or an error,
/// every action state and every target search, movement and combat task is reached (raids bring the fighting
/// ones), every raid ends in peace, and the village grows.
/// </summary>
public sealed class VillageYearTests(ITestOutputHelper output)
{
    /// <summary>The action states the village reaches: the day's, the guards' post (进驻) and the fighting.</summary>
    static readonly string[] States =
    [
        "休息", "休憩", "移动", "睡觉", "走路", "割草", "砍伐", "挖矿", "采药", "打卤", "采集", "养蚕", "掘泥", "收集",
        "探险", "探索", "捕鱼", "农活", "建造", "授课", "学习", "研读", "陪读", "翻滚", "吠叫", "驻扎", "work",
        "进驻", "攻击", "死亡",
    ];

    /// <summary>The target search and movement tasks of the shell.</summary>
    static readonly Type[] SearchAndMovementTasks =
    [
        typeof(SearchMinCreatures), typeof(SearchMinBuildings), typeof(RandomTargetBuilding), typeof(RandomTargetCreature),
        typeof(SearchInvader), typeof(DetectInvader), typeof(RoleDetectInvader), typeof(PetDogDetectInvader), typeof(TargetCheck),
        typeof(TargetClear), typeof(MoveToTarget), typeof(RandomMove), typeof(EscapeToCompanion), typeof(EnterBuilding), typeof(OutOfThing),
    ];

    /// <summary>The combat tasks of the shell.</summary>
    static readonly Type[] CombatTasks =
        [typeof(Attack), typeof(BuildingAttack), typeof(PrepareBattle), typeof(PrepareBattleFinish), typeof(WarIsOver)];

    [Fact]
    public void A_year_of_a_village_played_by_a_bot_keeps_its_books_fights_its_raids_and_reaches_every_activity()
    {
        using var launch = new Launch();
        using var log = Log.Capture();
        var village = Village.Enter(launch, quiet: true);
        var bot = new VillageBot(launch, village);
        var calendar = village.Get(village.Game, "calendar")!;
        var stock = village.Part("stock");
        var buildings = village.Part("buildings");
        var rows = ((IEnumerable)launch.Get(stock, "rows")!).Cast<object>().ToList();
        int Minutes() => (int)launch.Get(calendar, "gameMinutes")!;
        int year = ((IList)launch.Mgr.GetField(village.Part("config"), "seasons")!).Cast<object>().Sum(s => (int)launch.Mgr.GetField(s, "days")!);
        int start = Minutes(), population = (int)launch.Get(village.Part("people"), "population")!;

        var states = new Dictionary<string, int>();
        var tasks = new Dictionary<Type, int>();
        var since = new Dictionary<Behaviour, (string State, int From)>();
        var longest = new Dictionary<string, (int Minutes, string Who)>();
        var sitesBegun = new Dictionary<Behaviour, int>();
        var builtAt = new Dictionary<Behaviour, HashSet<Behaviour>>();
        var finished = new List<string>();
        int lastHour = -1, lastMinute = start, raidsOn = 0, raidFrom = -1;
        var raids = village.Part("raids");
        // A fast clock: a quarter of a scaled second a frame, so the scene clock moves a minute every second frame.
        launch.Engine.Clock.TimeScale = 12.5f;
        while (Minutes() - start < year * 1440)
        {
            launch.Ticks(1);
            int now = Minutes();
            Assert.True(now >= lastMinute, $"the calendar ran back from minute {lastMinute} to {now}");
            lastMinute = now;
            foreach (var c in village.Creatures)
            {
                var state = c.SceneObject.GetComponent<Animator>()!.GetCurrentStateInfo(0).State?.Name ?? "";
                states[state] = states.GetValueOrDefault(state) + 1;
                // A villager asleep while it is ill or wounded rests for as long as that lasts: that is its reason.
                bool excused = state == "睡觉" && (launch.Get(c, "isSick") is true || (float)launch.Get(c, "hp")! < (float)launch.Get(c, "hpMax")!);
                if (!since.TryGetValue(c, out var was) || was.State != state || excused) since[c] = (state, now);
                else if (now - was.From > longest.GetValueOrDefault(state).Minutes) longest[state] = (now - was.From, c.SceneObject.Name);
                if (state == "建造" && launch.Get(c, "currThing") is ScriptBehaviour { instance: Behaviour site })
                    (builtAt.TryGetValue(site, out var by) ? by : builtAt[site] = []).Add(c);
                foreach (var t in c.SceneObject.GetComponent<TaskTreeComponent>()?.Tree?.Tasks ?? [])
                    if (t.Status != TreeTaskStatus.Inactive) tasks[t.GetType()] = tasks.GetValueOrDefault(t.GetType()) + 1;
            }
            // Every raid ends in peace, within a night.
            bool raiding = (bool)launch.Get(raids, "isRaiding")!;
            if (raiding && raidFrom < 0) (raidFrom, raidsOn) = (now, raidsOn + 1);
            if (!raiding) raidFrom = -1;
            Assert.True(raidFrom < 0 || now - raidFrom < 720, $"the raid that came at minute {raidFrom} still goes on");
            Assert.Equal(raiding, (bool)launch.Get(village.Game, "atWar")!);
            if (now / 60 == lastHour) continue;
            lastHour = now / 60;
            for (int r = 0; r < rows.Count; r++)
            {
                int count = (int)village.Call(stock, "Count", r)!;
                Assert.True(count >= 0, $"{launch.Mgr.GetField(rows[r], "key")} is {count} at minute {now}");
                if ((bool)launch.Mgr.GetField(rows[r], "stored")!) Assert.True(count <= (int)launch.Get(stock, "room")!, $"{launch.Mgr.GetField(rows[r], "key")} is {count} past the room");
            }
            // What the bot begins (sites and research) takes its whole cost at once, and nothing else changes in that call.
            var before = rows.Select((_, r) => (int)village.Call(stock, "Count", r)!).ToArray();
            bot.Play();
            for (int r = 0; r < rows.Count; r++)
                Assert.Equal(before[r] - bot.paid.Sum(cost => (int)village.Call(cost, "Of", r)!), (int)village.Call(stock, "Count", r)!);
            foreach (var site in ((IEnumerable)launch.Get(buildings, "all")!).Cast<Behaviour>())
            {
                if ((bool)launch.Get(site, "isBuilt")! || sitesBegun.ContainsKey(site)) continue;
                sitesBegun[site] = now;
            }
            // A site finished: its work all done, by builders seen at it, and not sooner than its builders could.
            foreach (var (site, from) in sitesBegun)
            {
                if (!(bool)launch.Get(site, "isBuilt")! || finished.Contains(site.SceneObject.Name + from)) continue;
                finished.Add(site.SceneObject.Name + from);
                var row = launch.Get(site, "row")!;
                int work = (int)launch.Mgr.GetField(row, "work")!;
                Assert.Equal((float)work, launch.Mgr.GetField(launch.Get(site, "data")!, "progress"));
                Assert.True(builtAt.TryGetValue(site, out var builders) && builders.Count > 0, $"{site.SceneObject.Name} was finished with nobody seen building it");
                Assert.True(now - from >= work / (3 * 3f), $"{site.SceneObject.Name} took {now - from} minutes for {work} minutes of work");
            }
        }

        // Nothing went wrong on the way: no state, task or rule had anything to complain of.
        Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).Distinct());
        output.WriteLine("states (creature frames): " + string.Join(", ", states.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value}")));
        output.WriteLine("tasks (creature frames not inactive): " + string.Join(", ", tasks.Where(t => SearchAndMovementTasks.Contains(t.Key) || CombatTasks.Contains(t.Key)).OrderByDescending(t => t.Value).Select(t => $"{t.Key.Name} {t.Value}")));
        output.WriteLine($"raids: {raidsOn}; " + string.Join(" / ", ((IEnumerable<string>)launch.Get(village.Part("events"), "log")!).Where(l => l.Contains("山贼") || l.Contains("遇难") || l.Contains("毁"))));
        output.WriteLine("longest in one state (game minutes): " + string.Join(", ", longest.OrderByDescending(l => l.Value.Minutes).Select(l => $"{l.Key} {l.Value.Minutes} ({l.Value.Who})")));
        output.WriteLine($"built: {string.Join(", ", bot.built.Select(b => b.Kind))}; {finished.Count} finished");
        int grown = (int)launch.Get(village.Part("people"), "population")!;
        output.WriteLine($"people: {population} at the start, {grown} after a year; level {launch.Get(village.Part("level"), "current")}");
        foreach (var s in States) Assert.True(states.ContainsKey(s), $"no creature was ever in the state {s}");
        foreach (var t in SearchAndMovementTasks.Concat(CombatTasks)) Assert.True(tasks.ContainsKey(t), $"the task {t.Name} never ran");
        foreach (var (state, (minutes, who)) in longest) Assert.True(minutes < 1440, $"{who} stood in {state} for {minutes} game minutes");
        Assert.True(finished.Count >= 8, $"only {finished.Count} sites finished in a year");
        Assert.True(grown > population, "the village did not grow");
    }
}
