using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A villager's work: <c>FindWork</c> chooses where its job is done now and takes a place there; the move
/// brings it into the job's state at that place; <c>Work</c> counts the job's minutes at the villager's
/// speed and does what a round does (a load gathered, a round made, building work, a load picked up, an
/// expedition); <c>Deliver</c> puts a load into the store.
/// </summary>
public static class WorkTasks
{
    /// <summary>Minutes a carrier takes to pick up a load.</summary>
    const int HaulMinutes = 20;
    /// <summary>A farmer carries the harvest in after this much.</summary>
    const int HarvestLoad = 10;

    public static bool FindWork(HotfixAction task, Villager v)
    {
        var list = TaskTargets.Of(task);
        list.Clear();
        var e = v.errand;
        e.workTarget = null;
        var job = v.job;
        var village = v.m_settlement!;
        if (job is null || v.isCarrying || v.isSick || (job.outdoor && village.isStorm)) return false;
        Thing? target = job.works switch
        {
            WorkKind.place or WorkKind.expedition => Reserve(village.places.FindFor(job, v, village.calendar.seasonIndex, village.weather.frozen, Wanted(village, job)), v),
            WorkKind.building => Reserve(village.buildings.FindWorkplace(job, v, village.production.canWork), job, v),
            WorkKind.site => ReserveSite(village.construction.FindSite(v) ?? village.damage.FindRepair(v), v),
            WorkKind.haul => village.production.FindHaul(v),
            _ => null,
        };
        if (target is null) return false;
        e.workTarget = target;
        e.job = job;
        TaskTargets.Set(list, target);
        return true;
    }

    /// <summary>The resource of the job's places the stock lacks most; −1 when none is short.</summary>
    static int Wanted(Settlement village, JobRow job)
    {
        int best = -1;
        float most = 0;
        foreach (var p in village.places.all)
        {
            if (!ReferenceEquals(p.row.job, job)) continue;
            float lack = village.jobs.Shortage(p.row.resource);
            if (lack > most) (most, best) = (lack, p.row.resource);
        }
        return best;
    }

    static ResourcePlace? Reserve(ResourcePlace? place, Villager v) => place != null && place.TryReserve(v) ? place : null;

    static Building? Reserve(Building? b, JobRow job, Villager v) => b?.SlotsOf(job) is { } slots && slots.TryTake(v) ? b : null;

    static Building? ReserveSite(Building? site, Villager v) => site != null && site.builders.TryTake(v) ? site : null;

    public static void StartWork(Villager v)
    {
        var e = v.errand;
        var village = v.m_settlement!;
        e.round = 0;
        e.phase = 0;
        e.lastMinute = village.calendar.gameMinutes;
        if (e.workTarget is not { } target || e.job is not { } job) return;
        v.TakeTool(job, village.stock, village.tools, village.settings.toolWear);
        var state = v.FindSMB(job.state);
        if (state != null) state.m_tool = v.tool;
        if (job.works == WorkKind.expedition) return;
        // The move has handed over to the job's state there; if it did not (already there), enter it now.
        if (v.currStateName != job.state || !ReferenceEquals(v.currThing?.instance, target))
            v.TransitionTo(target.StandPointFor(v), job.state, job.info, TaskTargets.Carrier(target), SMB_FILTER.NONE, false);
        SayDoing(v, target, job);
    }

    public static TreeTaskStatus Work(Villager v)
    {
        var e = v.errand;
        var village = v.m_settlement!;
        if (e.workTarget is not { IsDestroyed: false } target || e.job is not { } job || v.hasLeft) return TreeTaskStatus.Failure;
        // An explorer out beyond the map comes back when its expedition is over, whatever the hour or the weather here.
        if (job.works == WorkKind.expedition) return Expeditions.Work(v, (ResourcePlace)target, e, village.calendar.isWorkTime && !village.isStorm);
        if ((job.outdoor && village.isStorm) || !village.calendar.isWorkTime) return TreeTaskStatus.Success;
        int minutes = e.Tick(village.calendar.gameMinutes);
        if (minutes == 0) return TreeTaskStatus.Running;
        float work = minutes * village.needs.SpeedOf(v, job);
        // A damaged building works only as much as it is sound.
        if (target is Building { isBuilt: true } worked && job.works != WorkKind.site) work *= worked.soundShare;
        switch (target)
        {
            case ResourcePlace place:
                return Gather(v, place, job, e, work);
            case Building site when !site.isBuilt:
                village.construction.Work(site, work);
                return site.isBuilt || village.needs.IsHungry(v) ? TreeTaskStatus.Success : TreeTaskStatus.Running;
            case Building damaged when job.works == WorkKind.site:
                if (village.atWar) return TreeTaskStatus.Success;
                return village.damage.Repair(damaged, work) || village.needs.IsHungry(v) ? TreeTaskStatus.Success : TreeTaskStatus.Running;
            case Building building when job.works == WorkKind.haul:
                e.round += work;
                if (e.round < HaulMinutes) return TreeTaskStatus.Running;
                village.production.TakeHaul(building, v, JobBoard.HaulLoad);
                return TreeTaskStatus.Success;
            case Building field when field.isField:
                int grain = Fields.Work(field, village.calendar.season, work, village.research.YieldBonus(job));
                if (grain > 0)
                {
                    v.Carry(field.row.crop!.output, grain);
                    v.WearTool();
                }
                village.map.ShowCrop(field);
                if (v.carryAmount >= HarvestLoad || !Fields.HasWork(field, village.calendar.season) || village.needs.IsHungry(v)) return TreeTaskStatus.Success;
                return TreeTaskStatus.Running;
            case Building building:
                var row = building.row.ProductionOf(job);
                if (row is null) return TreeTaskStatus.Failure;
                e.round += work;
                if (e.round >= row.minutes)
                {
                    e.round = 0;
                    if (!village.production.Round(building, job)) return TreeTaskStatus.Success;
                    v.WearTool();
                }
                return village.needs.IsHungry(v) || !village.production.CanWork(building, job) ? TreeTaskStatus.Success : TreeTaskStatus.Running;
            default:
                return TreeTaskStatus.Failure;
        }
    }

    /// <summary>A trip's work at a place: when its minutes are done the load is taken (by season, with the job's research) and carried.</summary>
    static TreeTaskStatus Gather(Villager v, ResourcePlace place, JobRow job, Errand e, float work)
    {
        var village = v.m_settlement!;
        if (!place.CanBeWorked(job, village.calendar.seasonIndex, village.weather.frozen))
            return v.isCarrying ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
        e.round += work;
        if (e.round < place.row.minutes) return TreeTaskStatus.Running;
        float yield = place.row.trip * place.row.YieldIn(village.calendar.seasonIndex) * (1f + village.research.YieldBonus(job));
        int taken = place.Take(Math.Max(1, (int)MathF.Round(yield)));
        v.Carry(place.row.resource, taken);
        v.WearTool();
        return TreeTaskStatus.Success;
    }

    /// <summary>Puts the load into the store as far as there is room; fails when none of it fitted.</summary>
    public static bool Deliver(Villager v)
    {
        if (!v.isCarrying) return true;
        var village = v.m_settlement!;
        int put = village.stock.Add(v.carryResource, v.carryAmount);
        if (put == 0)
        {
            v.SetActivity("仓库里{0}满了", village.config.resources![v.carryResource].name);
            return false;
        }
        v.Unload(put);
        v.SetActivity("把东西放进仓库");
        return !v.isCarrying;
    }

    static void SayDoing(Villager v, Thing target, JobRow job)
    {
        switch (target)
        {
            case Building { isBuilt: false } site: v.SetActivity("在盖{0}", site.row.name); break;
            case Building repaired when job.works == WorkKind.site: v.SetActivity("在修{0}", repaired.row.name); break;
            case Building b: v.SetActivity("在{0}{1}", b.row.name, job.verb); break;
            case ResourcePlace p: v.SetActivity("在{0}{1}", p.row.name, job.verb); break;
            default: v.SetActivity(job.verb); break;
        }
    }
}
