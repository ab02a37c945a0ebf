using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// How the village's creatures notice invaders: a person sees those within sight or hears the village's alarm,
/// a watchman on a tower sees far, a dog smells them near. In times of peace there are none, and these tasks
/// fail, so the trees go on with the day.
/// </summary>
public static class InvaderWatch
{
    public const float PersonSight = 8f;
    public const float DogNose = 6f;
    public const float TowerSight = 20f;

    /// <summary>Fills the list with invaders in sight, the nearest first; succeeds when there is one.</summary>
    public static void Search(SearchInvader task, Creature self)
    {
        var list = task.m_targets.Value;
        list.Clear();
        var village = self.m_settlement!;
        var at = self.Transform.Position;
        Role? nearest = null;
        float best = PersonSight * PersonSight;
        foreach (var r in village.invaders)
        {
            if (!IsThreat(r)) continue;
            float d = Vector3.DistanceSquared(r.Transform.Position, at);
            if (d <= best)
            {
                best = d;
                nearest = r;
            }
        }
        if (nearest != null) list.Add(TaskTargets.Carrier(nearest)!);
    }

    /// <summary>A person knows of invaders when the alarm has sounded or one is within sight of it.</summary>
    public static bool RoleDetects(Creature self) => self.m_settlement!.alarmed || AnyNear(self.m_settlement, self.Transform.Position, PersonSight);

    /// <summary>A dog smells invaders near; one badly hurt keeps out of the fight.</summary>
    public static bool DogDetects(Creature self) =>
        self.hp >= Conditions.RetreatShare * self.hpMax && AnyNear(self.m_settlement!, self.Transform.Position, DogNose);

    /// <summary>A watchman on a tower sees invaders far off; the others see nothing by this.</summary>
    public static bool TowerDetects(Creature self)
    {
        if (self is not Villager v || v.currStateName != SMBName.STATIONED || v.currThing?.instance is not Building tower) return false;
        return AnyNear(self.m_settlement!, tower.Transform.Position, TowerSight);
    }

    static bool AnyNear(Settlement village, Vector3 at, float range)
    {
        foreach (var r in village.invaders)
            if (IsThreat(r) && Vector3.DistanceSquared(r.Transform.Position, at) <= range * range) return true;
        return false;
    }

    static bool IsThreat(Role r) => EngineObject.IsAlive(r) && !r.isDead && r.visible;
}
