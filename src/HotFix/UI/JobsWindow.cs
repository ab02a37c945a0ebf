using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The jobs overview: for every job how many do it, how many the player put there and how many more it could
/// use now; "+" puts one more villager to it (one the village was moving about, the nearest idle first), "−"
/// hands one back to the village.
/// </summary>
public sealed class JobsWindow : FUIBase
{
    Settlement? m_village;
    GList? m_lines;
    GObject? m_summary;

    public JobsWindow() : base(FUIGame.HudName, "JobsWindow", fullScreen: false, modal: true) { }

    public GList? lines => m_lines;

    protected override void OnSetup(GComponent pane)
    {
        m_lines = (GList)Child("lines");
        m_summary = Child("summary");
        backButton = Child("close");
        backButton.onClick.Add(Hide);
        m_lines.itemRenderer = RenderLine;
    }

    public void Bind(Settlement village) => m_village = village;

    public void Open()
    {
        Show();
        BringToFront();
        Refresh();
    }

    public void Refresh()
    {
        if (m_lines is null || m_village is null) return;
        m_lines.numItems = m_village.jobs.all.Count;
        int autos = 0;
        foreach (var v in m_village.people.villagers)
            if (!v.hasLeft && v.isAuto) autos++;
        m_summary!.text = $"村民 {m_village.people.population} 人：{autos} 人由村里安排，{m_village.jobs.idle} 人闲着。＋ 把一个村民派去这个活，－ 把指派的人交还村里";
    }

    void RenderLine(int index, GObject item)
    {
        var line = item.asCom!;
        var job = m_village!.jobs.all[index];
        line.GetChild("name")!.text = job.name;
        line.GetChild("desc")!.text = job.text;
        int count = m_village.jobs.CountOf(job), manual = m_village.jobs.ManualCountOf(job), room = m_village.jobs.CapacityOf(job);
        line.GetChild("count")!.text = $"{count} 人（指派 {manual}）· 能用 {room}";
        var minus = line.GetChild("minus")!.asButton!;
        var plus = line.GetChild("plus")!.asButton!;
        minus.data = job;
        plus.data = job;
        if (line.data is null)
        {
            // Each line is made once and drawn again with other jobs: the buttons read the job they carry.
            line.data = true;
            minus.onClick.Add(ctx => Less((JobRow)((GObject)ctx.sender!).data!));
            plus.onClick.Add(ctx => More((JobRow)((GObject)ctx.sender!).data!));
        }
        minus.enabled = manual > 0;
        plus.enabled = m_village.people.population > manual;
    }

    /// <summary>Puts one more villager to the job: one the village moves about (the idle first), else one of another job the player set.</summary>
    public void More(JobRow job)
    {
        var village = m_village!;
        Villager? pick = null;
        foreach (var v in village.people.villagers)
        {
            if (v.hasLeft || (!v.isAuto && v.data.job == job.id)) continue;
            int rank = v.isAuto ? (v.data.job == 0 ? 0 : v.data.job == job.id ? 1 : 2) : 3;
            int best = pick is null ? int.MaxValue : pick.isAuto ? (pick.data.job == 0 ? 0 : pick.data.job == job.id ? 1 : 2) : 3;
            if (rank < best) pick = v;
        }
        if (pick != null) village.jobs.Assign(pick, job);
        Refresh();
    }

    /// <summary>Hands one villager the player put to the job back to the village.</summary>
    public void Less(JobRow job)
    {
        foreach (var v in m_village!.people.villagers)
        {
            if (v.hasLeft || v.isAuto || v.data.job != job.id) continue;
            m_village.jobs.SetAuto(v);
            break;
        }
        Refresh();
    }
}
