using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// An explorer's expedition from a trail: first it scouts around the trailhead (the adventure state, on
/// foot), then it goes out beyond the map (the exploring state, which hides it) for the trail's minutes, and
/// comes back with knowledge, one of the trail's finds to carry home, and word of a place not known before.
/// </summary>
public static class Expeditions
{
    const int Scouting = 0, Out = 1;
    const float ScoutRange = 2.5f, ScoutWalk = 5f;

    public static TreeTaskStatus Work(Villager v, ResourcePlace trail, Errand e, bool fairHours)
    {
        var village = v.m_settlement!;
        var job = e.job!;
        int now = village.calendar.gameMinutes;
        if (e.phase == Scouting)
        {
            // Before it is out it keeps to the day's hours and the weather as other work does.
            if (!fairHours) return TreeTaskStatus.Success;
            if (v.currStateName != SMBName.EXPLORE)
            {
                v.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.EXPLORE, job.info, TaskTargets.Carrier(trail), SMB_FILTER.NONE, false);
                e.until = now + trail.row.minutes / 4;
                v.SetActivity("在{0}附近探路", trail.row.name);
                Scout(v);
            }
            if (v.isMoving)
            {
                v.UpdateFacing();
                v.UpdateOrderInlayer();
            }
            else if (now < e.until) Scout(v);
            if (now < e.until) return TreeTaskStatus.Running;
            e.phase = Out;
            v.SetDestination(v.Transform.Position, null);
            v.TransitionTo(trail.StandPointFor(v), SMBName.EXPLORE_OUT, job.info, TaskTargets.Carrier(trail), SMB_FILTER.NONE, false);
            e.until = now + trail.row.minutes;
            v.SetActivity("出村探险去了");
            return TreeTaskStatus.Running;
        }
        if (now < e.until) return TreeTaskStatus.Running;
        Return(v, trail, village);
        return TreeTaskStatus.Success;
    }

    /// <summary>Walks to another spot near the trail, playing the walk: the adventure state plays no clip of its own.</summary>
    static void Scout(Villager v)
    {
        v.SetDestination(Spots.Wander(v, ScoutRange, ScoutWalk), null);
        v.SetAnimation(v.isMoving ? ActionName.WALK : ActionName.IDLE, -1, 1f);
    }

    static void Return(Villager v, ResourcePlace trail, Settlement village)
    {
        var row = trail.row;
        village.stock.Add(row.resource, row.trip);
        var found = village.places.RevealNearest(trail.Transform.Position);
        if (row.finds.Count > 0)
        {
            var find = row.finds[SharedRandom.Range(0, row.finds.Count)];
            v.Carry(find.resource, find.amount);
        }
        // Back at the trailhead: leaving the exploring state shows the explorer again.
        v.TransitionTo(trail.StandPointFor(v), SMBName.REST, null, null, SMB_FILTER.NONE, false);
        var news = found is null ? "" : $"，还发现了一处{found.row.name}";
        village.events.Say($"{v.villagerName}探险回来了，带回了学识{row.trip}" + (v.isCarrying ? $"和{village.config.resources![v.carryResource].name}{v.carryAmount}" : "") + news);
    }
}
