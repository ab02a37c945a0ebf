using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The target search tasks: each fills its tree's target list when it starts and succeeds when it found a
/// target. What they look for:
/// <list type="bullet">
/// <item><c>SearchMinBuildings</c> — HOUSING: the creature's home (a dog's person's home; any house in a storm or
/// danger for one without a home); OTHER: the nearest storehouse; SECURITY: the nearest watchtower; All: the
/// nearest building. <c>Complete</c> keeps to finished buildings. The nearest by the task's own measure.</item>
/// <item><c>SearchMinCreatures</c> — a creature of the identity asked for, in the open: a dog's own person when
/// it is about, else the one the task's judges find quickest to reach.</item>
/// <item><c>RandomTargetBuilding</c> — a building people sit by in their free time.</item>
/// <item><c>RandomTargetCreature</c> — now and then a neighbour at leisure close by, who turns to face the one
/// coming when <c>m_isTargetSeeSelf</c> is set.</item>
/// <item><c>TargetCheck</c> — the current target is still there and in the open; <c>TargetClear</c> empties the list.</item>
/// </list>
/// </summary>
public static class SearchTasks
{
    const float ChatRange = 12f;
    /// <summary>Invaders go for stores and workshops before the houses people hide in: a house counts as this much farther.</summary>
    const float HouseFarther = 12f;
    /// <summary>How often a creature at leisure looks for company rather than a seat.</summary>
    const float CompanyChance = 0.5f;

    static readonly HashSet<TargetCheck> s_checked = new HashSet<TargetCheck>();

    public static void SearchBuildings(SearchMinBuildings task, Creature self)
    {
        var list = task.m_targets.Value;
        list.Clear();
        var village = self.m_settlement!;
        Building? found = task.m_targetType switch
        {
            SearchMinBuildings.BuildingTargetType.HOUSING => HomeOf(self, village),
            _ => NearestOfType(task, self, village),
        };
        if (found != null && task.m_buildCondition == SearchMinBuildings.BuildCondition.Complete && !found.isBuilt) found = null;
        if (found is null) return;
        task.m_min = task.GetSpecificValue(TaskTargets.Carrier(found));
        list.Add(TaskTargets.Carrier(found)!);
    }

    /// <summary>The home, a dog's person's home; when the weather or danger drives one in, any house will do.</summary>
    static Building? HomeOf(Creature self, Settlement village)
    {
        var person = self as Villager ?? (self as LiveStockInColony)?.m_owner as Villager;
        var home = person?.home;
        if (home != null && home.isBuilt) return home;
        if (self is Villager v && (village.isStorm || village.alarmed))
            return village.buildings.NearestHouse(v.Transform.Position);
        return null;
    }

    static Building? NearestOfType(SearchMinBuildings task, Creature self, Settlement village)
    {
        Building? best = null;
        float bestValue = float.MaxValue;
        task.m_min = float.MaxValue;
        bool invader = task.m_targetType == SearchMinBuildings.BuildingTargetType.All && self is Invader;
        foreach (var b in village.buildings.all)
        {
            bool matches = task.m_targetType switch
            {
                SearchMinBuildings.BuildingTargetType.OTHER => b.row.isStore,
                SearchMinBuildings.BuildingTargetType.SECURITY => IsSecurity(b.row),
                // Anything standing that can be broken: fields and gardens are trampled, not broken.
                _ => b.row.blocks && b.durable > 0,
            };
            if (!matches || (task.m_buildCondition == SearchMinBuildings.BuildCondition.Complete && !b.isBuilt)) continue;
            float value = task.GetSpecificValue(TaskTargets.Carrier(b)) + (invader && b.row.isHouse ? HouseFarther : 0f);
            if (value < bestValue)
            {
                bestValue = value;
                best = b;
            }
        }
        return best;
    }

    /// <summary>Buildings that guard the village: those with a post people are stationed at.</summary>
    public static bool IsSecurity(BuildingRow row)
    {
        foreach (var slot in row.jobs)
            if (slot.job.state == SMBName.STATIONED || slot.job.state == SMBName.ENTER_DEFENCE) return true;
        return false;
    }

    public static void SearchCreatures(SearchMinCreatures task, Creature self)
    {
        var list = task.m_targets.Value;
        var village = self.m_settlement!;
        task.m_self = TaskTargets.Carrier(self);
        task.m_minCreatures.Clear();
        task.m_min = float.MaxValue;
        Creature? best = null;
        if (self is LiveStockInColony pet && OwnerOf(pet, village) is { } owner && Eligible(owner, task.m_targetIdentity))
            best = owner;
        else
        {
            // The candidates: the existing list, or the village's people and the invaders among them.
            if (task.m_isFromTargets)
            {
                foreach (var o in list)
                    if (o is ScriptBehaviour { instance: Creature c }) Consider(task, self, c, ref best);
            }
            else
            {
                foreach (var v in village.people.villagers) Consider(task, self, v, ref best);
                foreach (var d in village.people.dogs) Consider(task, self, d, ref best);
                foreach (var r in village.invaders) Consider(task, self, r, ref best);
            }
        }
        if (!task.m_isFromTargets) list.Clear();
        if (best is null) return;
        list.Clear();
        list.Add(TaskTargets.Carrier(best)!);
    }

    static void Consider(SearchMinCreatures task, Creature self, Creature candidate, ref Creature? best)
    {
        if (ReferenceEquals(candidate, self) || IsInvader(candidate) == IsInvader(self) && self is Invader || !Eligible(candidate, task.m_targetIdentity)) return;
        var carrier = TaskTargets.Carrier(candidate)!;
        float d = task.GetSpecificValue(carrier);
        float score = task.GetMoveTime(task.m_self!, carrier, d);
        if (best != null)
        {
            // The fighters' judges first (the weakened, then archers, close by), then the quickest to reach.
            int judged = 0;
            if (task.m_condition >= SearchMinCreatures.Condition.AI2) judged = task.AI2Judge(carrier, d);
            if (judged == 0 && task.m_condition == SearchMinCreatures.Condition.AI3) judged = task.AI3Judge(carrier, d);
            if (judged == 0) judged = task.AI1Judge(score, task.m_min);
            if (judged <= 0) return;
        }
        best = candidate;
        task.m_min = score;
        task.m_minCreatures.Clear();
        task.m_minCreatures.Add(carrier);
    }

    static bool IsInvader(Creature c) => c.identity == (int)ROLE_IDENTITY.INVADER;

    static bool Eligible(Creature c, ROLE_IDENTITY identity) =>
        EngineObject.IsAlive(c) && !c.isDead && c.visible && c.IsInOpenArea() && c is not Villager { hasLeft: true }
        && (identity == ROLE_IDENTITY.NONE || c.identity == (int)identity);

    /// <summary>The dog's person: the nearest villager no other dog keeps to (the nearest of all when every one has one), kept once chosen.</summary>
    public static Villager? OwnerOf(LiveStockInColony pet, Settlement village)
    {
        if (pet.m_owner is Villager kept && EngineObject.IsAlive(kept) && !kept.hasLeft) return kept;
        Villager? best = null, bestTaken = null;
        float bestDistance = float.MaxValue, bestTakenDistance = float.MaxValue;
        foreach (var v in village.people.villagers)
        {
            if (!EngineObject.IsAlive(v) || v.hasLeft) continue;
            float d = Vector3.DistanceSquared(v.Transform.Position, pet.Transform.Position);
            bool taken = false;
            foreach (var dog in village.people.dogs)
                if (!ReferenceEquals(dog, pet) && ReferenceEquals(dog.m_owner, v)) taken = true;
            if (taken)
            {
                if (d < bestTakenDistance) (bestTaken, bestTakenDistance) = (v, d);
            }
            else if (d < bestDistance) (best, bestDistance) = (v, d);
        }
        var owner = best ?? bestTaken;
        pet.m_owner = owner;
        return owner;
    }

    public static void RandomBuilding(RandomTargetBuilding task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self);
        var list = task.m_targets.Value;
        list.Clear();
        var village = self.m_settlement!;
        int count = 0;
        foreach (var b in village.buildings.all)
            if (b.isBuilt && b.row.visit) count++;
        if (count == 0) return;
        int pick = SharedRandom.Range(0, count);
        foreach (var b in village.buildings.all)
        {
            if (!b.isBuilt || !b.row.visit) continue;
            if (pick-- == 0)
            {
                list.Add(TaskTargets.Carrier(b)!);
                return;
            }
        }
    }

    public static void RandomCreature(RandomTargetCreature task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self);
        var list = task.m_targets.Value;
        list.Clear();
        if (SharedRandom.Value >= CompanyChance) return;
        var village = self.m_settlement!;
        int count = 0;
        foreach (var v in village.people.villagers)
            if (IsCompany(v, self)) count++;
        if (count == 0) return;
        int pick = SharedRandom.Range(0, count);
        foreach (var v in village.people.villagers)
        {
            if (!IsCompany(v, self) || pick-- != 0) continue;
            list.Add(TaskTargets.Carrier(v)!);
            if (task.m_isTargetSeeSelf) v.Face(self.Transform.Position);
            return;
        }
    }

    /// <summary>Someone else in the open close by, not at work and not on the move.</summary>
    static bool IsCompany(Villager v, Creature self) =>
        !ReferenceEquals(v, self) && !v.hasLeft && v.visible && !v.isMoving && !v.IsWork(v.currStateName)
        && Vector3.Distance(v.Transform.Position, self.Transform.Position) <= ChatRange;

    public static bool Check(TargetCheck task, Creature self)
    {
        var list = task.m_targets.Value;
        if (task.m_isClearTargetsWhenFirstRun && s_checked.Add(task)) list.Clear();
        return TaskTargets.Current(list) is { } t && (t is not Creature c || (c.visible && !c.isDead && c.IsInOpenArea()));
    }

    public static void Clear(TargetClear task) => task.m_targets.Value.Clear();

    /// <summary>Forgets which checks have run: a new village runs them afresh.</summary>
    public static void Reset() => s_checked.Clear();
}
