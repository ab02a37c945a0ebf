namespace HotFix;

/// <summary>The village's goals as plain data: the ids of those reached.</summary>
public sealed class GoalsData
{
    public List<int> done = new List<int>();
}

/// <summary>
/// The village's goals (table "Goals"), checked each game hour: a goal reached is announced and its reward put
/// in store. A stock goal with a season to beat can be reached only in the seasons before it each year.
/// </summary>
public sealed class Goals
{
    readonly Settlement m_village;
    readonly GoalsData m_data;

    public Goals(Settlement village, GoalsData? data = null)
    {
        m_village = village;
        m_data = data ?? new GoalsData();
    }

    public GoalsData data => m_data;
    public ListView<GoalRow> rows => new ListView<GoalRow>(m_village.config.goals!);

    public bool IsDone(GoalRow goal) => m_data.done.Contains(goal.id);

    /// <summary>How far the goal has come, counted as its Count counts.</summary>
    public int Progress(GoalRow goal) => goal.kind switch
    {
        GoalKind.build => m_village.buildings.CountBuiltByVillage((uint)goal.key),
        GoalKind.population => m_village.people.population,
        GoalKind.stock => m_village.stock.Count(goal.key),
        GoalKind.research => m_village.research.doneCount,
        GoalKind.level => m_village.level.current,
        _ => 0,
    };

    /// <summary>Whether a goal with a season to beat can still be reached this year (it is before that season).</summary>
    public bool IsInTime(GoalRow goal)
    {
        if (goal.before == 0) return true;
        var seasons = m_village.calendar.seasons;
        for (int i = 0; i < seasons.Count; i++)
            if (seasons[i].id == goal.before) return m_village.calendar.seasonIndex < i;
        return true;
    }

    public void OneHour()
    {
        foreach (var goal in rows)
        {
            if (IsDone(goal) || !IsInTime(goal) || Progress(goal) < goal.count) continue;
            m_data.done.Add(goal.id);
            m_village.stock.Add(goal.reward);
            m_village.events.RaiseGoal(goal);
        }
    }

}
