/*
 * Shows a bound village's state and lets the player begin research from it. Bind must come before
 * Open: it stores the village and copies its research rows, while the goals are read live from the
 * village. Open shows the window, which on the first showing runs OnSetup to find the controls,
 * and then calls Refresh. Refresh writes the level and current project, then sets the list counts,
 * which makes the lists call the two renderers. A click on a research line goes through Begin,
 * which refreshes again on success.
 */
using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The goals and research window: the village's level and what the next one asks, every goal with how far it
/// has come and its reward, and the research to choose from, with the project under way and its progress.
/// </summary>
public sealed class GoalsWindow : FUIBase
{
    Settlement? m_village;
    GList? m_goals, m_research;
    GObject? m_level, m_next, m_current;
    GProgressBar? m_bar;
    readonly List<ResearchRow> m_rows = new List<ResearchRow>();

    public GoalsWindow() : base(FUIGame.HudName, "GoalsWindow", fullScreen: false, modal: true) { }

    public GList? goals => m_goals;
    public GList? research => m_research;
    public ListView<ResearchRow> researchRows => new ListView<ResearchRow>(m_rows);

    protected override void OnSetup(GComponent pane)
    {
        m_goals = (GList)Child("goals");
        m_research = (GList)Child("research");
        m_level = Child("level");
        m_next = Child("levelNext");
        m_current = Child("current");
        m_bar = (GProgressBar)Child("currentBar");
        backButton = Child("close");
        backButton.onClick.Add(Hide);
        m_goals.itemRenderer = RenderGoal;
        m_research.itemRenderer = RenderResearch;
    }

    public void Bind(Settlement village)
    {
        m_village = village;
        m_rows.Clear();
        m_rows.AddRange(village.config.research!.Values);
        // Sorted by id because a renderer's index is a position in this list, so the order must
        // hold between refreshes.
        m_rows.Sort(static (a, b) => a.id.CompareTo(b.id));
    }

    public void Open()
    {
        // Show has to precede Refresh, which returns early while OnSetup has not yet set m_goals.
        Show();
        BringToFront();
        Refresh();
    }

    public void Refresh()
    {
        if (m_goals is null || m_village is null) return;
        var village = m_village;
        m_level!.text = $"村庄等级：{village.level.row.name}（{village.level.current}级）";
        m_next!.text = village.level.next is { } n
            ? $"升到{n.name}：村民 {village.people.population}/{n.population}，建筑 {village.buildings.finishedNotFields}/{n.buildings}，研究 {village.research.doneCount}/{n.research}"
            : "已是最高等级";
        var current = village.research.current;
        bool hall = village.production.HasResearchPlace;
        m_current!.text = current is null ? "还没选研究项目：在下面选一项"
            : hall ? $"正在研究「{current.name}」" : $"「{current.name}」等书院和学者";
        // With no project the maximum falls back to 1 and the value to 0, which gives an empty bar
        // without a zero range.
        m_bar!.max = current?.knowledge ?? 1;
        m_bar.value = current is null ? 0 : village.research.progress;
        m_goals.numItems = village.goals.rows.Count;
        m_research!.numItems = m_rows.Count;
    }

    void RenderGoal(int index, GObject item)
    {
        var line = item.asCom!;
        var village = m_village!;
        var goal = village.goals.rows[index];
        bool done = village.goals.IsDone(goal);
        line.GetChild("name")!.text = goal.name;
        line.GetChild("reward")!.text = "奖励：" + goal.reward.Describe(village.config.resources!);
        line.GetChild("done")!.visible = done;
        // Capped at the target, so a count of 7 towards a goal of 5 reads 5/5.
        int progress = Math.Min(goal.count, village.goals.Progress(goal));
        line.GetChild("progress")!.text = done ? "完成" : !village.goals.IsInTime(goal) ? "明年再来" : $"{progress}/{goal.count}";
        line.alpha = done ? 0.7f : 1f;
    }

    void RenderResearch(int index, GObject item)
    {
        var line = item.asCom!;
        var village = m_village!;
        var row = m_rows[index];
        line.GetChild("name")!.text = row.name;
        line.GetChild("desc")!.text = row.text;
        line.GetChild("cost")!.text = $"研究进度 {row.knowledge}，开始时付：{row.cost.Describe(village.config.resources!)}";
        var begin = line.GetChild("begin")!.asButton!;
        string? why = village.research.WhyNot(row);
        begin.enabled = why is null;
        // The first matching case wins: a finished or running project is named as such before its
        // prerequisite is looked at.
        begin.title = why is null ? "研究" : village.research.IsDone(row.id) ? "已完成" : village.research.current == row ? "进行中"
            : village.research.IsDone(row.needs) ? "缺材料" : "待前项";
        begin.tooltips = why ?? "";
        begin.data = row;
        // Lines are rendered again on every refresh, so line.data marks those already wired;
        // otherwise one click would call Begin several times. The handler reads begin.data at
        // click time and so gets the row shown now.
        if (line.data is null)
        {
            line.data = true;
            begin.onClick.Add(ctx => Begin((ResearchRow)((GObject)ctx.sender!).data!));
        }
    }

    public void Begin(ResearchRow row)
    {
        if (m_village!.research.Begin(row.id)) Refresh();
        else FUIBase.ShowDebug($"{row.name}：{m_village.research.WhyNot(row)}");
    }
}
