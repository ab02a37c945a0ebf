using System.Numerics;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Finds the best creature to act on; the search itself is the script handler's ("SearchMinCreatures").
/// It gets from here the measures of a candidate (distance or constitution, time to reach), the judges of
/// the three AI levels and how many creatures already aim at each creature.
/// </summary>
public class SearchMinCreatures : HotfixAction
{
    public enum Condition
    {
        distance = 0,
        constitution = 1,
        AI1 = 2,
        AI2 = 3,
        AI3 = 4,
    }

    const string TypeKey = "SearchMinCreatures";
    const float WeakHpShare = 0.3f;
    const float NearDistance = 5f;
    const int RangedAttack = 2;

    public SharedObjectList m_targets = new();
    /// <summary>The kind of creature searched for.</summary>
    public ROLE_IDENTITY m_targetIdentity;
    public Condition m_condition;
    /// <summary>Search among the creatures already in the target list.</summary>
    public bool m_isFromTargets;
    /// <summary>The best value so far; the script handler resets it per search.</summary>
    public float m_min;
    /// <summary>The best candidates so far; the script handler fills it.</summary>
    public List<ScriptBehaviour> m_minCreatures = new(SharedObjectList.StartCapacity);
    /// <summary>The searching creature, found when the task is woken.</summary>
    public ScriptBehaviour? m_self;
    /// <summary>"IsInOpenArea" of "HotFix.Thing", found when the task is woken.</summary>
    public ScriptMethod? IsInOpenAreaMethod;

    readonly Dictionary<ScriptBehaviour, int> m_targetCounts = [];

    public override void OnAwake()
    {
        m_self = GetComponent<ScriptBehaviour>();
        IsInOpenAreaMethod = Singleton.hotFixMgr.GetMethod("HotFix.Thing", "IsInOpenArea", null);
        ActionType = TypeKey;
        base.OnAwake();
    }

    /// <summary>
    /// How many of the live, visible creatures of <paramref name="list"/> currently aim at each creature
    /// (element 0 of their target lists). Creatures nobody aims at are absent. The map is this task's own
    /// and is refilled by the next call.
    /// </summary>
    public Dictionary<ScriptBehaviour, int> GetTargetCount(List<ScriptBehaviour>? list)
    {
        var counts = m_targetCounts;
        counts.Clear();
        var name = TargetLists.Name(this);
        if (name is null || list is null) return counts;
        for (int i = 0; i < list.Count; i++)
        {
            var creature = ThingReads.AsThing(list[i]);
            if (creature is null || ThingReads.IsDead(creature) || ThingReads.IsHidden(creature)) continue;
            var target = TargetLists.Current(TargetLists.Of(creature, name));
            if (target is null) continue;
            counts[target] = counts.GetValueOrDefault(target) + 1;
        }
        return counts;
    }

    /// <summary>
    /// The candidate's "constitution" (a public property of its script component; NaN without one) for
    /// <see cref="Condition.constitution"/>, else the distance between self's and the candidate's feet
    /// (NaN when either has no foot transform).
    /// </summary>
    public float GetSpecificValue(ScriptBehaviour? tgtCreature)
    {
        if (m_condition == Condition.constitution)
            return ThingReads.TryConstitution(tgtCreature, out float constitution) ? constitution : float.NaN;
        return ThingReads.TryFootPosition(m_self, out var from) && ThingReads.TryFootPosition(tgtCreature, out var to)
            ? Vector3.Distance(from, to) : float.NaN;
    }

    /// <summary>
    /// A time-to-reach score for a candidate at distance <paramref name="d"/>; a negative score marks one that
    /// cannot be caught, lower the farther it is. At peace 100·d ÷ own speed. At war: −d when the candidate's
    /// target list cannot be read; 100·d ÷ (both speeds) when it is coming at self; 100·d ÷ (difference) when
    /// self is the faster; else −d.
    /// </summary>
    public float GetMoveTime(ScriptBehaviour? self, ScriptBehaviour? newCreature, float d)
    {
        ThingReads.TryMoveSpeed(self, out float a);
        if (!ThingReads.IsAtWar()) return 100f * d / a;
        var list = TargetLists.Of(newCreature, TargetLists.Name(this));
        if (list is null) return -d;
        ThingReads.TryMoveSpeed(newCreature, out float b);
        if (list.Count > 0 && self is not null && ReferenceEquals(list[0], self)) return 100f * d / (a + b);
        return a > b ? 100f * d / (a - b) : -d;
    }

    /// <summary>Compares a candidate's score with the best so far: see <see cref="TargetJudges.ByScore"/>.</summary>
    public int AI1Judge(float value, float min) => TargetJudges.ByScore(value, min);

    /// <summary>Prefers a weakened creature (hp at most 30 % of its maximum) closer than 5.</summary>
    public int AI2Judge(ScriptBehaviour? newCreature, float d)
    {
        if (m_minCreatures.Count == 0) return 1;
        var current = m_minCreatures[0];
        float currentDistance = DistanceToSelf(current);
        return TargetJudges.ByTrait(IsWeak(newCreature) && d < NearDistance, IsWeak(current) && currentDistance < NearDistance);
    }

    /// <summary>Prefers a ranged attacker within 5.</summary>
    public int AI3Judge(ScriptBehaviour? newCreature, float d)
    {
        if (m_minCreatures.Count == 0) return 1;
        var current = m_minCreatures[0];
        float currentDistance = DistanceToSelf(current);
        return TargetJudges.ByTrait(IsRanged(newCreature) && d <= NearDistance, IsRanged(current) && currentDistance <= NearDistance);
    }

    float DistanceToSelf(ScriptBehaviour? creature) =>
        ThingReads.TryPosition(creature, out var at) && ThingReads.TryPosition(m_self, out var self) ? Vector3.Distance(at, self) : float.NaN;

    static bool IsWeak(ScriptBehaviour? creature) =>
        ThingReads.TryHp(creature, out float hp) && ThingReads.TryHpMax(creature, out float hpMax) && hp / hpMax <= WeakHpShare;

    static bool IsRanged(ScriptBehaviour? creature) =>
        ThingReads.TryAttackRangeType(creature, out int kind) && kind == RangedAttack;
}
