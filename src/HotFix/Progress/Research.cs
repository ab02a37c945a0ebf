namespace HotFix;

/// <summary>
/// Research: the player chooses a project (its materials are paid then), scholars at the study hall move it on
/// with knowledge, and a finished project unlocks buildings and betters tools and jobs.
/// </summary>
public sealed class Research
{
    readonly Settlement m_village;
    readonly ResearchData m_data;
    float m_toolBonus;
    readonly Dictionary<int, float> m_yieldBonus = new Dictionary<int, float>();

    public Research(Settlement village, ResearchData? data = null)
    {
        m_village = village;
        m_data = data ?? new ResearchData();
        foreach (int id in m_data.done) Apply(village.config.research![id]);
    }

    public ResearchData data => m_data;
    public ResearchRow? current => m_data.current == 0 ? null : m_village.config.research![m_data.current];
    public float progress => m_data.progress;
    public int doneCount => m_data.done.Count;

    public bool IsDone(int id) => id == 0 || m_data.done.Contains(id);

    /// <summary>The share every iron tool adds besides the tool's own.</summary>
    public float toolBonus => m_toolBonus;

    /// <summary>The share a job's trips and rounds bring more.</summary>
    public float YieldBonus(JobRow job) => m_yieldBonus.TryGetValue(job.id, out float v) ? v : 0f;

    /// <summary>Why the project cannot be begun now, or null when it can.</summary>
    public string? WhyNot(ResearchRow row)
    {
        if (IsDone(row.id)) return "已经研究过了";
        if (m_data.current == row.id) return "正在研究";
        if (!IsDone(row.needs)) return $"先要研究「{m_village.config.research![row.needs].name}」";
        if (!m_village.stock.Has(row.cost)) return "材料不够";
        return null;
    }

    /// <summary>Begins the project, paying its materials; the one under way, if any, is given up (its progress is lost).</summary>
    public bool Begin(int id)
    {
        if (!m_village.config.research!.TryGetValue(id, out var row) || WhyNot(row) != null) return false;
        if (!m_village.stock.TryPay(row.cost)) return false;
        m_data.current = id;
        m_data.progress = 0;
        m_village.events.Say($"开始研究「{row.name}」");
        return true;
    }

    /// <summary>Progress from scholars' work; finishes the project when it is reached.</summary>
    public void Add(float points)
    {
        var row = current;
        if (row is null || points <= 0) return;
        m_data.progress += points;
        if (m_data.progress < row.knowledge) return;
        m_data.done.Add(row.id);
        m_data.current = 0;
        m_data.progress = 0;
        Apply(row);
        m_village.events.RaiseResearch(row);
    }

    void Apply(ResearchRow row)
    {
        foreach (var e in row.effects)
        {
            if (e.kind == ResearchEffectKind.tool) m_toolBonus += e.value;
            else if (e.job != null) m_yieldBonus[e.job.id] = YieldBonus(e.job) + e.value;
        }
    }
}
