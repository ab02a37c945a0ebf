using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The movement tasks. A move walks (runs in a storm or danger) to the stand point of the target the shell's
/// selection picks from the list; to the creature's work it hands over to the work's state on arrival, which
/// the shell's movement states check, elsewhere it ends at rest. A person walking to a house takes the house
/// along as the walk's thing: at rest by a building outside a working state a person is inside it, so it goes
/// in on arrival (the action states hide it, and leaving a state at the same thing keeps it in). A creature
/// followed is walked after until it is within the stop distance, the way found again each time the chase
/// timer runs out. Coming out shows the creature at the door again.
/// </summary>
public static class MoveTasks
{
    /// <summary>A dog runs after its person when it is farther than this.</summary>
    const float DogRunDistance = 4f;
    const float WanderRange = 3f, WanderWalk = 6f;

    public static TreeTaskStatus Move(MoveToTarget task, Creature self)
    {
        var e = self.errand;
        // The runtime draws a new chase timer at each start: a timer other than the one left means a new move.
        bool fresh = !ReferenceEquals(e.move, task) || task.m_time != e.moveTime;
        var status = fresh ? Begin(task, self, e) : Follow(task, self, e);
        e.moveTime = task.m_time;
        return status;
    }

    static TreeTaskStatus Begin(MoveToTarget task, Creature self, Errand e)
    {
        e.move = task;
        e.moveTarget = null;
        task.m_self = TaskTargets.Carrier(self);
        // A fighter closes in to within its weapon's reach.
        if (task.isAttack) task.m_stopDistance.Value = self.reach * 0.8f;
        if (task.TargetSelect()?.instance is not Thing target) return TreeTaskStatus.Failure;
        TaskTargets.Set(task.m_targets.Value, target);
        e.moveTarget = target;
        if (ReferenceEquals(self.m_shelter, target)) return TreeTaskStatus.Success;
        if (target is Creature && Vector3.Distance(self.Transform.Position, target.Transform.Position) <= task.m_stopDistance.Value) return TreeTaskStatus.Success;
        bool work = ReferenceEquals(target, e.workTarget) && e.job != null && self is Villager;
        bool goIn = !work && self is Villager person && target is Building { isBuilt: true, row.isHouse: true } house && IsShelterFor(person, house);
        e.arrival = work ? e.job!.state : SMBName.REST;
        var stand = task.isAttack && target is Creature foe ? AttackPoint(self, foe) : target.StandPointFor(work ? self : null);
        var info = work ? e.job!.info : null;
        var thing = work || goIn ? TaskTargets.Carrier(target) : null;
        if (self is Villager v) SayWhereTo(v, target, work);
        if (self.MoveTo(stand, e.arrival, info, thing, Urgent(self, target))) return TreeTaskStatus.Running;
        if (self.isFindPathFailed) return TreeTaskStatus.Failure;
        // Already there.
        if (work) self.TransitionTo(stand, e.arrival, info, thing, SMB_FILTER.NONE, false);
        return TreeTaskStatus.Success;
    }

    static TreeTaskStatus Follow(MoveToTarget task, Creature self, Errand e)
    {
        var target = e.moveTarget;
        if (target is null || target.IsDestroyed || target is Creature { visible: false } or Creature { isDead: true })
        {
            if (self.isMoving) self.SetDestination(self.Transform.Position, null);
            return TreeTaskStatus.Failure;
        }
        if (target is Creature)
        {
            if (self.isMoving && Vector3.Distance(self.Transform.Position, target.Transform.Position) <= task.m_stopDistance.Value)
                self.SetDestination(self.Transform.Position, null);
            task.MoveTime -= self.Engine.Clock.DeltaTime;
            if (task.MoveTime <= 0f && self.isMoving)
            {
                task.m_self = TaskTargets.Carrier(self);
                if (task.ChangeTarget(TaskTargets.Carrier(target)) && TaskTargets.Current(task.m_targets.Value) is { } other) e.moveTarget = target = other;
                var to = task.isAttack && target is Creature foe ? AttackPoint(self, foe) : target.StandPointFor(self);
                self.MoveTo(to, e.arrival, null, null, Urgent(self, target));
                task.ResetTime(isStart: false);
            }
        }
        if (Creature.IsMovement(self.currStateName)) return TreeTaskStatus.Running;
        return self.currStateName == e.arrival ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    /// <summary>
    /// Where a fighter closes in on its foe: within its reach, on a side of its own (by its number), so that
    /// several on one foe stand round it rather than on one spot.
    /// </summary>
    static Vector3 AttackPoint(Creature self, Creature foe)
    {
        float angle = self.uid * 2.39996f;
        float distance = self.reach * 0.7f;
        var at = foe.Transform.Position + new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance * 0.5f, 0);
        var navigation = self.m_settlement?.navigation;
        if (navigation is null || navigation.IsWalkable(at)) return at;
        return navigation.NearestWalkable(new Vector2(at.X, at.Y), out var near) ? new Vector3(near, 0) : foe.Transform.Position;
    }

    /// <summary>A person goes into its own home, and into any house when a storm or danger drives it in.</summary>
    static bool IsShelterFor(Villager person, Building house)
    {
        var village = person.m_settlement!;
        return ReferenceEquals(person.home, house) || village.isStorm || village.alarmed;
    }

    /// <summary>People run from storms and danger; a dog runs after a person far off.</summary>
    static bool Urgent(Creature self, Thing target)
    {
        var village = self.m_settlement!;
        if (self is LiveStockInColony) return Vector3.Distance(self.Transform.Position, target.Transform.Position) > DogRunDistance || village.isStorm;
        return (village.isStorm && self.IsInOpenArea()) || village.alarmed;
    }

    static void SayWhereTo(Villager v, Thing target, bool work)
    {
        switch (target)
        {
            case ResourcePlace p: v.SetActivity(work ? "去{0}" : "去{0}那边", p.row.name); break;
            case Building b: v.SetActivity(b.isBuilt ? "去{0}" : "去工地（{0}）", b.row.name); break;
            case Villager other: v.SetActivity("去找{0}", other.villagerName); break;
            default: v.SetActivity("赶路"); break;
        }
    }

    public static void StartWander(Creature self)
    {
        if (self is Villager v) v.SetActivity("闲逛");
        self.WalkTo(Spots.Wander(self, WanderRange, WanderWalk), SMBName.REST);
    }

    /// <summary>A walk runs while the creature moves and fails when no way led there (the creature stayed).</summary>
    public static TreeTaskStatus Walked(Creature self) =>
        self.isMoving ? TreeTaskStatus.Running : self.isFindPathFailed ? TreeTaskStatus.Failure : TreeTaskStatus.Success;

    /// <summary>Runs to a companion: a dog to its person, a person to the nearest neighbour in the open.</summary>
    public static void StartEscape(EscapeToCompanion task, Creature self)
    {
        var list = task.m_targets.Value;
        list.Clear();
        var village = self.m_settlement!;
        Creature? companion = self is LiveStockInColony pet ? SearchTasks.OwnerOf(pet, village) : null;
        if (companion is null || !companion.visible)
        {
            companion = null;
            float best = float.MaxValue;
            foreach (var v in village.people.villagers)
            {
                if (ReferenceEquals(v, self) || v.hasLeft || !v.visible) continue;
                float d = Vector3.DistanceSquared(v.Transform.Position, self.Transform.Position);
                if (d < best) (best, companion) = (d, v);
            }
        }
        if (companion is null)
        {
            self.SetDestination(self.Transform.Position, null);
            return;
        }
        TaskTargets.Set(list, companion);
        self.MoveTo(companion.StandPointFor(self), SMBName.REST, null, null, run: true);
    }

    public static TreeTaskStatus Escaped(EscapeToCompanion task, Creature self) =>
        task.m_targets.Value.Count == 0 ? TreeTaskStatus.Failure : Walked(self);

    /// <summary>
    /// Goes in at the door of the target building (a walk there took it in already): the state it is in takes the
    /// building as its thing, then a resting state at the building is entered, which hides it; leaving a state
    /// at the same thing keeps it inside.
    /// </summary>
    public static void StartEnter(EnterBuilding task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self);
        if (TaskTargets.Current(task.m_targets.Value) is not Building b) return;
        if (self is Villager v) v.SetActivity(b.row.isHouse ? "在家" : "在{0}里", b.row.isHouse ? "" : b.row.name);
        if (ReferenceEquals(self.m_shelter, b)) return;
        var here = new Vector3(float.NegativeInfinity);
        var carrier = TaskTargets.Carrier(b);
        self.TransitionTo(here, self.currStateName, null, carrier, SMB_FILTER.NONE, false);
        var into = self.currStateName == SMBName.RELAX ? SMBName.REST : SMBName.RELAX;
        self.TransitionTo(b.StandPointFor(null), into, null, carrier, SMB_FILTER.NONE, false);
    }

    public static TreeTaskStatus Entered(EnterBuilding task, Creature self)
    {
        if (TaskTargets.Current(task.m_targets.Value) is not Building b) return TreeTaskStatus.Failure;
        return ReferenceEquals(self.m_shelter, b) ? TreeTaskStatus.Success : TreeTaskStatus.Running;
    }

    /// <summary>Comes out at the door of the building it is in; one asleep out in the open gets up where it lies.</summary>
    public static void StartOut(OutOfThing task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self);
        if (self.visible)
        {
            if (self.currStateName == SMBName.SLEEP) self.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.REST, null, null, SMB_FILTER.NONE, false);
            return;
        }
        var door = self.m_shelter?.StandPointFor(null) ?? self.Transform.Position;
        self.TransitionTo(door, SMBName.REST, null, null, SMB_FILTER.NONE, false);
    }

    public static TreeTaskStatus Out(Creature self) => self.visible ? TreeTaskStatus.Success : TreeTaskStatus.Running;
}
