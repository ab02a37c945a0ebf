namespace HotFix;

/// <summary>
/// Who does what. The player may give a villager a job, or leave it to the village: then each game hour of the
/// work day the jobs are shared out again among the villagers left to the village, by how much each job is
/// wanted (what the stock lacks, sites waiting, fields to sow, goods to carry) and how many it can use now.
/// A villager keeps its job while that job is still handed out.
/// </summary>
public sealed class JobBoard
{
    /// <summary>Each further worker of a job is wanted this much less than the one before.</summary>
    const float Falloff = 0.7f;
    /// <summary>A job is wanted this much more while villagers the village moves about are at it: they do not change jobs for little.</summary>
    const float Keep = 1.4f;
    /// <summary>A load a carrier takes; the carriers wanted are what waits divided by it.</summary>
    public const int HaulLoad = 10;

    readonly Settlement m_village;
    readonly List<JobRow> m_jobs;
    readonly float[] m_desire;
    readonly int[] m_capacity, m_assigned, m_wanted, m_holding;
    readonly List<Villager> m_autos = new List<Villager>();

    public JobBoard(Settlement village)
    {
        m_village = village;
        var jobs = new List<JobRow>(village.config.jobs!.Values);
        jobs.Sort(static (a, b) => a.id.CompareTo(b.id));
        m_jobs = jobs;
        m_desire = new float[m_jobs.Count];
        m_capacity = new int[m_jobs.Count];
        m_assigned = new int[m_jobs.Count];
        m_wanted = new int[m_jobs.Count];
        m_holding = new int[m_jobs.Count];
    }

    /// <summary>The jobs in the order of the table.</summary>
    public ListView<JobRow> all => new ListView<JobRow>(m_jobs);

    /// <summary>The player gives the villager a job (none for no job); the village no longer moves it.</summary>
    public void Assign(Villager villager, JobRow? job)
    {
        if (villager.hasLeft) return;
        villager.SetJob(job, auto: false);
        Rebalance();
    }

    /// <summary>The villager's job is the village's choice again.</summary>
    public void SetAuto(Villager villager)
    {
        if (villager.hasLeft) return;
        villager.SetJob(villager.job, auto: true);
        Rebalance();
    }

    /// <summary>Villagers who have the job (set by the player or the village).</summary>
    public int CountOf(JobRow job)
    {
        int n = 0;
        foreach (var v in m_village.people.villagers)
            if (!v.hasLeft && v.data.job == job.id) n++;
        return n;
    }

    /// <summary>Villagers the player has put to the job.</summary>
    public int ManualCountOf(JobRow job)
    {
        int n = 0;
        foreach (var v in m_village.people.villagers)
            if (!v.hasLeft && !v.isAuto && v.data.job == job.id) n++;
        return n;
    }

    /// <summary>Villagers without a job.</summary>
    public int idle
    {
        get
        {
            int n = 0;
            foreach (var v in m_village.people.villagers)
                if (!v.hasLeft && v.data.job == 0) n++;
            return n;
        }
    }

    public void OneHour()
    {
        if (m_village.calendar.isWorkTime || m_village.calendar.hour == m_village.settings.wakeHour) Rebalance();
    }

    /// <summary>How many workers the job can use now.</summary>
    public int CapacityOf(JobRow job)
    {
        int season = m_village.calendar.seasonIndex;
        switch (job.works)
        {
            case WorkKind.place:
            case WorkKind.expedition:
                int n = 0;
                foreach (var p in m_village.places.all)
                    if (p.CanBeWorked(job, season, m_village.weather.frozen) && HasRoomFor(p.row.resource)) n += p.slots.capacity;
                return n;
            case WorkKind.building:
                int slots = 0;
                foreach (var b in m_village.buildings.all)
                    if (b.isBuilt && b.SlotsOf(job) is { } s && m_village.production.CanWork(b, job)) slots += s.capacity;
                return slots;
            case WorkKind.site:
                return (m_village.construction.sites.Count + m_village.damage.repairsWaiting) * Construction.BuildersPerSite;
            case WorkKind.haul:
                int waiting = m_village.production.waiting;
                return waiting == 0 ? 0 : Math.Min(3, (waiting + HaulLoad - 1) / HaulLoad);
            default:
                return 0;
        }
    }

    /// <summary>How much the village wants the job done now (0 for not at all).</summary>
    public float DesireOf(JobRow job)
    {
        switch (job.works)
        {
            case WorkKind.place:
                float lack = 0;
                int season = m_village.calendar.seasonIndex;
                // What the places bring this season counts: a bush with a few berries in spring is not worth a worker.
                foreach (var p in m_village.places.all)
                    if (p.CanBeWorked(job, season, m_village.weather.frozen))
                        lack = MathF.Max(lack, (0.1f + Shortage(p.row.resource)) * MathF.Min(1f, p.row.YieldIn(season)));
                return job.priority * lack;
            case WorkKind.expedition:
                return job.priority * 0.5f;
            case WorkKind.site:
                return job.priority;
            case WorkKind.haul:
                return job.priority * MathF.Min(1f, 0.3f + m_village.production.waiting / 20f);
            case WorkKind.building:
                return job.priority * BuildingDesire(job);
            default:
                return 0;
        }
    }

    float BuildingDesire(JobRow job)
    {
        foreach (var b in m_village.buildings.all)
        {
            if (!b.isBuilt || b.SlotsOf(job) is null) continue;
            if (b.isField) return 1f;
            var row = b.row.ProductionOf(job);
            if (row is null) continue;
            if (row.research > 0) return 0.6f;
            float lack = 0;
            bool any = false;
            for (int i = 0; i < row.output.Count; i++)
            {
                int r = row.output[i].resource;
                if (r < 0) continue;
                any = true;
                lack = MathF.Max(lack, r == m_village.knowledge ? 0.4f : Shortage(r));
            }
            return any ? 0.2f + lack : 0.4f;
        }
        return 0;
    }

    /// <summary>How short the stock is of a resource, from 0 (as much as wanted) to 1 (none); food counts as food in all.</summary>
    public float Shortage(int resource)
    {
        var row = m_village.stock.rows[resource];
        if (!HasRoomFor(resource)) return 0;
        float lack = row.want > 0 ? Math.Clamp(1f - m_village.stock.Count(resource) / (float)row.want, 0f, 1f) : 0f;
        if (row.isFood)
        {
            float needed = Math.Max(1, m_village.people.population) * 15f * m_village.needs.mealPortions;
            lack = MathF.Max(lack, Math.Clamp(1f - m_village.stock.food / needed, 0f, 1f));
        }
        return lack;
    }

    bool HasRoomFor(int resource) => m_village.stock.RoomFor(resource) > 0;

    /// <summary>Shares the jobs out again among the villagers left to the village.</summary>
    public void Rebalance()
    {
        if (m_village.calendar is null) return;
        m_autos.Clear();
        Array.Clear(m_assigned);
        Array.Clear(m_wanted);
        Array.Clear(m_holding);
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft) continue;
            int j = IndexOf(v.data.job);
            if (v.isAuto)
            {
                m_autos.Add(v);
                if (j >= 0) m_holding[j]++;
            }
            else if (j >= 0) m_assigned[j]++;
        }
        for (int j = 0; j < m_jobs.Count; j++)
        {
            m_desire[j] = DesireOf(m_jobs[j]);
            m_capacity[j] = CapacityOf(m_jobs[j]);
        }
        for (int k = 0; k < m_autos.Count; k++)
        {
            int best = -1;
            float bestValue = 0;
            for (int j = 0; j < m_jobs.Count; j++)
            {
                if (m_desire[j] <= 0 || m_assigned[j] >= m_capacity[j]) continue;
                float value = m_desire[j] * MathF.Pow(Falloff, m_assigned[j]) * (m_wanted[j] < m_holding[j] ? Keep : 1f);
                if (value > bestValue)
                {
                    bestValue = value;
                    best = j;
                }
            }
            if (best < 0) break;
            m_assigned[best]++;
            m_wanted[best]++;
        }
        // Those whose job is still handed out keep it; the others take what is left over, or nothing.
        foreach (var v in m_autos)
        {
            int j = IndexOf(v.data.job);
            if (j >= 0 && m_wanted[j] > 0) m_wanted[j]--;
            else v.SetJob(null, auto: true);
        }
        foreach (var v in m_autos)
        {
            if (v.data.job != 0) continue;
            for (int j = 0; j < m_jobs.Count; j++)
            {
                if (m_wanted[j] == 0) continue;
                m_wanted[j]--;
                v.SetJob(m_jobs[j], auto: true);
                break;
            }
        }
    }

    int IndexOf(int jobId)
    {
        for (int j = 0; j < m_jobs.Count; j++)
            if (m_jobs[j].id == jobId) return j;
        return -1;
    }
}
