namespace HotFix;

/// <summary>
/// What happens in the village that the player hears of: the UI turns these into toasts and panels refresh on
/// them. Each message is also kept in a short log, the newest last.
/// </summary>
public sealed class SettlementEvents
{
    public const int LogLength = 40;

    readonly Queue<string> m_log = new Queue<string>();

    public event Action<string>? message;
    public event Action<Building>? siteStarted;
    public event Action<Villager>? arrived;
    public event Action<Villager>? left;
    public event Action<GoalRow>? goalReached;
    public event Action<ResearchRow>? researchDone;
    public event Action<LevelRow>? levelUp;
    public event Action<SeasonRow>? seasonChanged;
    public event Action<WeatherRow>? weatherChanged;
    public event Action<Villager>? died;
    /// <summary>Every villager is gone: the village has fallen.</summary>
    public event Action? fallen;
    /// <summary>The player asked for a new village (after the fall); the village's state builds one from the tables.</summary>
    public event Action? newVillageAsked;
    /// <summary>A raid was announced, began (the alarm sounds) or ended (peace again).</summary>
    public event Action? warChanged;

    public IReadOnlyCollection<string> log => m_log;

    /// <summary>A message for the player.</summary>
    public void Say(string text)
    {
        if (m_log.Count == LogLength) m_log.Dequeue();
        m_log.Enqueue(text);
        message?.Invoke(text);
    }

    public void RaiseSiteStarted(Building site) => siteStarted?.Invoke(site);

    public void RaiseFinished(Building building) => Say($"{building.row.name}建好了");

    public void RaiseArrived(Villager villager)
    {
        arrived?.Invoke(villager);
        Say($"新村民{villager.villagerName}来到了村庄");
    }

    public void RaiseLeft(Villager villager, string why)
    {
        left?.Invoke(villager);
        Say($"{villager.villagerName}{why}，离开了村庄");
    }

    public void RaiseGoal(GoalRow goal)
    {
        goalReached?.Invoke(goal);
        Say($"目标达成：{goal.name}");
    }

    public void RaiseResearch(ResearchRow research)
    {
        researchDone?.Invoke(research);
        Say($"研究完成：{research.name}");
    }

    public void RaiseLevel(LevelRow level)
    {
        levelUp?.Invoke(level);
        Say($"村庄升级为「{level.name}」，有新的空地可以建造了");
    }

    public void RaiseSeason(SeasonRow season)
    {
        seasonChanged?.Invoke(season);
        Say($"{season.name}季到了");
    }

    public void RaiseWeather(WeatherRow weather) => weatherChanged?.Invoke(weather);

    public void RaiseDied(Villager villager)
    {
        died?.Invoke(villager);
        Say($"{villager.villagerName}在敌袭中遇难了，全村为{villager.villagerName}哀悼");
    }

    public void RaiseFallen()
    {
        Say("村里一个人也没有了，村庄失守了");
        fallen?.Invoke();
    }

    public void RaiseWarChanged() => warChanged?.Invoke();

    public void AskNewVillage() => newVillageAsked?.Invoke();
}
