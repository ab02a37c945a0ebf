using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// A creature attacking element 0 of its target list. The timing of blows is the script handler's
/// ("Attack"); it calls <see cref="AttackAction"/> for each blow, which decides whether it hits and how
/// much it takes off, and <see cref="AttackDamage"/> applies the outcome to the victim. A ranged attacker
/// looses an arrow instead, and the blow lands when the arrow arrives.
/// </summary>
public class Attack : HotfixAction
{
    /// <summary>World units an arrow flies per frame.</summary>
    public const float ArrowSpeed = 0.3f;
    const string ArrowName = "Arrow";

    public SharedObjectList m_targets = new();
    /// <summary>The attacker; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;
    /// <summary>The script handler's blow timer.</summary>
    public float m_attackTime;
    /// <summary>Set by <see cref="AttackComplete"/>, cleared by the script handler.</summary>
    public bool m_attackComplete;

    Action<ScriptBehaviour?, float, bool>? _arrowLands;
    ScriptDomain? _enemyDomain;
    object? _enemyKind;

    public override void OnAwake()
    {
        ActionType = "Attack";
        base.OnAwake();
    }

    /// <summary>One blow at element 0 of the target list; nothing without a victim that is a thing.</summary>
    public void AttackAction()
    {
        var list = m_targets.Value;
        if (list.Count == 0) return;
        var victim = ThingReads.AsThing(list[0]);
        if (!ThingReads.IsThing(victim)) return;
        var self = RequireSelf();

        ThingReads.TryAccuracy(self, out float accuracy);
        bool isHit = Util.ProbabilityFloat(accuracy);
        Log.Debug("##### atkAccuracy: " + accuracy.ToString(System.Globalization.CultureInfo.InvariantCulture));

        float damage = 0f;
        if (isHit)
        {
            ThingReads.TryAttack(self, out float atk);
            if (ThingReads.IsCreature(victim))
            {
                ThingReads.TryDefence(victim, out float def);
                damage = CombatRules.CreatureDamage(atk, def);
            }
            else if (ThingReads.IsBuilding(victim)) damage = CombatRules.BuildingDamage(atk);
        }

        ThingReads.TryAttackRangeType(self, out int kind);
        if (kind == CombatRules.Melee) AttackDamage(victim, damage, isHit);
        else if (kind == CombatRules.Ranged) LooseArrow(self, victim!, damage, isHit);
    }

    /// <summary>Applies a blow's outcome to a creature or a building; anything else takes nothing.</summary>
    public void AttackDamage(ScriptBehaviour? thing, float damage, bool isHit)
    {
        var victim = ThingReads.AsThing(thing);
        if (ThingReads.IsCreature(victim)) DamageCreature(RequireSelf(), victim!, damage, isHit);
        else if (ThingReads.IsBuilding(victim)) DamageBuilding(RequireSelf(), victim!, damage, isHit);
    }

    public void AttackComplete() => m_attackComplete = true;

    /// <summary>Turns the attacker left or right towards its target; a target straight above or below changes nothing.</summary>
    public void ResetFacing()
    {
        var target = TargetLists.Current(m_targets.Value);
        if (target is null) return;
        var self = RequireSelf();
        if (!ThingReads.TryPosition(self, out var from) || !ThingReads.TryPosition(target, out var to)) return;
        if (from.X > to.X) ScriptCalls.Call(self.instance!, "SetFacing", Boxes.Left);
        else if (from.X < to.X) ScriptCalls.Call(self.instance!, "SetFacing", Boxes.Right);
    }

    void DamageCreature(ScriptBehaviour self, ScriptBehaviour victim, float damage, bool isHit)
    {
        ThingReads.TryHp(victim, out float hp);
        ThingReads.TryIdentity(victim, out var identity);
        if (hp <= 0f)
        {
            m_targets.Value.Remove(victim);
            return;
        }
        var target = victim.instance!;
        if (Singleton.net is { } net) ScriptCalls.Call(net, "SendCG_AttackActionCToC", self, victim, Boxes.Of(isHit));

        bool isRole = ThingReads.IsRole(victim);
        if (isHit)
        {
            if (damage >= hp)
            {
                m_targets.Value.Remove(victim);
                // A killed invader's body stays on the map.
                if (identity == ROLE_IDENTITY.INVADER) ScriptCalls.Call(target, "set_isDestroyWhenDie", Boxes.False);
            }
            else if (identity != ROLE_IDENTITY.INVADER) AddWounded(victim);
            if (isRole) ScriptCalls.Call(target, "ClothesAbradeAtWar");
            ScriptCalls.Call(target, "HpChange", -damage, EnemyKind(), Boxes.True);
        }
        else ScriptCalls.Call(target, "ShowMissText");

        if (ThingReads.IsRole(self)) ScriptCalls.Call(self.instance!, "ToolAbradeAtWar");
        TurnOnAttacker(self, victim, identity == ROLE_IDENTITY.VILLAGER && isRole);
    }

    void DamageBuilding(ScriptBehaviour self, ScriptBehaviour building, float damage, bool isHit)
    {
        ThingReads.TryDurable(building, out float durable);
        if (durable <= 0f)
        {
            m_targets.Value.Remove(building);
            return;
        }
        if (Singleton.net is { } net) ScriptCalls.Call(net, "SendCG_AttackActionCToB", self, building, Boxes.Of(isHit));
        var target = building.instance!;
        if (isHit)
        {
            if (damage >= durable) m_targets.Value.Remove(building);
            ScriptCalls.Call(target, "DurableChange", -damage, Boxes.True);
        }
        else ScriptCalls.Call(target, "ShowMissText");
    }

    /// <summary>The data center's "woundedVillagers" gets the victim once; no data center or list takes nothing.</summary>
    static void AddWounded(ScriptBehaviour victim)
    {
        if (Singleton.dataCenter is not { } dataCenter) return;
        switch (Singleton.hotFixMgr.GetField(dataCenter, "woundedVillagers"))
        {
            case null: return;
            case System.Collections.IList wounded:
                if (!wounded.Contains(victim)) wounded.Add(victim);
                return;
            case var other:
                throw new InvalidOperationException(
                    $"The data center's field woundedVillagers holds {ScriptMethod.DescribeValue(other)}, not a list of creatures.");
        }
    }

    /// <summary>
    /// The victim takes its attacker as a target: appended to its list unless it is already its current
    /// target. A villager of the village does so only when its "CombatantCheck" says it fights.
    /// </summary>
    void TurnOnAttacker(ScriptBehaviour self, ScriptBehaviour victim, bool mustBeCombatant)
    {
        if (mustBeCombatant && ScriptCalls.Call(victim.instance!, "CombatantCheck") is not true) return;
        var list = TargetLists.Of(victim, TargetLists.Name(this));
        if (list is null) return;
        if (list.Count > 0 && ReferenceEquals(list[0], self)) return;
        list.Remove(self);
        list.Add(self);
    }

    /// <summary>An arrow from the attacker to the victim; the blow's outcome lands with it.</summary>
    void LooseArrow(ScriptBehaviour self, ScriptBehaviour victim, float damage, bool isHit)
    {
        var stream = Singleton.hotFixMgr.GetConst("StreamName", "ITEM") as string
            ?? throw new InvalidOperationException("The script constant StreamName.ITEM is not a text.");
        var made = Singleton.streamMgr.InstantiateTemplate(stream, ArrowName, null);
        if (made is null)
        {
            Log.Warning($"{this}: the stream '{stream}' made no '{ArrowName}'; the ranged blow is lost.");
            return;
        }
        made.Name = ArrowName;
        var arrow = made.GetComponent<SpeedArrow>() ?? made.AddComponent<SpeedArrow>();
        ThingReads.TryPosition(self, out var from);
        if (!ThingReads.TryPosition(victim, out var to)) to = from;
        arrow.SetTarget(from, to, ArrowSpeed, damage, isHit);
        arrow.m_targetThing = victim;
        arrow.m_damageCallback = _arrowLands ??= ArrowLands;
    }

    /// <summary>The blow an arrow carries lands; an archer that is gone by then has no blow to report.</summary>
    void ArrowLands(ScriptBehaviour? thing, float damage, bool isHit)
    {
        if (ThingReads.AsThing(m_self) is null) return;
        AttackDamage(thing, damage, isHit);
    }

    object EnemyKind()
    {
        var domain = Singleton.hotFixMgr.appdomain;
        if (_enemyKind is null || !ReferenceEquals(domain, _enemyDomain))
        {
            var kind = Singleton.hotFixMgr.GetConst("HP_CHANGE", "ENEMY");
            if (kind is not int)
                throw new InvalidOperationException($"The script constant HP_CHANGE.ENEMY is {ScriptMethod.DescribeValue(kind)}, not a 32-bit integer.");
            _enemyKind = kind;
            _enemyDomain = domain;
        }
        return _enemyKind;
    }

    ScriptBehaviour RequireSelf() =>
        ThingReads.AsThing(m_self) ?? throw new InvalidOperationException(
            $"{this}: {nameof(Attack)} needs m_self set to the attacker before it strikes or turns.");
}
