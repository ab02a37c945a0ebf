using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// One village's game: every system, made from the tables, and the clock that drives them. Each new game
/// minute, hour and day goes to the systems in a fixed order; the systems talk through their own methods and
/// events, never through each other's fields. The scene (map, creatures, views) is built around it by
/// <see cref="VillageMap"/> and the village's state.
/// </summary>
public sealed class Settlement
{
    readonly HashSet<string> m_workStates = new HashSet<string>(StringComparer.Ordinal);

    public readonly Config config;
    public readonly GameSettings settings;
    public readonly Stockpile stock;
    public readonly Places places = new Places();
    public readonly Buildings buildings = new Buildings();
    public readonly SettlementEvents events = new SettlementEvents();
    /// <summary>Invaders on the map; none come in times of peace.</summary>
    public readonly List<Role> invaders = new List<Role>();
    public readonly Research research;
    public readonly Construction construction;
    public readonly Production production;
    public readonly People people;
    public readonly Needs needs;
    public readonly JobBoard jobs;
    public readonly Goals goals;
    public readonly VillageLevel level;
    public readonly Health health;
    public readonly BuildingDamage damage;
    public readonly Raids raids;
    /// <summary>Resource indices the rules name: wood for fuel, tools, salt, herbs, knowledge.</summary>
    public readonly int wood, tools, salt, herbs, knowledge;
    int m_nextUid = 1;
    /// <summary>Food going bad is told when at least this much went in a day.</summary>
    const int SpoilageWorthSaying = 5;

    public VillageCalendar calendar { get; private set; } = null!;
    public VillageMap map { get; private set; } = null!;
    public VillageNavigation? navigation => map?.navigation;
    /// <summary>The weather shown now; clear until the village's weather starts.</summary>
    public WeatherRow weather { get; private set; }
    /// <summary>The weather the next spell will bring; known to the village only while a watchman is on duty.</summary>
    public WeatherRow upcomingWeather { get; private set; }

    /// <summary>A new village from the tables, or the <paramref name="saved"/> one.</summary>
    public Settlement(Config config, SavedVillage? saved = null)
    {
        this.config = config;
        settings = config.settings!;
        this.saved = saved;
        stock = new Stockpile(config.resources!, saved?.stock ?? Stockpile.StartData(config.resources!));
        wood = config.Resource("wood").index;
        tools = config.Resource("tools").index;
        salt = config.Resource("salt").index;
        herbs = config.Resource("herbs").index;
        knowledge = config.Resource("knowledge").index;
        weather = upcomingWeather = config.Weather(WeatherType.CLEAR);
        foreach (var job in config.jobs!.Values) m_workStates.Add(job.state);
        m_workStates.Add(SMBName.WORK);
        research = new Research(this, saved?.research);
        construction = new Construction(this);
        production = new Production(this);
        people = new People(this, saved?.info.namesGiven ?? 0);
        needs = new Needs(this);
        jobs = new JobBoard(this);
        goals = new Goals(this, saved?.goals);
        level = new VillageLevel(this);
        health = new Health(this);
        damage = new BuildingDamage(this);
        raids = new Raids(this, saved?.raids);
    }

    /// <summary>
    /// Puts the systems to work on the built map; from now on <see cref="Update"/> runs them. A saved village goes on
    /// at its saved time, level and jobs; the day is not played again.
    /// </summary>
    public void Start(VillageMap map)
    {
        this.map = map;
        if (saved != null)
        {
            // The map numbers its places as a new one does (so they meet their saved data); later things go on from the save.
            NoteUid(saved.info.nextUid - 1);
            if (saved.calendar.seasonIndex >= config.seasons!.Count) saved.calendar.seasonIndex = 0;
            map.world.m_hours = (uint)saved.clock.hour;
            map.world.m_minutes = saved.clock.minute;
        }
        calendar = new VillageCalendar(map.world, config.seasons!, settings, saved?.calendar);
        stock.SetRoom(buildings.storeRoom);
        buildings.changed += _ => stock.SetRoom(buildings.storeRoom);
        people.AssignHomes();
        if (saved != null)
        {
            level.Restore(saved.level.level);
            map.OpenSpots(Math.Max(saved.level.level, saved.level.openSpots));
        }
        raids.Start(map);
        level.Refresh(announce: false);
        if (saved is null) jobs.Rebalance();
        stock.NoteHour(calendar.gameMinutes / 60);
    }

    /// <summary>The saved village this one was built from; null for a new one.</summary>
    public readonly SavedVillage? saved;

    /// <summary>A number for a new thing of this village.</summary>
    public int NewUid() => m_nextUid++;

    /// <summary>The number the next new thing gets.</summary>
    public int nextUid => m_nextUid;

    /// <summary>Keeps new numbers above those of things made from saved data.</summary>
    public void NoteUid(int uid) => m_nextUid = Math.Max(m_nextUid, uid + 1);

    public bool IsWorkState(string state) => m_workStates.Contains(state);

    /// <summary>The share a villager's skill at <paramref name="job"/> adds to its speed.</summary>
    public float SkillBonus(Villager villager, JobRow job)
    {
        float minutes = villager.data.skill.Length > job.id ? villager.data.skill[job.id] : 0;
        int level = Math.Min(settings.skillLevels, (int)(minutes / settings.skillMinutesPerLevel));
        return level * settings.skillBonusPerLevel;
    }

    public int SkillLevel(Villager villager, JobRow job)
    {
        float minutes = villager.data.skill.Length > job.id ? villager.data.skill[job.id] : 0;
        return Math.Min(settings.skillLevels, (int)(minutes / settings.skillMinutesPerLevel));
    }

    /// <summary>The weather turned (the village's weather calls it with what it shows and what comes next).</summary>
    public void SetWeather(int now, int next)
    {
        var was = weather;
        weather = config.Weather(now);
        upcomingWeather = config.Weather(next);
        if (!ReferenceEquals(was, weather)) events.RaiseWeather(weather);
    }

    /// <summary>Whether the village sees the weather coming: a watchman stands on a tower.</summary>
    public bool hasForecast => people.AnyInState(SMBName.STATIONED);

    /// <summary>A storm now, or one a watchman sees coming within the hour.</summary>
    public bool isStorm => weather.storm || (upcomingWeather.storm && minutesToNextSpell <= 60 && hasForecast);

    /// <summary>The village is fighting invaders.</summary>
    public bool atWar => DataCenter.inst.isAtWar;

    /// <summary>Everyone is called home and the guards take up arms: a raid, or the player's alarm.</summary>
    public bool alarmed => raids.alarmed;

    /// <summary>Game minutes until the weather may turn next.</summary>
    public int minutesToNextSpell => VillageWeather.SpellMinutes - calendar.gameMinutes % VillageWeather.SpellMinutes;

    /// <summary>Once a frame: the systems' work at each new game minute, hour and day.</summary>
    public void Update()
    {
        if (calendar is null) return;
        var step = calendar.Update();
        if (step == TimeStep.None) return;
        needs.OneMinute();
        damage.OneMinute();
        raids.OneMinute();
        if ((step & TimeStep.Hour) != 0) OneHour();
        if ((step & TimeStep.Day) != 0) OneDay((step & TimeStep.Season) != 0);
    }

    void OneHour()
    {
        stock.NoteHour(calendar.gameMinutes / 60);
        needs.OneHour();
        people.OneHour();
        health.OneHour();
        raids.OneHour();
        production.OneHour();
        jobs.OneHour();
        level.Refresh(announce: true);
        goals.OneHour();
    }

    void OneDay(bool newSeason)
    {
        if (newSeason) events.RaiseSeason(calendar.season);
        places.OneDay(calendar.season.id);
        production.OneDay(newSeason);
        needs.OneDay();
        var (spoiled, saltUsed) = Spoilage.OneDay(stock, salt, settings.saltSaves);
        if (spoiled >= SpoilageWorthSaying) events.Say($"有{spoiled}份食物坏掉了" + (saltUsed > 0 ? $"，盐保住了一些" : "，存些盐能保住它们"));
    }
}
