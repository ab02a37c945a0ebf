/*
 * Exercises the tree tasks that look for, score and chase targets, in a small world built anew for
 * each test case. Some tests run a one-task tree from asset text and watch the handlers on the
 * shared BTActionTransmit.Instance; others build a task directly and call its scoring methods. The
 * judges answer 1 when the new candidate wins, -1 when the current one stays and 0 for a tie.
 * SearchMinCreatures and MoveToTarget are put through the same rows and differ only in AI2Judge at
 * a distance of exactly 5.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

public class TargetSearchTaskTests
{
    [Theory]
    [InlineData("SearchMinCreatures", true)]
    [InlineData("SearchMinBuildings", false)]
    [InlineData("RandomTargetBuilding", false)]
    [InlineData("RandomTargetCreature", false)]
    [InlineData("SearchInvader", true)]
    [InlineData("DetectInvader", false)]
    [InlineData("RoleDetectInvader", true)]
    [InlineData("PetDogDetectInvader", false)]
    [InlineData("TargetCheck", false)]
    [InlineData("TargetClear", false)]
    [InlineData("MoveToTarget", false)]
    [InlineData("RandomMove", true)]
    [InlineData("EscapeToCompanion", false)]
    [InlineData("EnterBuilding", false)]
    [InlineData("OutOfThing", false)]
    [InlineData("Attack", false)]
    [InlineData("BuildingAttack", false)]
    [InlineData("PrepareBattle", false)]
    [InlineData("PrepareBattleFinish", false)]
    [InlineData("WarIsOver", false)]
    public void Waking_sets_the_type_key_and_resolves_self_before_the_awake_handler_runs(string task, bool resolvesSelf)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        var heard = new List<string>();
        var t = BTActionTransmit.Instance;
        // Reads m_self while the handler is running, which is what proves that self was resolved
        // earlier and not merely by the end of the tick.
        t.OnActionAwake = a => heard.Add($"awake {a.ActionType} self={SelfOf(a) is not null}");
        t.OnActionStart = a => heard.Add("start " + a.ActionType);
        // The conditional has no self to report, so the fixed text keeps its line in the same form
        // as the action rows.
        t.OnConditionalAwake = c => heard.Add($"awake {c.ConditionalType} self=False");
        t.OnConditionalStart = c => heard.Add("start " + c.ConditionalType);
        // The asset's own key is overwritten: the script side dispatches on the task's kind.
        var keyField = task == "TargetCheck" ? "ConditionalType" : "ActionType";
        var c = world.Tasks.Run(self.SceneObject, $"tree t\n{task} {keyField}=Other");
        world.Tasks.Host.Ticks(1);

        // MoveToTarget starts its chase timer instead of asking the start handler.
        string[] expected = task == "MoveToTarget"
            ? [$"awake {task} self={resolvesSelf}"]
            : [$"awake {task} self={resolvesSelf}", "start " + task];
        // The whole list is compared, so a second awake or an unexpected start fails as surely as
        // a missing one.
        Assert.Equal(expected, heard);
        var woken = c.Tree!.Root;
        // The task is the root of its tree, and its field must hold the very creature that owns
        // the tree.
        if (resolvesSelf) Assert.Same(self, SelfOf(woken));
        Assert.Equal(TreeTaskStatus.Success, c.Status);
    }

    /// <summary>
    /// GetField without flags finds public fields only. Null means either that the task has no
    /// m_self or that it is not set, so a false row above covers both cases; MoveToTarget, for one,
    /// has the field.
    /// </summary>
    static object? SelfOf(TreeTask task) => task.GetType().GetField("m_self")?.GetValue(task);

    [Fact]
    public void The_open_area_test_is_resolved_on_the_thing_type_at_awake_and_the_script_side_reaches_the_settings()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        SearchMinCreatures? seen = null;
        BTActionTransmit.Instance.OnActionUpdate = a =>
        {
            // Keeps the task as the handler receives it; the cast also shows that the script side
            // gets the concrete type with its settings, not a bare base task.
            seen = (SearchMinCreatures)a;
            return TreeTaskStatus.Success;
        };
        var c = world.Tasks.Run(self.SceneObject,
            "tree t\nvar list targets\nSearchMinCreatures m_targets={targets} m_targetIdentity=INVADER m_condition=AI2 m_isFromTargets=true");
        world.Tasks.Host.Ticks(1);

        Assert.NotNull(seen);
        Assert.Equal("IsInOpenArea", seen.IsInOpenAreaMethod!.Name);
        Assert.Equal("HotFix.Thing", seen.IsInOpenAreaMethod.DeclaringType.FullName);
        Assert.Equal(ROLE_IDENTITY.INVADER, seen.m_targetIdentity);
        Assert.Equal(SearchMinCreatures.Condition.AI2, seen.m_condition);
        Assert.True(seen.m_isFromTargets);
        Assert.Empty(seen.m_minCreatures);
        // The same list object is expected, not an equal copy, so what the task adds to its
        // targets is seen by the tree variable.
        Assert.Same(c.GetVariable("targets")!.ObjectValue, seen.m_targets.Value);
    }

    [Fact]
    public void GetTargetCount_counts_the_current_targets_of_live_visible_creatures()
    {
        using var world = new AIWorld();
        var invader = world.Creature("invader", 10f);
        var other = world.Creature("other", 12f);
        var villagers = new List<ScriptBehaviour>();
        for (int i = 0; i < 3; i++)
        {
            var v = world.Creature("villager" + i, i);
            world.Aim(v, invader);
            villagers.Add(v);
        }
        var idle = world.Creature("idle", 4f);
        world.Aim(idle, null);
        var dead = world.Creature("dead", 5f);
        world.Aim(dead, invader);
        world.Tasks.Set(dead.instance!, "isDie", true);
        var hidden = world.Creature("hidden", 6f);
        world.Aim(hidden, invader);
        world.Tasks.Set(hidden.instance!, "visible", false);
        var treeless = world.Creature("treeless", 7f);
        var staleAim = world.Creature("stale", 8f);
        world.Aim(staleAim, null).Add(null!); // element 0 missing
        var gone = world.Creature("gone", 9f);
        // This one aims at other rather than invader, so counting a destroyed creature would show
        // up as a separate key instead of a wrong total.
        world.Aim(gone, other);
        EngineObject.Destroy(gone.SceneObject);

        var task = new SearchMinCreatures();
        // Only the three villagers should count. The rest are left out in turn for having no
        // target, being dead, being hidden, having no target list, holding a null entry, being
        // destroyed and being null.
        var counts = task.GetTargetCount([.. villagers, idle, dead, hidden, treeless, staleAim, gone, null!]);

        Assert.Equal(new Dictionary<ScriptBehaviour, int> { [invader] = 3 }, counts);
        // The map is the task's own and starts empty on each call.
        Assert.Same(counts, task.GetTargetCount([idle]));
        Assert.Empty(counts);
    }

    [Fact]
    public void GetTargetCount_without_the_global_list_name_is_empty()
    {
        // The villager is aimed as usual, so the missing list name alone makes the result empty.
        using var world = new AIWorld(withListName: false);
        var invader = world.Creature("invader", 10f);
        var villager = world.Creature("villager", 0f);
        world.Aim(villager, invader);
        Assert.Empty(new SearchMinCreatures().GetTargetCount([villager]));
    }

    [Theory]
    [InlineData(SearchMinCreatures.Condition.distance, "Role", 5f)] // between the feet: (0,−4) to (3,0)
    [InlineData(SearchMinCreatures.Condition.AI1, "Role", 5f)]
    [InlineData(SearchMinCreatures.Condition.constitution, "Role", 7f)]
    [InlineData(SearchMinCreatures.Condition.constitution, "Building", float.NaN)]
    public void GetSpecificValue_is_the_distance_between_the_feet_or_the_constitution(SearchMinCreatures.Condition condition, string candidateType, float expected)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        // The foot hangs 4 below self while the candidate stands 3 to the side, which gives √(3² +
        // 4²) = 5. Measuring from self's own position would give 3 and fail the row.
        var foot = new SceneObject(world.Tasks.Host.Engine, "foot");
        foot.Transform.SetParent(self.Transform, keepWorldPosition: false);
        foot.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
        world.Tasks.Host.Mgr.SetField(self, "foot", foot.Transform);
        var candidate = world.Thing("candidate", 3f, 0f, candidateType);
        if (candidateType == "Role") world.Tasks.Set(candidate.instance!, "constitution", 7f);

        var task = new SearchMinCreatures { m_self = self, m_condition = condition };
        // Assert.Equal goes by Equals, under which NaN equals NaN, so the building row can pass; a
        // plain == would not.
        Assert.Equal(expected, task.GetSpecificValue(candidate));
    }

    /// <summary>
    /// Whom the candidate's target list names. Nobody still sets up a list, while NoTree leaves
    /// that step out.
    /// </summary>
    public enum Aims { Self, Other, Nobody, NoTree }

    /// <summary>
    /// A creature that cannot be caught scores minus its distance, here -4 for 4, so AI1Judge can
    /// still rank such creatures by nearness. The divisions give 100·6 ÷ 2 = 300, 100·4 ÷ (2 + 2) =
    /// 100 and 100·4 ÷ (3 - 1) = 200. The last two rows have a faster self and still score -4,
    /// because at war the other's target must be readable first.
    /// </summary>
    [Theory]
    [InlineData(false, true, Aims.Other, 2f, 9f, 6f, 300f)]  // at peace: 100·d ÷ own speed, whatever the other does
    [InlineData(true, true, Aims.Self, 2f, 2f, 4f, 100f)]    // coming at self: 100·d ÷ (a + b)
    [InlineData(true, true, Aims.Other, 2f, 3f, 4f, -4f)]    // moving away faster: cannot catch up
    [InlineData(true, true, Aims.Other, 2f, 2f, 4f, -4f)]    // as fast: cannot catch up either
    [InlineData(true, true, Aims.Nobody, 3f, 1f, 4f, 200f)]  // faster: 100·d ÷ (a − b)
    [InlineData(true, true, Aims.NoTree, 3f, 1f, 4f, -4f)]   // no list to read
    [InlineData(true, false, Aims.Self, 3f, 1f, 4f, -4f)]    // no global list name
    public void GetMoveTime_scores_the_time_to_reach_a_creature(bool atWar, bool withListName, Aims aims, float a, float b, float d, float expected)
    {
        using var world = new AIWorld(withListName);
        var self = world.Creature("self", 0f, a);
        var candidate = world.Creature("candidate", d, b);
        var bystander = world.Creature("bystander", 20f);
        if (aims != Aims.NoTree) world.Aim(candidate, aims switch { Aims.Self => self, Aims.Other => bystander, _ => null });
        world.AtWar(atWar);

        Assert.Equal(expected, new SearchMinCreatures().GetMoveTime(self, candidate, d));
        Assert.Equal(expected, new MoveToTarget { m_self = self }.GetMoveTime(self, candidate, d));
    }

    /// <summary>
    /// The sign is settled before the size: a plain "smaller wins" would let -3 beat 5. Between two
    /// negatives the larger wins, as -2 is nearer than -3, and 0 counts as reachable.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, 1)]   // reachable beats unreachable
    [InlineData(-3f, 5f, -1)]
    [InlineData(-2f, -3f, 1)]  // among unreachable ones the nearer wins
    [InlineData(-3f, -2f, -1)]
    [InlineData(-2f, -2f, 0)]
    [InlineData(2f, 3f, 1)]
    [InlineData(3f, 2f, -1)]
    [InlineData(2f, 2f, 0)]
    [InlineData(0f, -1f, 1)]
    public void AI1Judge_orders_scores_with_unreachable_ones_last(float value, float min, int expected)
    {
        Assert.Equal(expected, new SearchMinCreatures().AI1Judge(value, min));
        Assert.Equal(expected, new MoveToTarget().AI1Judge(value, min));
    }

    [Theory]
    // new hp, new distance (passed in), current hp, current distance (from positions): the weak side within 5 wins.
    [InlineData(30f, 4f, 80f, 1f, 1, 1)]
    [InlineData(80f, 1f, 30f, 4f, -1, -1)]
    [InlineData(30f, 4f, 30f, 4f, 0, 0)]     // both weakened and near
    [InlineData(80f, 1f, 80f, 1f, 0, 0)]     // neither
    [InlineData(30f, 5f, 80f, 1f, 0, 1)]     // at exactly 5: not near for the search, near for the chase
    [InlineData(80f, 1f, 30f, 5f, 0, -1)]
    [InlineData(31f, 1f, 80f, 1f, 0, 0)]     // 31 % is not weak
    public void AI2Judge_prefers_a_weakened_enemy_close_by(float newHp, float d, float currentHp, float currentDistance, int search, int chase)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        // Placed at 40 on purpose, far from the d that is passed in: a judge that measured the new
        // candidate itself would find it out of range and fail the first row.
        var candidate = world.Creature("new", 40f, hp: newHp);
        var current = world.Creature("current", currentDistance, hp: currentHp);

        // The search finds its current best in its own m_minCreatures, whereas the chase is handed
        // it as an argument. The braces add to the list the task already made, so it must exist
        // after construction.
        var searchTask = new SearchMinCreatures { m_self = self, m_minCreatures = { current } };
        Assert.Equal(search, searchTask.AI2Judge(candidate, d));
        Assert.Equal(chase, new MoveToTarget { m_self = self }.AI2Judge(candidate, current, d));
        // Without a best so far the new candidate wins.
        Assert.Equal(1, new SearchMinCreatures { m_self = self }.AI2Judge(candidate, d));
    }

    /// <summary>
    /// Kind 2 is the ranged one. The limit of 5 is inclusive for the search and the chase alike,
    /// unlike in AI2Judge; at 5.5 the ranged candidate loses its advantage and the result is a tie,
    /// even though the current one is nearer.
    /// </summary>
    [Theory]
    [InlineData(2, 5f, 1, 1f, 1)]     // ranged within 5 (inclusive)
    [InlineData(1, 1f, 2, 5f, -1)]
    [InlineData(2, 5f, 2, 3f, 0)]
    [InlineData(2, 5.5f, 1, 1f, 0)]
    [InlineData(1, 1f, 1, 1f, 0)]
    public void AI3Judge_prefers_a_ranged_attacker_close_by(int newKind, float d, int currentKind, float currentDistance, int expected)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        // Again at 40, so that only the passed d can bring the new candidate within range.
        var candidate = world.Thing("new", 40f, 0f, "Role", ("atkRangeType", newKind));
        var current = world.Thing("current", currentDistance, 0f, "Role", ("atkRangeType", currentKind));

        Assert.Equal(expected, new SearchMinCreatures { m_self = self, m_minCreatures = { current } }.AI3Judge(candidate, d));
        Assert.Equal(expected, new MoveToTarget { m_self = self }.AI3Judge(candidate, current, d));
        Assert.Equal(1, new SearchMinCreatures { m_self = self }.AI3Judge(candidate, d));
    }

    [Theory]
    [InlineData(SearchMinBuildings.Condition.distance, 5f)]
    [InlineData((SearchMinBuildings.Condition)1, float.NaN)]
    public void SearchMinBuildings_measures_the_distance_from_its_own_scene_object(SearchMinBuildings.Condition condition, float expected)
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 1f);
        var house = world.Thing("house", 4f, 4f, "Building");
        // Run through a tree because the task measures from the scene object that owns it, and no
        // m_self is given here. From (1, 0) to (4, 4) is 3 across and 4 up, hence 5.
        var c = world.Tasks.Run(self.SceneObject, "tree t\nSearchMinBuildings m_targetType=HOUSING m_buildCondition=Complete");
        world.Tasks.Host.Ticks(1);
        var task = (SearchMinBuildings)c.Tree!.Root;
        Assert.Equal(SearchMinBuildings.BuildingTargetType.HOUSING, task.m_targetType);
        Assert.Equal(SearchMinBuildings.BuildCondition.Complete, task.m_buildCondition);
        // Set after the run, so the row's value decides the measurement below; the value 1 has no
        // measure and gives NaN.
        task.m_condition = condition;
        Assert.Equal(expected, task.GetSpecificValue(house));
    }
}
