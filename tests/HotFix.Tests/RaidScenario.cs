using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix.Tests;

/// <summary>
/// A raid on the shipped village, played at a fast clock and checked every frame for what must hold whatever
/// the balance: health within bounds, nobody hurt while it hides, nobody striking the dead or the hidden for
/// more than the frame in which they fell or went in, no durability or stock below zero, and peace at the end.
/// </summary>
internal sealed class RaidScenario
{
    /// <summary>Game minutes a raid may take at most: its longest stay and the stragglers' time, with room to spare.</summary>
    const int RaidLimitMinutes = 600;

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

    public RaidScenario(Launch launch, Village? entered = null)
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
        Begin(strength);
        PlayOn(eachFrame);
    }

    /// <summary>Plays the raid under way to its end, checking every frame.</summary>
    public void PlayOn(Action? eachFrame = null)
    {
        while (IsRaiding)
        {
            Step();
            eachFrame?.Invoke();
        }
        End();
    }

    /// <summary>Checks a raid that was under way (or announced) when the village was loaded: its length counts from now.</summary>
    public void Resume() => _start = Minutes;

    int _start;

    /// <summary>Announces a raid of <paramref name="strength"/> to come in a few minutes and waits for it.</summary>
    public void Begin(int strength)
    {
        village.Call(raids, "Announce", Minutes + 5);
        _launch.Mgr.SetField(Data, "strength", strength);
        _start = Minutes;
        _launch.TickUntil(() => IsRaiding, 2000, "the raid coming");
        Assert.True(AtWar, "the village is at war while the raid is on");
    }

    /// <summary>A frame of the raid, checked.</summary>
    public void Step()
    {
        Assert.True((int)_launch.Get(village.People, "population")! > 0, "the village fell");
        Assert.True(Minutes - _start < RaidLimitMinutes, $"the raid still goes on after {Minutes - _start} game minutes");
        _launch.Ticks(1);
        Check();
    }

    /// <summary>The raid is over: peace, and no invader left.</summary>
    public void End()
    {
        Assert.False(IsRaiding, "the raid is over");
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
