using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// Moves a creature towards its target. The chase is the script handler's ("MoveToTarget"); it uses from
/// here the chase timer (<see cref="MoveTime"/>, <see cref="ResetTime"/>), re-selection while chasing
/// (<see cref="ChangeTarget"/>) and the choice of the best target in the list (<see cref="TargetSelect"/>)
/// by time to reach and by the judges of <see cref="m_AILevel"/>.
/// </summary>
public class MoveToTarget : HotfixAction
{
    public enum Condition
    {
        None = 0,
        Time = 1,
    }

    public enum AILevel
    {
        AI1 = 0,
        AI2 = 1,
        AI3 = 2,
    }

    const float WeakHpShare = 0.3f;
    const float NearDistance = 5f;
    const int RangedAttack = 2;
    /// <summary>A target this many score units away or nearer is kept when re-selecting.</summary>
    const float CloseEnoughScore = 3f;

    public SharedObjectList m_targets = new();
    public SharedFloat m_stopDistance = new();
    /// <summary>The distance at which the chase is given up; −1 never.</summary>
    public float m_stopChaseDistance = -1f;
    public float m_time;
    /// <summary>The moving creature; the script handler sets it before selecting targets.</summary>
    public ScriptBehaviour? m_self;
    public Condition m_changeTargetCondition = Condition.None;
    public AILevel m_AILevel = AILevel.AI1;
    /// <summary>The move leads to an attack.</summary>
    public bool isAttack = true;
    /// <summary>"IsInOpenArea" of "HotFix.Thing", found at each start.</summary>
    public ScriptMethod? IsInOpenAreaMethod;

    // Room for a few from the start: a creature's first choice makes nothing.
    readonly List<ScriptBehaviour> m_accepted = new(SharedObjectList.StartCapacity);

    /// <summary>The chase timer.</summary>
    public float MoveTime
    {
        get => m_time;
        set => m_time = value;
    }

    public override void OnAwake()
    {
        ActionType = "MoveToTarget";
        base.OnAwake();
    }

    // The start handler is not asked: a chase starts with a fresh timer only.
    public override void OnStart()
    {
        m_time = SharedRandom.Range(0.5f, 1f);
        IsInOpenAreaMethod = Singleton.hotFixMgr.GetMethod("HotFix.Thing", "IsInOpenArea", null);
    }

    /// <summary>
    /// Restarts the timer: a draw in [0.5, 1] at the start of a move, −1 at the start of an attack, a draw
    /// in [1, 1.5] otherwise.
    /// </summary>
    public void ResetTime(bool isStart = true, bool isAttack = false)
    {
        if (!isStart) m_time = SharedRandom.Range(1f, 1.5f);
        else m_time = isAttack ? -1f : SharedRandom.Range(0.5f, 1f);
    }

    /// <summary>
    /// With <see cref="Condition.Time"/>: when <paramref name="thing"/> is not within a score of 0 to 3,
    /// replaces the target list by the best candidate of <see cref="TargetSelect"/>, if there is one.
    /// </summary>
    public bool ChangeTarget(ScriptBehaviour? thing)
    {
        if (m_changeTargetCondition != Condition.Time) return false;
        var self = RequireSelf();
        float t = GetMoveTime(self, thing, Distance(self, thing));
        if (t >= 0f && t <= CloseEnoughScore) return false;
        var best = TargetSelect();
        if (best is null) return false;
        var list = m_targets.Value;
        list.Clear();
        list.Add(best);
        return true;
    }

    /// <summary>
    /// The best candidate of the target list: live, visible creatures and standing buildings, reachable
    /// ones before unreachable ones, then by the judges of <see cref="m_AILevel"/>, the score and
    /// <see cref="TypeJudge"/>. Judges compare with the first accepted candidate; the last accepted one is
    /// the answer. None when no candidate is left.
    /// </summary>
    public ScriptBehaviour? TargetSelect()
    {
        var self = RequireSelf();
        var accepted = m_accepted;
        accepted.Clear();
        float best = 0f;
        bool bestReachable = true;
        var candidates = m_targets.Value;
        for (int i = 0; i < candidates.Count; i++)
        {
            var x = ThingReads.AsThing(candidates[i]);
            if (x is null || IsGone(x)) continue;
            float d = Distance(self, x);
            float f = GetMoveTime(self, x, d);
            bool reachable = f > 0f;
            if (accepted.Count == 0 || (reachable && !bestReachable))
            {
                Accept(x, f, reachable, ref best, ref bestReachable);
                continue;
            }
            if (!reachable && bestReachable) continue;
            var first = accepted[0];
            int verdict = 0;
            if (m_AILevel is AILevel.AI2 or AILevel.AI3)
            {
                verdict = AI2Judge(x, first, d);
                if (verdict == 0 && m_AILevel == AILevel.AI3) verdict = AI3Judge(x, first, d);
            }
            if (verdict == 0) verdict = ByScore(f, best);
            if (verdict == 0) verdict = TypeJudge(x, first);
            if (verdict == 1) Accept(x, f, reachable, ref best, ref bestReachable);
            else if (verdict == 0) accepted.Add(x);
        }
        var answer = accepted.Count == 0 ? null : accepted[^1];
        accepted.Clear();
        return answer;
    }

    void Accept(ScriptBehaviour x, float f, bool reachable, ref float best, ref bool bestReachable)
    {
        m_accepted.Add(x);
        best = f;
        bestReachable = reachable;
    }

    /// <summary>1 to accept, −1 to skip, 0 for a tie that goes to the type test.</summary>
    static int ByScore(float f, float best)
    {
        if (f < 0f) return best > f ? -1 : best < f ? 1 : 0;
        return best < 0f || best > f ? 1 : best < f ? -1 : 0;
    }

    static bool IsGone(ScriptBehaviour x)
    {
        if (ThingReads.IsCreature(x)) return ThingReads.IsDead(x) || ThingReads.IsHidden(x);
        return ThingReads.IsBuilding(x) && ThingReads.TryDurable(x, out float durable) && durable <= 0f;
    }

    /// <summary>
    /// A time-to-reach score at distance <paramref name="d"/>; negative when the target cannot be caught. At
    /// war against a creature: −d when its target list cannot be read; 100·d ÷ (both speeds) when it is coming
    /// at self; −d when it is as fast or faster; else 100·d ÷ (the difference). Otherwise 100·d ÷ own speed.
    /// </summary>
    public float GetMoveTime(ScriptBehaviour? self, ScriptBehaviour? targetThing, float d)
    {
        ThingReads.TryMoveSpeed(self, out float a);
        if (ThingReads.IsAtWar() && ThingReads.IsCreature(targetThing))
        {
            var list = TargetLists.Of(targetThing, TargetLists.Name(this));
            if (list is null) return -d;
            ThingReads.TryMoveSpeed(targetThing, out float b);
            if (list.Count > 0 && self is not null && ReferenceEquals(list[0], self)) return 100f * d / (a + b);
            return a <= b ? -d : 100f * d / (a - b);
        }
        return 100f * d / a;
    }

    /// <summary>Whether a building's durability or a creature's hp is at most <paramref name="per"/> of its maximum.</summary>
    public bool GetHpPer(ScriptBehaviour? thing, float per)
    {
        if (ThingReads.IsBuilding(thing))
            return ThingReads.TryDurable(thing, out float durable) && ThingReads.TryDurableMax(thing, out float max) && durable / max <= per;
        if (ThingReads.IsCreature(thing))
            return ThingReads.TryHp(thing, out float hp) && ThingReads.TryHpMax(thing, out float hpMax) && hp / hpMax <= per;
        return false;
    }

    /// <summary>2 (ranged) for a building, 1 for anything but a creature, else the creature's "get_atkRangeType".</summary>
    public int GetAttackType(ScriptBehaviour? thing)
    {
        if (ThingReads.IsBuilding(thing)) return RangedAttack;
        if (!ThingReads.IsCreature(thing)) return 1;
        return ThingReads.TryAttackRangeType(thing, out int kind) ? kind : 0;
    }

    /// <summary>Compares a score with the best so far: see <see cref="TargetJudges.ByScore"/>.</summary>
    public int AI1Judge(float value, float min) => TargetJudges.ByScore(value, min);

    /// <summary>Prefers a weakened thing (at most 30 % left) within 5.</summary>
    public int AI2Judge(ScriptBehaviour? newThing, ScriptBehaviour? currThing, float d) =>
        TargetJudges.ByTrait(GetHpPer(newThing, WeakHpShare) && d <= NearDistance,
            GetHpPer(currThing, WeakHpShare) && Distance(m_self, currThing) <= NearDistance);

    /// <summary>Prefers a ranged attacker within 5.</summary>
    public int AI3Judge(ScriptBehaviour? newThing, ScriptBehaviour? currThing, float d) =>
        TargetJudges.ByTrait(GetAttackType(newThing) == RangedAttack && d <= NearDistance,
            GetAttackType(currThing) == RangedAttack && Distance(m_self, currThing) <= NearDistance);

    /// <summary>Prefers creatures to other things; two creatures tie, and between two other things the new one wins.</summary>
    public int TypeJudge(ScriptBehaviour? newThing, ScriptBehaviour? currThing)
    {
        bool newIsCreature = ThingReads.IsCreature(newThing);
        bool currentIsCreature = ThingReads.IsCreature(currThing);
        if (newIsCreature) return currentIsCreature ? 0 : 1;
        return currentIsCreature ? -1 : 1;
    }

    static float Distance(ScriptBehaviour? a, ScriptBehaviour? b) =>
        ThingReads.TryPosition(a, out var from) && ThingReads.TryPosition(b, out var to) ? Vector3.Distance(from, to) : float.NaN;

    ScriptBehaviour RequireSelf() =>
        ThingReads.AsThing(m_self) ?? throw new InvalidOperationException(
            $"{this}: m_self must be set to the moving creature before targets are selected.");
}
