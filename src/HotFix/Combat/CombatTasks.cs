using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The work behind the shell's combat tasks:
/// <list type="bullet">
/// <item><c>Attack</c> — within reach of its target the creature strikes in the attack state; each "attack" frame
/// of the clip is one blow (<c>Attack.AttackAction</c>: melee at once, an archer's arrow lands when it arrives).
/// It ends when the target is down, hidden, broken or out of reach; at a building after a few blows, so people
/// in the open are looked for again.</item>
/// <item><c>BuildingAttack</c> — a post shoots: the watchman inside looses the post's arrows at the nearest invader
/// in range, until the fighting is over.</item>
/// <item><c>PrepareBattle</c> — a defender takes up its weapon; an invader gathers at the edge until the muster is over.
/// <c>PrepareBattleFinish</c> — an invader charges; a defender lays its weapon down.</item>
/// <item><c>WarIsOver</c> — succeeds when the fight is over for the creature, with how it went: for an invader that
/// flees <c>Lose</c>, or <c>Win</c> when the village has fallen; for a defender <c>Win</c> once there is peace.</item>
/// </list>
/// </summary>
public static class CombatTasks
{
    /// <summary>A target this much farther than the weapon reaches has got away.</summary>
    const float ReachSlack = 0.6f;
    /// <summary>Loops of the attack clip at a building before the attacker looks for people again.</summary>
    const int BlowsAtBuilding = 3;
    const float ArrowSpeed = 0.3f;
    const string TowerWeapon = "towerBow";
    static readonly Vector3 Here = new Vector3(float.NegativeInfinity);
    static Action<ScriptBehaviour?, float, bool>? s_towerArrowLands;

    public static void StartAttack(Attack task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self);
        task.m_attackComplete = false;
        task.m_attackTime = 0;
        var target = TaskTargets.Current(task.m_targets.Value);
        if (target is null || IsOutOfFight(target) || !InReach(self, target)) return;
        if (self.isMoving) self.SetDestination(self.Transform.Position, null);
        task.ResetFacing();
        self.TransitionTo(Here, SMBName.ATTACK, null, TaskTargets.Carrier(target), SMB_FILTER.NONE, true);
        self.errand.attack = task;
        if (self is Villager v) v.SetActivity(target is Creature ? "在和{0}打斗" : "在守{0}", target is Creature c ? Name(c) : ((Building)target).row.name);
    }

    public static TreeTaskStatus Attack(Attack task, Creature self)
    {
        var target = TaskTargets.Current(task.m_targets.Value);
        // A new first target (the last one fell, or another struck it) is gone after anew: chased, faced and struck.
        if (self.isDead || self.currStateName != SMBName.ATTACK || !ReferenceEquals(self.errand.attack, task)
            || target is null || !ReferenceEquals(self.currThing?.instance, target) || IsOutOfFight(target) || !InReach(self, target))
            return StopAttack(self);
        // The state's callbacks are cleared whenever it is left or entered again: set them while the blows go on.
        if (self.currSMB is SMBAttack state)
        {
            var e = self.errand;
            state.attackCallback ??= e.strike ??= () => e.attack?.AttackAction();
            state.aniCompleteCallback ??= e.blowDone ??= () => e.attack?.AttackComplete();
        }
        if (task.m_attackComplete)
        {
            task.m_attackComplete = false;
            task.m_attackTime++;
            task.ResetFacing();
            if (target is Building && task.m_attackTime >= BlowsAtBuilding) return StopAttack(self, TreeTaskStatus.Success);
        }
        return TreeTaskStatus.Running;
    }

    static TreeTaskStatus StopAttack(Creature self, TreeTaskStatus status = TreeTaskStatus.Failure)
    {
        self.errand.attack = null;
        if (!self.isDead && self.currStateName == SMBName.ATTACK) self.TransitionTo(Here, SMBName.REST, null, null, SMB_FILTER.NONE, false);
        return status;
    }

    /// <summary>Nobody strikes the dead, the hidden or a building already broken.</summary>
    public static bool IsOutOfFight(Thing target) => target switch
    {
        Creature c => c.isDead || !c.visible || !c.IsInOpenArea(),
        Building b => !b.isBuilt || b.durable <= 0,
        _ => true,
    };

    static bool InReach(Creature self, Thing target)
    {
        var at = target is Building b ? b.StandPointFor(null) : target.Transform.Position;
        return Vector3.Distance(self.Transform.Position, at) <= self.reach + ReachSlack;
    }

    static string Name(Creature c) => c switch
    {
        Villager v => v.villagerName,
        Role r => r.roleName,
        _ => "狗",
    };

    /// <summary>A defender takes up its job's weapon (a spear for a guard, a bow at a post for the watchman); an invader gathers.</summary>
    public static void StartPrepare(HotfixAction task, Creature self)
    {
        if (self is not Villager v) return;
        var village = v.m_settlement!;
        if (!v.isArmed && v.job is { } job)
        {
            var weapon = village.config.Weapon(job.tool) ?? village.config.Weapon(TowerWeapon);
            v.TakeUpArms(Tool.Of(weapon?.key ?? "spear", v.holdsIronTool, weapon));
        }
        v.SetActivity("拿起武器保卫村庄");
    }

    /// <summary>Preparing is done at once for a defender; an invader waits out the muster.</summary>
    public static TreeTaskStatus Prepare(Creature self) =>
        self is Invader && self.m_settlement!.raids.isMustering ? TreeTaskStatus.Running : TreeTaskStatus.Success;

    public static void StartFinish(Creature self)
    {
        if (self is Villager v)
        {
            v.LayDownArms();
            v.SetActivity("放下了武器");
        }
    }

    public static void StartWarCheck(WarIsOver task, Creature self)
    {
        var village = self.m_settlement!;
        task.m_warResult = self switch
        {
            Invader { isFleeing: true } => village.people.population == 0 ? WarIsOver.WarResult.Win : WarIsOver.WarResult.Lose,
            Invader => WarIsOver.WarResult.Doom,
            _ => village.alarmed ? WarIsOver.WarResult.Doom : WarIsOver.WarResult.Win,
        };
    }

    public static TreeTaskStatus WarCheck(WarIsOver task) =>
        task.m_warResult == WarIsOver.WarResult.Doom ? TreeTaskStatus.Failure : TreeTaskStatus.Success;

    /// <summary>An invader the raid is over for runs for the edge it came by.</summary>
    public static void StartFlee(Invader self)
    {
        var raids = self.m_settlement!.raids;
        var edge = raids.EntryPoint(raids.data.entry);
        if (!self.MoveTo(new Vector3(edge, 0), SMBName.REST, null, null, run: true) && !self.isFindPathFailed) raids.Escaped(self);
    }

    public static TreeTaskStatus Flee(Invader self)
    {
        if (self.isMoving) return TreeTaskStatus.Running;
        // There, or no way leads there: either way it is gone.
        self.m_settlement!.raids.Escaped(self);
        return TreeTaskStatus.Success;
    }

    /// <summary>The post the watchman went into shoots from now on.</summary>
    public static void StartPostShooting(BuildingAttack task, Creature self)
    {
        task.m_self = TaskTargets.Carrier(self.m_shelter);
        self.errand.round = 0;
        if (self is Villager v && self.m_shelter is { } post) v.SetActivity("在{0}上放箭", post.row.name);
    }

    public static TreeTaskStatus PostShooting(BuildingAttack task, Creature self)
    {
        var village = self.m_settlement!;
        if (task.m_self?.instance is not Building post || !ReferenceEquals(self.m_shelter, post) || !village.atWar) return TreeTaskStatus.Success;
        var weapon = village.config.Weapon(TowerWeapon);
        if (weapon is null) return TreeTaskStatus.Failure;
        var e = self.errand;
        e.round += self.Engine.Clock.DeltaTime;
        if (e.round < weapon.interval) return TreeTaskStatus.Running;
        e.round = 0;
        if (NearestInvader(village, post.Transform.Position, weapon.reach) is { } target) Shoot(post, target, weapon);
        return TreeTaskStatus.Running;
    }

    static Invader? NearestInvader(Settlement village, Vector3 from, float range)
    {
        Invader? best = null;
        float bestDistance = range * range;
        foreach (var r in village.invaders)
        {
            if (r is not Invader i || IsOutOfFight(i)) continue;
            float d = Vector3.DistanceSquared(i.Transform.Position, from);
            if (d <= bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    /// <summary>An arrow from the top of the post; the blow lands when it arrives.</summary>
    static void Shoot(Building post, Invader target, WeaponRow weapon)
    {
        var made = Meadowkin.Shell.Singleton.streamMgr.InstantiateTemplate(StreamName.ITEM, "Arrow", null);
        if (made is null) return;
        bool hit = Util.ProbabilityFloat(weapon.accuracy);
        float damage = hit ? CombatRules.CreatureDamage(weapon.atk, target.def) : 0f;
        var arrow = made.GetComponent<SpeedArrow>() ?? made.AddComponent<SpeedArrow>();
        var from = post.Transform.Position + new Vector3(0, 1.2f, 0);
        arrow.SetTarget(from, target.Transform.Position + new Vector3(0, 0.5f, 0), ArrowSpeed, damage, hit);
        arrow.m_targetThing = TaskTargets.Carrier(target);
        arrow.m_damageCallback = s_towerArrowLands ??= TowerArrowLands;
        Net.Instance.SendCG_AttackActionCToC(TaskTargets.Carrier(post)!, TaskTargets.Carrier(target)!, hit);
    }

    static void TowerArrowLands(ScriptBehaviour? thing, float damage, bool hit)
    {
        if (hit && thing is { IsDestroyed: false, instance: Creature c } && !IsOutOfFight(c)) c.HpChange(-damage, HP_CHANGE.ENEMY, true);
    }
}
