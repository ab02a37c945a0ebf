/*
 * Checks the rules of a single blow by calling the attack task directly, without running it in a
 * tree. Helpers place fighters and buildings in a world made on demand, and Strike joins an
 * attacker to its list of targets. After the blow the tests read the victim's values, the target
 * list, and the trace, reports and wounded list kept on the script side. Tests about chance seed
 * the shared random source, learn its first draw and seed it again, so they know which number the
 * blow will meet.
 */
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

/// <summary>
/// One blow of <see cref="Attack"/> against fixture creatures and buildings: whether it hits, how much it
/// takes off, what it does to the victim and the attacker, and whom the victim turns on. The fixture traces
/// every call as "name.Member arguments"; its HP_CHANGE.ENEMY is 7.
/// </summary>
public sealed class AttackTests : IDisposable
{
    const int Enemy = 7;
    /// <summary>
    /// Stays null until a helper first needs the world. A test that wants a different world must
    /// assign it before calling any helper.
    /// </summary>
    AIWorld? _made;

    /// <summary>Made on first use, so a test can make it without the global list name first.</summary>
    AIWorld _world => _made ??= new AIWorld();

    /// <summary>
    /// Reads the field and not the property, so disposing does not make a world only to throw it
    /// away.
    /// </summary>
    public void Dispose() => _made?.Dispose();

    List<string> Trace => (List<string>)_world.Tasks.Host.Static("CombatTrace", "calls")!;
    List<string> Reports => (List<string>)_world.Tasks.Host.Static("Net", "attackReports")!;
    List<ScriptBehaviour> Wounded => (List<ScriptBehaviour>)_world.Tasks.Host.Mgr.GetField(Singleton.dataCenter!, "woundedVillagers")!;

    /// <summary>
    /// With the defaults a blow is sure to hit and takes 50 of 100 hp, leaving the victim alive. A
    /// test names only the values that matter to it.
    /// </summary>
    ScriptBehaviour Fighter(string name, float x = 0f, string type = "Role", ROLE_IDENTITY identity = ROLE_IDENTITY.VILLAGER,
        float hp = 100f, float atk = 50f, float def = 0f, float accuracy = 1f, int kind = CombatRules.Melee) =>
        _world.Thing(name, x, 0f, type, ("hp", hp), ("hpMax", 100f), ("atk", atk), ("def", def), ("atkAccuracy", accuracy),
            ("atkRangeType", kind), ("identity", identity));

    ScriptBehaviour House(string name = "house", float durable = 100f) => _world.Thing(name, 2f, 0f, "Building", ("durable", durable));

    /// <summary>
    /// The order of the targets matters, because a blow goes to the first one in the list.
    /// </summary>
    static Attack Strike(ScriptBehaviour attacker, params ScriptBehaviour[] targets)
    {
        var attack = new Attack { m_self = attacker };
        attack.m_targets.Value.AddRange(targets);
        return attack;
    }

    float Hp(ScriptBehaviour creature) => (float)_world.Tasks.Get(creature.instance!, "hp")!;

    /// <summary>
    /// Uses up the draw it returns. Callers must seed again with the same number before the blow,
    /// or the blow gets the second draw.
    /// </summary>
    static float FirstDraw(int seed)
    {
        SharedRandom.Seed(seed);
        return SharedRandom.Range(0f, 1f);
    }

    [Theory]
    [InlineData(1, 0f, true)]        // a draw equal to the chance hits
    [InlineData(1, -1e-4f, false)]   // just under it misses
    [InlineData(1, 0.1f, true)]
    [InlineData(42, 0f, true)]
    [InlineData(42, -1e-4f, false)]
    [InlineData(2026, -0.3f, false)]
    public void A_blow_hits_when_the_draw_does_not_exceed_the_accuracy(int seed, float offset, bool hits)
    {
        // Accuracy is set relative to the known draw, so the rows sit right at the border: offset
        // 0 makes the two equal and hits, while 0.0001 less misses.
        float accuracy = FirstDraw(seed) + offset;
        var attacker = Fighter("raider", accuracy: accuracy, identity: ROLE_IDENTITY.INVADER);
        var victim = Fighter("farmer", x: 1f);
        SharedRandom.Seed(seed);

        Strike(attacker, victim).AttackAction();

        Assert.Equal([$"CToC raider farmer {hits}"], Reports);
        Assert.Equal(hits ? 50f : 100f, Hp(victim));
        Assert.Equal(hits, Trace.Contains($"farmer.HpChange -50 {Enemy} True"));
        // Checked in both directions: a hit must not show the miss text, and a miss must.
        Assert.Equal(!hits, Trace.Contains("farmer.ShowMissText"));
    }

    [Fact]
    public void Accuracy_one_hits_without_a_draw_and_accuracy_zero_misses()
    {
        var sure = Fighter("sure", accuracy: 1f);
        var never = Fighter("never", accuracy: 0f);
        // Enough hp to outlast the one sure hit, so the dummy stays a valid target for the 200
        // blows that follow.
        var victim = Fighter("dummy", x: 1f, hp: 100000f);
        float next = FirstDraw(5);
        SharedRandom.Seed(5);
        Strike(sure, victim).AttackAction();
        // If the sure blow had drawn a number, this would return the second draw of the seed and
        // not the first.
        Assert.Equal(next, SharedRandom.Range(0f, 1f));

        // Many seeds, because a single miss at accuracy zero could be luck.
        for (int seed = 0; seed < 200; seed++)
        {
            SharedRandom.Seed(seed);
            Strike(never, victim).AttackAction();
        }
        Assert.Equal(200, Reports.Count(r => r == "CToC never dummy False"));
        // The one hp change is the sure hit from before the loop.
        Assert.Equal(1, Trace.Count(c => c.StartsWith("dummy.HpChange", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Damage is attack × (1 − min(0.02 × defence, 0.8)). Defence 25 halves 50 to 25; defence 200
    /// would give 400 % but is held at 80 %, leaving 10.
    /// </summary>
    [Theory]
    [InlineData("Role", 50f, 10f, 40f)]
    [InlineData("Role", 50f, 0f, 50f)]
    [InlineData("Role", 50f, 25f, 25f)]
    [InlineData("Role", 50f, 40f, 10f)]                // exactly the 80 % cap
    [InlineData("Role", 50f, 50f, 10f)]                // beyond it
    [InlineData("Role", 50f, 200f, 10f)]
    [InlineData("LiveStockInColony", 30f, 10f, 24f)]   // any creature, not only persons
    public void Defence_takes_two_percent_a_point_off_a_blow_on_a_creature_up_to_eighty(string type, float atk, float def, float damage)
    {
        var attacker = Fighter("raider", atk: atk, identity: ROLE_IDENTITY.INVADER);
        var victim = Fighter("victim", x: 1f, type: type, def: def);

        Strike(attacker, victim).AttackAction();

        Assert.Equal(100f - damage, Hp(victim), 3);
    }

    [Theory]
    [InlineData(50f, 5f)]
    [InlineData(7f, 0.7f)]
    public void A_building_takes_a_tenth_of_the_attack(float atk, float damage)
    {
        var attacker = Fighter("raider", atk: atk, identity: ROLE_IDENTITY.INVADER);
        var house = House();
        var attack = Strike(attacker, house);

        attack.AttackAction();

        Assert.Equal(100f - damage, (float)_world.Tasks.Get(house.instance!, "durable")!, 4);
        // The trace writes a decimal point, so the expected number is formatted without regard to
        // the machine's culture: attack 7 gives -0.7. The list holds nothing else, so a building
        // causes no wear and no turning on the attacker.
        Assert.Equal([$"house.DurableChange {(-damage).ToString(System.Globalization.CultureInfo.InvariantCulture)} True"], Trace);
        Assert.Equal(["CToB raider house True"], Reports);
        Assert.Equal([house], attack.m_targets.Value);
    }

    [Fact]
    public void A_hit_on_a_villager_wears_its_clothes_and_the_attackers_tool_and_puts_it_on_the_wounded_list_once()
    {
        // Two blows of 10 leave the farmer at 80 hp, so both wound and neither kills.
        var attacker = Fighter("raider", identity: ROLE_IDENTITY.INVADER, atk: 10f);
        var victim = Fighter("farmer", x: 1f);
        var attack = Strike(attacker, victim);

        attack.AttackAction();
        attack.AttackAction();

        // The order is part of the check: clothes wear before the hp change, then the attacker's
        // tool, and last the question whether the victim fights back.
        string[] blow = ["farmer.ClothesAbradeAtWar", $"farmer.HpChange -10 {Enemy} True", "raider.ToolAbradeAtWar", "farmer.CombatantCheck"];
        Assert.Equal([.. blow, .. blow], Trace);
        Assert.Equal(["CToC raider farmer True", "CToC raider farmer True"], Reports);
        // The second blow finds the victim already listed and must not add it again.
        Assert.Equal([victim], Wounded);
        Assert.Equal([victim], attack.m_targets.Value);
    }

    [Fact]
    public void A_miss_shows_the_miss_text_and_still_wears_the_attackers_tool_while_an_animal_wears_nothing()
    {
        var person = Fighter("raider", identity: ROLE_IDENTITY.INVADER, accuracy: 0f);
        var wolf = Fighter("wolf", type: "LiveStockInColony", identity: ROLE_IDENTITY.INVADER, accuracy: 1f);
        var farmer = Fighter("farmer", x: 1f);
        var sheep = Fighter("sheep", x: 1f, type: "LiveStockInColony");
        SharedRandom.Seed(3);

        Strike(person, farmer).AttackAction();
        Strike(wolf, sheep).AttackAction();

        // The miss skips the clothes and the hp change but still reaches the tool and the
        // combatant check. For the wolf and the sheep only the hp change remains.
        Assert.Equal(["farmer.ShowMissText", "raider.ToolAbradeAtWar", "farmer.CombatantCheck", $"sheep.HpChange -50 {Enemy} True"], Trace);
        Assert.Equal(["CToC raider farmer False", "CToC wolf sheep True"], Reports);
        // The sheep is listed because the rule looks at identity, not type, and Fighter makes it a
        // VILLAGER by default. The farmer was missed, so it is not wounded.
        Assert.Equal([sheep], Wounded);
    }

    [Theory]
    [InlineData(ROLE_IDENTITY.VILLAGER, 50f, false, true)]
    [InlineData(ROLE_IDENTITY.VISITOR, 50f, false, true)]
    [InlineData(ROLE_IDENTITY.PRISONER, 50f, false, true)]
    [InlineData(ROLE_IDENTITY.INVADER, 50f, false, false)]
    [InlineData(ROLE_IDENTITY.VILLAGER, 100f, true, false)]   // damage equal to hp kills
    [InlineData(ROLE_IDENTITY.VILLAGER, 120f, true, false)]
    [InlineData(ROLE_IDENTITY.INVADER, 100f, true, false)]
    public void A_blow_kills_or_wounds_by_the_victims_hp_and_only_a_wounded_non_invader_joins_the_list(ROLE_IDENTITY identity, float atk, bool kills, bool wounded)
    {
        var attacker = Fighter("guard", atk: atk);
        var victim = Fighter("victim", x: 1f, identity: identity);
        // A second target shows that a kill removes only the victim and leaves the rest of the
        // list alone.
        var other = Fighter("other", x: 2f, identity: identity);
        var attack = Strike(attacker, victim, other);
        // Set to true beforehand, so that the blow turning it off for a killed invader can be
        // seen.
        _world.Tasks.Set(victim.instance!, "isDestroyWhenDie", true);

        attack.AttackAction();

        Assert.Equal(kills ? [other] : [victim, other], attack.m_targets.Value);
        Assert.Equal(wounded ? [victim] : [], Wounded);
        // A killed invader's body stays; nothing else is told how to die.
        Assert.Equal(!(kills && identity == ROLE_IDENTITY.INVADER), _world.Tasks.Get(victim.instance!, "isDestroyWhenDie"));
        // The change is not cut to the hp left: attack 120 on 100 hp is logged as -120.
        Assert.Contains($"victim.HpChange {(-atk).ToString(System.Globalization.CultureInfo.InvariantCulture)} {Enemy} True", Trace);
    }

    [Fact]
    public void A_victim_already_down_leaves_the_list_and_nothing_else_happens()
    {
        var attacker = Fighter("guard");
        var dead = Fighter("dead", x: 1f, hp: 0f);
        var ruin = House("ruin", durable: 0f);
        var next = Fighter("next", x: 3f);
        var attack = Strike(attacker, dead, ruin, next);

        attack.AttackAction();
        // Each blow removes one fallen target and then stops. The first call drops the dead
        // fighter and the second the ruin, so the living one is still untouched; a third call
        // would strike it.
        attack.AttackAction();

        Assert.Equal([next], attack.m_targets.Value);
        Assert.Empty(Trace);
        Assert.Empty(Reports);
    }

    [Fact]
    public void A_building_falls_when_the_blow_reaches_its_durability_and_a_miss_on_it_shows_the_miss_text()
    {
        var attacker = Fighter("raider", identity: ROLE_IDENTITY.INVADER);
        // A tenth of the default attack of 50 is 5, exactly what the shed has left, so equality is
        // enough to bring it down.
        var shed = House("shed", durable: 5f);
        var attack = Strike(attacker, shed);

        // Called directly with the hit already decided, which gives a miss whatever the accuracy.
        // The shed keeps its 5 points for the real blow.
        attack.AttackDamage(shed, 0f, false);
        attack.AttackAction();

        Assert.Empty(attack.m_targets.Value);
        Assert.Equal(["shed.ShowMissText", "shed.DurableChange -5 True"], Trace);
        Assert.Equal(["CToB raider shed False", "CToB raider shed True"], Reports);
    }

    /// <summary>
    /// An attacker already first in the list leaves the order as it is. Anywhere else it is moved
    /// to the end, so "other,raider,third" becomes "other,third,raider" without a duplicate.
    /// </summary>
    [Theory]
    [InlineData("Role", ROLE_IDENTITY.VILLAGER, false, "", "")]                    // not a fighter: stays out of it
    [InlineData("Role", ROLE_IDENTITY.VILLAGER, true, "", "raider")]
    [InlineData("Role", ROLE_IDENTITY.VILLAGER, true, "other", "other,raider")]
    [InlineData("Role", ROLE_IDENTITY.VILLAGER, true, "raider,other", "raider,other")]   // already its target
    [InlineData("Role", ROLE_IDENTITY.VILLAGER, true, "other,raider,third", "other,third,raider")]
    [InlineData("Role", ROLE_IDENTITY.INVADER, false, "other", "other,raider")]  // no check for anyone else
    [InlineData("LiveStockInColony", ROLE_IDENTITY.VILLAGER, false, "", "raider")]
    public void The_victim_turns_on_its_attacker(string type, ROLE_IDENTITY identity, bool combatant, string before, string after)
    {
        // Attack 1 keeps the victim alive, so each row is about a survivor's answer.
        var raider = Fighter("raider", identity: ROLE_IDENTITY.INVADER, atk: 1f);
        var victim = Fighter("victim", x: 1f, type: type, identity: identity);
        var named = new Dictionary<string, ScriptBehaviour> { ["raider"] = raider, ["other"] = Fighter("other", 5f), ["third"] = Fighter("third", 6f) };
        // Set only for persons; the animal row expects a turn without any such check.
        if (type == "Role") _world.Tasks.Host.Mgr.SetField(victim, "combatant", combatant);
        // Aim returns the tree's own list, emptied. Names added below are what the blow finds
        // there, and the same list is read afterwards.
        var list = _world.Aim(victim, null);
        foreach (var name in before.Split(',', StringSplitOptions.RemoveEmptyEntries)) list.Add(named[name]);

        Strike(raider, victim).AttackAction();

        Assert.Equal(after, string.Join(",", list.Select(t => ((ScriptBehaviour)t).SceneObject.Name)));
        Assert.Equal(type == "Role" && identity == ROLE_IDENTITY.VILLAGER, Trace.Contains("victim.CombatantCheck"));
    }

    [Fact]
    public void Without_the_list_name_or_a_tree_the_victim_does_not_turn_and_the_blow_still_lands()
    {
        // Must come before the first helper call, which would otherwise make a world with the list
        // name set.
        _made = new AIWorld(withListName: false);
        var raider = Fighter("raider", identity: ROLE_IDENTITY.INVADER, atk: 10f);
        var victim = Fighter("victim", x: 1f, type: "LiveStockInColony");
        // The victim has a tree and a list here, so the missing name alone keeps it from turning.
        // An animal is used because no combatant check stands in the way.
        var list = _world.Aim(victim, null);

        Strike(raider, victim).AttackAction();

        Assert.Empty(list);
        Assert.Equal(90f, Hp(victim));
    }

    [Fact]
    public void A_victim_without_a_tree_does_not_turn_and_the_blow_still_lands()
    {
        var raider = Fighter("raider", identity: ROLE_IDENTITY.INVADER);
        // No call to Aim, so this creature has no tree to hold a target list.
        var loner = Fighter("loner", x: 1f, type: "LiveStockInColony");

        Strike(raider, loner).AttackAction();

        Assert.Equal(50f, Hp(loner));
        Assert.Equal(["CToC raider loner True"], Reports);
    }

    [Fact]
    public void Without_a_victim_that_is_a_thing_the_blow_does_nothing_and_draws_nothing()
    {
        // Accuracy 0.5 would need a draw, so a blow that got as far as the hit test would move the
        // random source on.
        var attacker = Fighter("guard", accuracy: 0.5f);
        var (stranger, _) = _world.Tasks.Creature("stranger", "Villager");
        var gone = Fighter("gone", x: 1f);
        var tree = _world.Thing("tree", 1f, 0f, "Raw");
        gone.SceneObject.Destroy();
        float next = FirstDraw(9);
        SharedRandom.Seed(9);

        var attack = Strike(attacker);
        attack.AttackAction();
        // The three targets are a creature that is not a thing, a destroyed fighter and an object
        // of an unrelated type. An empty list is tried just before.
        foreach (var target in new object[] { AIWorld.Adaptor(stranger), gone, "text" })
        {
            attack.m_targets.Value.Clear();
            attack.m_targets.Value.Add(target);
            attack.AttackAction();
        }
        // Stands before the blow on the tree, so it says nothing about whether that one draws.
        Assert.Equal(next, SharedRandom.Range(0f, 1f));

        // A thing that is neither creature nor building is aimed at but takes nothing.
        Strike(attacker, tree).AttackAction();
        Assert.Empty(Trace);
        Assert.Empty(Reports);
    }

    [Fact]
    public void Striking_without_an_attacker_is_an_error_naming_the_task()
    {
        var victim = Fighter("farmer");
        var attack = new Attack();
        attack.m_targets.Value.Add(victim);

        // m_self was not set. The victim is valid, so the error can only come from the missing
        // attacker.
        var e = Assert.Throws<InvalidOperationException>(attack.AttackAction);
        Assert.Contains("m_self", e.Message);
        Assert.Contains("Attack", e.Message);
        // The second entry point makes the same demand, even when the hit is already decided.
        Assert.Throws<InvalidOperationException>(() => attack.AttackDamage(victim, 1f, true));
        Assert.Empty(Reports);
    }

    [Theory]
    [InlineData(3f, 1f, FACING.LEFT)]
    [InlineData(-2f, 1f, FACING.RIGHT)]
    [InlineData(1f, 1f, null)]
    public void ResetFacing_turns_the_attacker_towards_its_target(float attackerX, float targetX, FACING? facing)
    {
        var attacker = Fighter("guard", x: attackerX, type: "Sentinel");
        var target = Fighter("raider", x: targetX);
        var attack = Strike(attacker, target);
        // DOWN is a value that turning left or right does not give, so an untouched facing can be
        // told from a set one.
        _world.Tasks.Host.Mgr.SetField(attacker, "facing", FACING.DOWN);

        attack.ResetFacing();
        attack.m_targets.Value.Clear();
        // With no target left the call must change nothing, which is why one turn at most is
        // counted below.
        attack.ResetFacing();

        Assert.Equal(facing is null ? 0 : 1, (int)_world.Tasks.Host.Mgr.GetField(attacker, "facingCalls")!);
        Assert.Equal(facing ?? FACING.DOWN, (FACING)_world.Tasks.Host.Mgr.GetField(attacker, "facing")!);
    }

    [Fact]
    public void Turning_every_update_allocates_nothing()
    {
        var attacker = Fighter("guard", x: 0f, type: "Sentinel");
        var target = Fighter("raider", x: 1f);
        var attack = Strike(attacker, target);
        // The delegate is made once out here, because making it allocates too.
        Action turn = attack.ResetFacing;
        // One call beforehand keeps first-use costs out of the measurement.
        turn();

        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(200, turn);
        Assert.Equal(FACING.RIGHT, (FACING)_world.Tasks.Host.Mgr.GetField(attacker, "facing")!);
    }
}
