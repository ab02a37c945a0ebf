using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What workers make at buildings: rounds of the table "Production" (inputs from the stock, goods into the
/// building until carriers take them, knowledge into the stock, research onto the project), the fields' year
/// (<see cref="Fields"/>), and springs that a building works. Carriers take what lies waiting.
/// </summary>
public sealed class Production
{
    readonly Settlement m_village;

    public Production(Settlement village)
    {
        m_village = village;
        canWork = CanWork;
    }

    /// <summary><see cref="CanWork"/> as a delegate made once, for the searches that take one.</summary>
    public readonly Func<Building, JobRow, bool> canWork;

    /// <summary>Whether a worker of <paramref name="job"/> can do a round at <paramref name="building"/> now.</summary>
    public bool CanWork(Building building, JobRow job)
    {
        if (!building.isBuilt) return false;
        var season = m_village.calendar.season;
        if (building.isField) return Fields.HasWork(building, season);
        var row = building.row.ProductionOf(job);
        if (row is null || !row.seasons.Contains((int)season.id) || !m_village.stock.Has(row.input)) return false;
        if (row.research > 0 && m_village.research.current is null) return false;
        int goods = 0;
        for (int i = 0; i < row.output.Count; i++)
            if (row.output[i].resource >= 0 && row.output[i].resource != m_village.knowledge) goods += row.output[i].amount;
        if (goods > 0 && building.buffered + goods > m_village.settings.bufferSize) return false;
        var spring = SpringOf(building);
        if (NeedsSpring(building) && (spring is null || spring.amount < goods)) return false;
        return true;
    }

    /// <summary>Why <paramref name="building"/>'s workers cannot work now, or null when they can or it has none.</summary>
    public string? WhyIdle(Building building)
    {
        if (!building.isBuilt) return $"在建 {(int)(building.buildShare * 100)}%";
        if (building.isField) return Fields.Describe(building);
        foreach (var slot in building.row.jobs)
        {
            if (CanWork(building, slot.job)) continue;
            var row = building.row.ProductionOf(slot.job);
            if (row is null) continue;
            if (!row.seasons.Contains((int)m_village.calendar.season.id)) return "这个季节不能干";
            if (!m_village.stock.Has(row.input)) return $"缺{row.input.Describe(m_village.config.resources!)}";
            if (row.research > 0 && m_village.research.current is null) return "还没选研究项目";
            if (NeedsSpring(building) && SpringOf(building) is null) return "要建在泉眼上";
            if (NeedsSpring(building)) return "泉眼暂时干了";
            return "货满了，等挑夫来搬";
        }
        return null;
    }

    /// <summary>
    /// A round's work is done by a worker of <paramref name="job"/>: inputs paid, outputs made. False when the
    /// round could not be done (the worker should stop).
    /// </summary>
    public bool Round(Building building, JobRow job)
    {
        if (!CanWork(building, job)) return false;
        var row = building.row.ProductionOf(job)!;
        // A job that works beside another makes nothing while that one is away.
        if (row.needs != null && !IsAtWork(building, row.needs)) return true;
        if (!m_village.stock.TryPay(row.input)) return false;
        var spring = SpringOf(building);
        float bonus = 1f + m_village.research.YieldBonus(job);
        for (int i = 0; i < row.output.Count; i++)
        {
            var (resource, amount) = (row.output[i].resource, row.output[i].amount);
            int made = (int)MathF.Round(amount * bonus);
            if (resource < 0) m_village.research.Add(made);
            else if (resource == m_village.knowledge) m_village.stock.Add(resource, made);
            else
            {
                if (spring != null) made = spring.Take(made);
                building.data.buffer[resource] += made;
            }
        }
        return true;
    }

    /// <summary>A finished building where research is done stands in the village.</summary>
    public bool HasResearchPlace
    {
        get
        {
            foreach (var b in m_village.buildings.all)
                if (b.isBuilt)
                    foreach (var row in b.row.production)
                        if (row.research > 0) return true;
            return false;
        }
    }

    /// <summary>Someone of <paramref name="job"/> is in the job's state at the building now.</summary>
    public bool IsAtWork(Building building, JobRow job)
    {
        var slots = building.SlotsOf(job);
        if (slots is null) return false;
        for (int i = 0; i < slots.capacity; i++)
            if (slots[i] is { } w && w.currStateName == job.state && ReferenceEquals(w.currThing?.instance, building)) return true;
        return false;
    }

    /// <summary>The spring the building works, when a spring needs a building of its kind.</summary>
    public ResourcePlace? SpringOf(Building building)
    {
        foreach (var p in m_village.places.all)
            if (p.row.kind == PlaceKind.spring && ReferenceEquals(p.boundBuilding, building)) return p;
        return null;
    }

    bool NeedsSpring(Building building)
    {
        foreach (var row in m_village.config.places!.Values)
            if (row.kind == PlaceKind.spring && row.require == building.id) return true;
        return false;
    }

    /// <summary>The building with the most goods waiting, for a carrier; null when nothing waits.</summary>
    public Building? FindHaul(Villager carrier)
    {
        Building? best = null;
        int most = 0;
        foreach (var b in m_village.buildings.all)
        {
            int waiting = b.buffered;
            if (waiting > most)
            {
                most = waiting;
                best = b;
            }
        }
        return best;
    }

    /// <summary>Goods waiting over all buildings.</summary>
    public int waiting
    {
        get
        {
            int n = 0;
            foreach (var b in m_village.buildings.all) n += b.buffered;
            return n;
        }
    }

    /// <summary>Hands up to <paramref name="most"/> of the resource most waiting at the building to a carrier.</summary>
    public void TakeHaul(Building building, Villager carrier, int most)
    {
        var buffer = building.data.buffer;
        int resource = -1;
        for (int r = 0; r < buffer.Length; r++)
            if (buffer[r] > 0 && (resource < 0 || buffer[r] > buffer[resource])) resource = r;
        if (resource < 0) return;
        if (carrier.isCarrying && carrier.carryResource != resource) return;
        int taken = Math.Min(most, buffer[resource]);
        buffer[resource] -= taken;
        carrier.Carry(resource, taken);
    }

    /// <summary>An hour's growth on every field.</summary>
    public void OneHour()
    {
        var season = m_village.calendar.season;
        var weather = m_village.weather;
        // A well keeps the fields watered through the heat.
        float weatherFactor = weather.dry && m_village.buildings.AnyFinished(static b => b.waters) ? 1f : weather.growth;
        foreach (var b in m_village.buildings.all)
            if (b.isBuilt && b.isField && Fields.Grow(b, season.grow * weatherFactor)) m_village.map.ShowCrop(b);
    }

    public void OneDay(bool newSeason)
    {
        if (!newSeason) return;
        var season = m_village.calendar.season;
        bool lost = false;
        foreach (var b in m_village.buildings.all)
        {
            if (!b.isBuilt || !b.isField) continue;
            if (!season.sow) Fields.EndSowing(b);
            if (season.grow <= 0) lost |= Fields.Frost(b);
            m_village.map.ShowCrop(b);
        }
        if (lost) m_village.events.Say("霜冻毁了没收完的庄稼");
    }
}
