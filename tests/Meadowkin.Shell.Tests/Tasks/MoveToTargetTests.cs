/*
 * Checks how MoveToTarget times its chase, scores candidates and decides when to switch targets.
 * The small measures (GetMoveTime, GetHpPer, GetAttackType, TypeJudge) are tested alone first; the
 * TargetSelect table then tests them together, and ChangeTarget builds on that selection. Layout
 * strings are turned into creatures and buildings by Place, which appends them to the task's
 * target list in the written order, since order decides ties. Whether the world is at war must be
 * set before a score is taken, because it changes how creatures are measured.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

public class MoveToTargetTests
{
    /// <summary>
    /// The attack flag matters only together with the start flag: start alone draws from 0.5 to 1,
    /// start with attack gives exactly -1, and without start the range is 1 to 1.5 whether
    /// attacking or not.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0.5f, 1f)]
    [InlineData(true, true, -1f, -1f)]
    [InlineData(false, false, 1f, 1.5f)]
    [InlineData(false, true, 1f, 1.5f)]
    public void ResetTime_restarts_the_chase_timer(bool isStart, bool isAttack, float min, float max)
    {
        // A fixed seed makes the 50 draws repeatable, which the count of distinct values below
        // relies on.
        SharedRandom.Seed(7);
        var task = new MoveToTarget();
        var seen = new HashSet<float>();
        for (int i = 0; i < 50; i++)
        {
            task.ResetTime(isStart, isAttack);
            Assert.InRange(task.MoveTime, min, max);
            seen.Add(task.m_time);
        }
        // The fixed value -1 leaves one entry in the set. A drawn range must give 50 different
        // values, so a timer that is drawn once and reused would fail here.
        Assert.Equal(min == max ? 1 : 50, seen.Count);
        // MoveTime writes through to m_time; the two are one value.
        task.MoveTime = 4f;
        Assert.Equal(4f, task.m_time);
        // Without arguments the call behaves like a start without an attack, hence the range 0.5
        // to 1.
        task.ResetTime();
        Assert.InRange(task.m_time, 0.5f, 1f);
    }

    [Fact]
    public void Each_start_draws_a_fresh_timer_and_resolves_the_open_area_test()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        var timers = new List<float>();
        BTActionTransmit.Instance.OnActionUpdate = a =>
        {
            var move = (MoveToTarget)a;
            // The method has been looked up by the time the first update arrives, so the handler
            // can use it without searching for it.
            Assert.Equal("IsInOpenArea", move.IsInOpenAreaMethod!.Name);
            timers.Add(move.MoveTime);
            move.MoveTime = 9f; // the chase counts it down; the next start must not keep it
            return TreeTaskStatus.Success;
        };
        // The repeater finishes and starts the task again on each pass, so three ticks give three
        // starts and three timers. A timer of 9 left over from the previous pass would fall
        // outside the range.
        world.Tasks.Run(self.SceneObject, "tree t\nrepeater\n  MoveToTarget").RestartWhenComplete = true;
        world.Tasks.Host.Ticks(3);
        Assert.Equal(3, timers.Count);
        Assert.All(timers, t => Assert.InRange(t, 0.5f, 1f));
    }

    [Theory]
    [InlineData(false, "Role", 3f, 6f, 200f)]      // at peace: 100·d ÷ own speed
    [InlineData(true, "Building", 2f, 4f, 200f)]   // a building at war: the same
    [InlineData(true, "Raw", 2f, 4f, 200f)]
    [InlineData(false, "Role", 3f, 0f, 0f)]        // distance 0 scores 0
    public void GetMoveTime_of_anything_but_a_creature_at_war_is_distance_over_own_speed(bool atWar, string type, float a, float d, float expected)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f, a);
        var target = world.Thing("target", d, 0f, type);
        world.AtWar(atWar);
        // Worked through: distance 6 at speed 3 gives 100·6÷3 = 200, and distance 4 at speed 2
        // gives 100·4÷2 = 200. The last argument is the distance used, so 0 gives 0, which
        // TargetSelect treats as not reachable.
        Assert.Equal(expected, new MoveToTarget { m_self = self }.GetMoveTime(self, target, d));
    }

    /// <summary>
    /// The share is inclusive: 30 left passes at 0.3 and 31 does not. A thing that is neither
    /// building nor creature has nothing to compare and answers false, even for a share of 1.
    /// </summary>
    [Theory]
    [InlineData("Building", 30f, 0.3f, true)]  // durability ÷ the info's maximum
    [InlineData("Building", 31f, 0.3f, false)]
    [InlineData("Role", 30f, 0.3f, true)]       // hp ÷ hpMax
    [InlineData("Role", 31f, 0.3f, false)]
    [InlineData("Raw", 0f, 1f, false)]
    public void GetHpPer_compares_what_is_left_with_a_share(string type, float left, float per, bool expected)
    {
        using var world = new AIWorld();
        var thing = world.Thing("thing", 1f, 0f, type);
        // Buildings wear down by durability and creatures by hp, so the row's number goes into the
        // field that belongs to the type. Raw gets no value.
        if (type == "Building") world.Tasks.Set(thing.instance!, "durable", left);
        if (type == "Role") world.Tasks.Set(thing.instance!, "hp", left);
        Assert.Equal(expected, new MoveToTarget().GetHpPer(thing, per));
    }

    [Theory]
    [InlineData("Building", 1, 2)]
    [InlineData("Raw", 2, 1)]
    [InlineData("Role", 2, 2)]
    [InlineData("Role", 1, 1)]
    public void GetAttackType_is_ranged_for_buildings_and_the_creatures_own_kind(string type, int kind, int expected)
    {
        using var world = new AIWorld();
        var thing = world.Thing("thing", 1f, 0f, type);
        // The kind is written for creatures only. The building row passes 1 and still expects 2,
        // and the Raw row passes 2 and still expects 1, so for those types the answer depends on
        // the type alone.
        if (type == "Role") world.Tasks.Set(thing.instance!, "atkRangeType", kind);
        Assert.Equal(expected, new MoveToTarget().GetAttackType(thing));
    }

    /// <summary>
    /// A positive answer favours the new candidate, a negative one the current, and 0 leaves two
    /// creatures undecided. This is what settles equal scores in the Selections table: a building
    /// at 3 gives way to a creature at -3 (1), while a creature at 3 stays against a building at -3
    /// (-1).
    /// </summary>
    [Theory]
    [InlineData("Role", "Building", 1)]
    [InlineData("Role", "Role", 0)]
    [InlineData("Building", "Role", -1)]
    [InlineData("Building", "Building", 1)]
    [InlineData("Raw", "Building", 1)]
    public void TypeJudge_prefers_creatures_and_lets_a_later_non_creature_win(string newType, string currentType, int expected)
    {
        using var world = new AIWorld();
        Assert.Equal(expected, new MoveToTarget().TypeJudge(world.Thing("new", 1f, 0f, newType), world.Thing("current", 2f, 0f, currentType)));
    }

    /// <summary>
    /// Candidates on the x axis around self (speed 2, at 0): "kind name x flag…" separated by ';', kinds
    /// creature, building, raw, missing (a null entry) and gone (a destroyed thing). Flags: weak (30 % hp),
    /// ranged, dead, hidden, ruin (no durability left), runner (at war: aims elsewhere at speed 3) and
    /// chaser (at war: aims at self).
    /// </summary>
    public static TheoryData<string, string, bool, MoveToTarget.AILevel, string?> Selections => new()
    {
        { "nearest wins", "creature far 6; creature near 3", false, MoveToTarget.AILevel.AI1, "near" },
        { "nearest wins in any order", "creature near 3; creature far 6", false, MoveToTarget.AILevel.AI1, "near" },
        { "distance 0 is not reachable", "creature on 0; creature off 4", false, MoveToTarget.AILevel.AI1, "off" },
        { "distance 0 never beats a reachable one", "creature off 4; creature on 0", false, MoveToTarget.AILevel.AI1, "off" },
        { "dead, hidden, ruined and missing are skipped", "creature dead 1 dead; creature hidden 1 hidden; building ruin 1 ruin; missing x 0; gone y 1; creature alive 5", false, MoveToTarget.AILevel.AI1, "alive" },
        { "nothing left", "creature dead 1 dead", false, MoveToTarget.AILevel.AI1, null },
        { "nothing at all", "", false, MoveToTarget.AILevel.AI1, null },
        { "equal buildings: the later wins", "building b1 3; building b2 -3", false, MoveToTarget.AILevel.AI1, "b2" },
        { "equal creatures: the later is appended", "creature c1 3; creature c2 -3", false, MoveToTarget.AILevel.AI1, "c2" },
        { "a creature stays against an equal building", "creature c 3; building b -3", false, MoveToTarget.AILevel.AI1, "c" },
        { "a building gives way to an equal creature", "building b 3; creature c -3", false, MoveToTarget.AILevel.AI1, "c" },
        { "weak and near beats healthy and nearer", "creature healthy 2; creature weak 4 weak", false, MoveToTarget.AILevel.AI2, "weak" },
        { "weakness counts only from AI2", "creature healthy 2; creature weak 4 weak", false, MoveToTarget.AILevel.AI1, "healthy" },
        { "ranged and near beats melee from AI3", "creature melee 2; creature archer 4 ranged", false, MoveToTarget.AILevel.AI3, "archer" },
        { "ranged counts only from AI3", "creature melee 2; creature archer 4 ranged", false, MoveToTarget.AILevel.AI2, "melee" },
        { "judges compare with the first accepted", "creature first 2; creature weak 4 weak; creature close 1", false, MoveToTarget.AILevel.AI2, "close" },
        { "at war a reachable one beats a nearer runner", "creature runner 1 runner; creature chaser 8 chaser", true, MoveToTarget.AILevel.AI1, "chaser" },
        { "at war the nearer of two runners", "creature far 6 runner; creature near 2 runner", true, MoveToTarget.AILevel.AI1, "near" },
        { "at war the nearer of two runners in any order", "creature near 2 runner; creature far 6 runner", true, MoveToTarget.AILevel.AI1, "near" },
        { "at war a chaser scores by both speeds", "creature slow 3; creature chaser 5 chaser", true, MoveToTarget.AILevel.AI1, "chaser" },
    };

    /// <summary>
    /// In peace with speed 2, distances 3 and 6 score 150 and 300, and the lowest positive score
    /// wins. From AI2 a weak creature at 4 (200) beats a healthy one at 2 (100), but one at 1 (50)
    /// still beats both. War changes the measure for creatures: slow at 3 would win in peace with
    /// 150 against 250, yet the chaser at 5 wins because its own approach counts too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void TargetSelect_picks_the_best_candidate(string because, string layout, bool atWar, MoveToTarget.AILevel level, string? expected)
    {
        using var world = new AIWorld();
        // Speed 2 lies between the ordinary creatures' 1 and the runners' 3, which is what makes
        // runners impossible to catch.
        var self = world.Creature("self", 0f, speed: 2f);
        var task = new MoveToTarget { m_self = self, m_AILevel = level };
        Place(world, self, layout, task.m_targets.Value);
        world.AtWar(atWar);

        var chosen = task.TargetSelect();
        // The message carries the case's description and both names, because the layout alone does
        // not show which rule was broken.
        Assert.True(expected == chosen?.SceneObject.Name, $"{because}: chose {chosen?.SceneObject.Name ?? "none"}, expected {expected ?? "none"}");
    }

    /// <summary>
    /// Each entry is at least three words: kind, name and x position, then any flags. Things are
    /// created, adjusted by their flags and appended in layout order.
    /// </summary>
    static void Place(AIWorld world, ScriptBehaviour self, string layout, List<object> targets)
    {
        // Gives runners something other than self to aim at. It is not added to the targets, so it
        // can never be chosen.
        var bystander = world.Creature("bystander", 50f);
        // Empty entries are dropped, so an empty layout leaves the list empty.
        foreach (var entry in layout.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = entry.Split(' ');
            // The name and position of a missing entry are only there to keep the format; a plain
            // null goes into the list.
            if (words[0] == "missing")
            {
                targets.Add(null!);
                continue;
            }
            // Any other kind, including gone, becomes a creature, so a misspelt kind is not
            // reported the way an unknown flag is.
            var type = words[0] switch { "building" => "Building", "raw" => "Raw", _ => "Role" };
            var thing = world.Thing(words[1], float.Parse(words[2]), 0f, type);
            var script = thing.instance!;
            // Creatures start with speed 1 and no target. This must come before the flags, since
            // runner and chaser replace these values.
            if (type == "Role")
            {
                world.Tasks.Set(script, "moveSpeed", 1f);
                world.Aim(thing, null);
            }
            // Flags begin at the fourth word. An entry of exactly three words gives an empty span
            // and skips the loop.
            foreach (var flag in words.AsSpan(3))
            {
                switch (flag)
                {
                    case "weak": world.Tasks.Set(script, "hp", 30f); break;
                    case "ranged": world.Tasks.Set(script, "atkRangeType", 2); break;
                    case "dead": world.Tasks.Set(script, "isDie", true); break;
                    case "hidden": world.Tasks.Set(script, "visible", false); break;
                    case "ruin": world.Tasks.Set(script, "durable", 0f); break;
                    case "runner": world.Tasks.Set(script, "moveSpeed", 3f); world.Aim(thing, bystander); break;
                    case "chaser": world.Aim(thing, self); break;
                    default: throw new ArgumentException($"unknown flag '{flag}' in '{entry}'");
                }
            }
            // Destroyed only after its script values are set, and still appended, so the selection
            // meets a reference to a destroyed thing.
            if (words[0] == "gone") EngineObject.Destroy(thing);
            targets.Add(thing);
        }
    }

    [Theory]
    [InlineData(MoveToTarget.Condition.None, 3.5f, false, false)]
    [InlineData(MoveToTarget.Condition.Time, 2.5f, false, false)]  // close enough in time: kept
    [InlineData(MoveToTarget.Condition.Time, 3f, false, false)]
    [InlineData(MoveToTarget.Condition.Time, 3.5f, false, true)]   // too far: re-selected
    [InlineData(MoveToTarget.Condition.Time, 4f, true, true)]      // out of reach at war (−4): re-selected
    public void ChangeTarget_reselects_only_on_time_when_the_target_is_not_close_in_time(MoveToTarget.Condition condition, float distance, bool atWar, bool changed)
    {
        using var world = new AIWorld();
        // At speed 100 a target's score is its distance.
        var self = world.Creature("self", 0f, speed: 100f);
        var target = world.Creature("target", distance);
        var near = world.Creature("near", 1f);
        // near runs at self, so it stays reachable in the war row as well and is the candidate a
        // new selection must find.
        world.Aim(near, self);
        if (atWar)
        {
            // The target is made faster than self (150 against 100) and aims elsewhere, so it
            // cannot be caught. Its score is then negative, which must not be mistaken for being
            // close.
            world.Tasks.Set(target.instance!, "moveSpeed", 150f);
            world.Aim(target, near);
        }
        world.AtWar(atWar);
        var task = new MoveToTarget { m_self = self, m_changeTargetCondition = condition };
        var list = task.m_targets.Value;
        list.Add(target);
        list.Add(near);

        Assert.Equal(changed, task.ChangeTarget(target));
        // A change empties the list down to the chosen target, in the same list object the task
        // shares. Without a change both entries stay in their order.
        Assert.Equal(changed ? [near] : [target, near], list);
    }

    [Fact]
    public void ChangeTarget_keeps_the_list_when_no_candidate_is_left()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f, speed: 1f);
        var target = world.Creature("target", 9f);
        // At speed 1 and distance 9 the target is far outside the limit, so a new selection is
        // due, but the only candidate is dead. With nothing to switch to, the old list must
        // survive and the answer is false.
        world.Tasks.Set(target.instance!, "isDie", true);
        var task = new MoveToTarget { m_self = self, m_changeTargetCondition = MoveToTarget.Condition.Time };
        task.m_targets.Value.Add(target);
        Assert.False(task.ChangeTarget(target));
        Assert.Equal([target], task.m_targets.Value);
    }

    [Fact]
    public void Selecting_without_the_moving_creature_is_an_error_naming_the_field()
    {
        // The target list is empty here too, yet the call throws instead of returning null, so
        // m_self is checked before the candidates are looked at.
        var e = Assert.Throws<InvalidOperationException>(() => new MoveToTarget().TargetSelect());
        Assert.Contains("m_self must be set", e.Message);
    }

    [Fact]
    public void The_measures_and_the_selection_allocate_nothing()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f, speed: 2f);
        var move = new MoveToTarget { m_self = self, m_AILevel = MoveToTarget.AILevel.AI3, m_changeTargetCondition = MoveToTarget.Condition.Time };
        // The layout mixes weak, ranged, unreachable, dead and building candidates at war and AI3,
        // so that the measured calls pass through many branches of the judges.
        Place(world, self, "creature a 3 weak; creature b 4 ranged chaser; creature c 2 runner; building d 5; creature e 6 dead", move.m_targets.Value);
        world.AtWar();
        var search = new SearchMinCreatures { m_self = self, m_condition = SearchMinCreatures.Condition.constitution };
        // The typed copy is made before measuring, so that neither the new list nor the casts fall
        // within the measured calls.
        var candidates = new List<ScriptBehaviour>();
        foreach (var t in move.m_targets.Value) candidates.Add((ScriptBehaviour)t);
        search.m_minCreatures.Add(candidates[0]);
        var target = candidates[1];
        // Confirms that a target is found, so the measurement is not of an early exit, and runs
        // the selection once beforehand.
        Assert.NotNull(move.TargetSelect());

        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () =>
        {
            move.TargetSelect();
            move.GetMoveTime(self, target, 4f);
            move.AI2Judge(target, candidates[0], 4f);
            search.GetTargetCount(candidates);
            search.GetSpecificValue(target);
            search.GetMoveTime(self, target, 4f);
            search.AI2Judge(target, 4f);
            search.AI3Judge(target, 4f);
        });
    }
}
