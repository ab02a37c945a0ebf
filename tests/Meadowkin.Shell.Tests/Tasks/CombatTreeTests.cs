/*
 * Plays out combat in a small simulated world and checks what reaches the script side as well as
 * the engine side. The tests place creatures with chosen attack values, run either a whole raider
 * tree or a single Attack task, and let time pass with host.Ticks. They then compare hp, target
 * lists and arrow state with the text that the script statics collected, read through Calls and
 * Reports. Order matters: content must be served and script handlers installed before the ticks or
 * attacks that depend on them.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell.Tests.Content;

namespace Meadowkin.Shell.Tests.Tasks;

/// <summary>Combat tasks in running trees: a raider's search, chase and attack, the ranged arrow in flight, and the settings the script side reads.</summary>
public class CombatTreeTests
{
    /// <summary>
    /// The tasks hand their result on through the shared list variable targets: the search fills
    /// it, and the check, chase and attack read the same list. The sequence moves on when a child
    /// succeeds, so the tree stays Running while the raider is still chasing or striking.
    /// </summary>
    const string Raider = """
        tree raider
        var list targets
        var float stopDistance 1
        sequence
          SearchMinCreatures m_targets={targets} m_targetIdentity=VILLAGER m_condition=distance
          TargetCheck m_targets={targets}
          MoveToTarget m_targets={targets} m_stopDistance={stopDistance}
          Attack m_targets={targets}
        """;

    static List<string> Calls(AIWorld world) => (List<string>)world.Tasks.Host.Static("CombatTrace", "calls")!;
    static List<string> Reports(AIWorld world) => (List<string>)world.Tasks.Host.Static("Net", "attackReports")!;

    [Fact]
    public void A_raider_finds_the_nearest_villager_runs_to_it_and_strikes_until_it_falls_while_the_villager_turns_on_it()
    {
        using var world = new AIWorld();
        var host = world.Tasks.Host;
        // With atk 50 and accuracy 1 each blow lands for 50, so the farmer's 100 hp is gone after
        // exactly two blows. The expected reports and HpChange counts below follow from that.
        var raider = world.Thing("raider", 0f, 0f, "Role", ("moveSpeed", 5f), ("atk", 50f), ("atkAccuracy", 1f), ("identity", ROLE_IDENTITY.INVADER));
        var farmer = world.Thing("farmer", 4f, 0f, "Role", ("identity", ROLE_IDENTITY.VILLAGER));
        var miller = world.Thing("miller", 9f, 0f, "Role", ("identity", ROLE_IDENTITY.VILLAGER));
        host.Mgr.SetField(farmer, "combatant", true);
        // The returned list is kept because the farmer's own targets are checked at the end: it
        // starts without a target and must hold the raider once it has been struck.
        var farmersTargets = world.Aim(farmer, null);
        var creatures = (System.Collections.IList)host.Static("AIHandlers", "creatures")!;
        creatures.Add(farmer.instance);
        creatures.Add(miller.instance);
        // Install lives in the script domain, so it is found by name and invoked by reflection
        // with null as the instance. It has to run before the tree ticks.
        host.Domain.RequireType("HotFix.AIHandlers").GetMethod("Install", 0)!.Invoke(null, null);

        var tree = world.Tasks.Run(raider.SceneObject, Raider);
        // The farmer is 4 away and the stop distance is 1, so the raider has 3 units to run at
        // speed 5. After 30 ticks no blow may have been reported yet.
        host.Ticks(30);
        Assert.Equal(TreeTaskStatus.Running, tree.Status);
        Assert.Empty(Reports(world));

        host.Ticks(90);

        Assert.Equal(TreeTaskStatus.Success, tree.Status);
        // The chase ends just inside m_stopDistance, so the gap is at most 1 and not much less.
        Assert.InRange(Vector3.Distance(raider.Transform.Position, farmer.Transform.Position), 0.9f, 1f);
        Assert.Equal(0f, (float)world.Tasks.Get(farmer.instance!, "hp")!);
        Assert.Equal(100f, (float)world.Tasks.Get(miller.instance!, "hp")!);
        Assert.Equal(["CToC raider farmer True", "CToC raider farmer True"], Reports(world));
        Assert.Equal([farmer], (List<ScriptBehaviour>)host.Mgr.GetField(Singleton.dataCenter!, "woundedVillagers")!);
        Assert.Equal([raider], farmersTargets);
        Assert.Equal(2, Calls(world).Count(c => c == "farmer.HpChange -50 7 True"));
        Assert.Contains("SetFacing RIGHT", host.Trace("StateTrace"));
        // The fallen farmer is taken out of the shared list, and the miller was never put in it,
        // so the list ends empty.
        Assert.Empty(((SharedObjectList)tree.GetVariable("targets")!).Value);
    }

    /// <summary>
    /// Accuracies 1 and 0 settle hit or miss whatever number is drawn, so both outcomes can be
    /// tested without relying on the random sequence.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_ranged_blow_looses_one_arrow_that_lands_the_blow_when_it_reaches_the_victim(float accuracy, bool hits)
    {
        using var world = new AIWorld();
        var host = world.Tasks.Host;
        using var content = new ContentFixture(host.Engine);
        content.Group("item", ("Arrow.prefab", ContentFixture.Text("""
            { "name": "Arrow", "components": [ { "type": "SpriteRenderer" }, { "type": "SpeedArrow" } ] }
            """)));
        content.Serve(Singleton.streamMgr);
        Singleton.streamMgr.GetDownloadKeys();
        var archer = world.Thing("archer", 0f, 0f, "Role", ("atk", 50f), ("atkAccuracy", accuracy), ("atkRangeType", CombatRules.Ranged), ("identity", ROLE_IDENTITY.INVADER));
        var farmer = world.Thing("farmer", 3f, 0f, "LiveStockInColony");
        var attack = new Attack { m_self = archer };
        attack.m_targets.Value.Add(farmer);
        SharedRandom.Seed(11);

        // Called directly rather than through a tree, so exactly one blow is made and one arrow is
        // expected.
        attack.AttackAction();

        var arrows = host.Engine.Scenes.Roots.Where(r => r.Name == "Arrow").ToList();
        var arrow = Assert.Single(arrows).GetComponent<SpeedArrow>()!;
        Assert.True(arrow.m_isSet);
        Assert.Same(farmer, arrow.m_targetThing);
        Assert.Equal(new Vector3(3f, 0f, 0f), arrow.m_targetPoint);
        Assert.Equal(Attack.ArrowSpeed, arrow.m_speed);
        // The outcome is fixed when the arrow is loosed: a hit carries 50 damage and true, a miss
        // carries 0 and false. The victim's hp, the report and the tool wear must stay untouched
        // until the arrow lands.
        Assert.Equal((hits ? 50f : 0f, hits), (arrow.m_damage, arrow.m_isHit));
        Assert.Equal(100f, (float)world.Tasks.Get(farmer.instance!, "hp")!);
        Assert.Empty(Reports(world));
        Assert.DoesNotContain("archer.ToolAbradeAtWar", Calls(world));

        // After 5 ticks the arrow is between 1 and 2 along its path of 3, which shows real flight
        // instead of an instant landing.
        host.Ticks(5);
        Assert.InRange(arrow.Transform.Position.X, 1f, 2f);
        Assert.Empty(Reports(world));

        host.Ticks(10);

        // Landing destroys the arrow and only then applies the blow. On a hit hp falls from 100 to
        // 50; on a miss the victim shows the miss text, yet the attack is still reported and the
        // tool still wears.
        Assert.True(arrow.SceneObject.IsDestroyed);
        Assert.Equal(hits ? 50f : 100f, (float)world.Tasks.Get(farmer.instance!, "hp")!);
        Assert.Equal([$"CToC archer farmer {hits}"], Reports(world));
        Assert.Contains(hits ? "farmer.HpChange -50 7 True" : "farmer.ShowMissText", Calls(world));
        Assert.Contains("archer.ToolAbradeAtWar", Calls(world));
    }

    [Fact]
    public void An_arrow_whose_archer_is_gone_or_whose_victim_is_down_lands_nothing()
    {
        using var world = new AIWorld();
        var host = world.Tasks.Host;
        using var content = new ContentFixture(host.Engine);
        // This prefab has no SpeedArrow component, yet both arrows carry a set one below, so the
        // attack supplies the component when the prefab lacks it.
        content.Group("item", ("Arrow.prefab", ContentFixture.Text("""{ "name": "Arrow" }""")));
        content.Serve(Singleton.streamMgr);
        Singleton.streamMgr.GetDownloadKeys();
        var archer = world.Thing("archer", 0f, 0f, "Role", ("atkAccuracy", 1f), ("atk", 50f), ("atkRangeType", CombatRules.Ranged));
        var farmer = world.Thing("farmer", 2f, 0f, "LiveStockInColony");
        var fallen = world.Thing("fallen", 2f, 0f, "LiveStockInColony");
        var attack = new Attack { m_self = archer };
        attack.m_targets.Value.Add(farmer);
        attack.AttackAction();
        var second = new Attack { m_self = world.Thing("second", 0f, 0f, "Role", ("atkAccuracy", 1f), ("atkRangeType", CombatRules.Ranged)) };
        second.m_targets.Value.Add(fallen);
        second.AttackAction();
        Assert.Equal(2, host.Engine.Scenes.Roots.Count(r => r.Name == "Arrow" && r.GetComponent<SpeedArrow>() is { m_isSet: true }));

        // Each arrow loses one side in mid-flight: the first its archer, the second its victim,
        // whose hp drops to 0. Both arrows must vanish without a report, a script call or damage.
        archer.SceneObject.Destroy();
        world.Tasks.Set(fallen.instance!, "hp", 0f);
        host.Ticks(10);

        Assert.DoesNotContain(host.Engine.Scenes.Roots, r => r.Name == "Arrow");
        Assert.Equal(100f, (float)world.Tasks.Get(farmer.instance!, "hp")!);
        Assert.Empty(second.m_targets.Value);
        Assert.Empty(Reports(world));
        Assert.Empty(Calls(world));
    }

    [Fact]
    public void The_script_side_reads_the_settings_of_the_asset_and_the_complete_flag()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        var seen = new List<string>();
        BTActionTransmit.Instance.OnActionUpdate = a =>
        {
            switch (a)
            {
                case Attack attack:
                    // AttackComplete is called before the text is built, so the expected True
                    // shows that the flag it sets can be read back at once.
                    attack.AttackComplete();
                    seen.Add($"Attack {attack.m_attackTime} {attack.m_attackComplete} {attack.m_targets.Value.Count}");
                    break;
                case WarIsOver war:
                    seen.Add("WarIsOver " + war.m_warResult);
                    war.m_warResult = WarIsOver.WarResult.Win;
                    break;
                case BuildingAttack building:
                    seen.Add("BuildingAttack " + building.m_targets.Value.Count);
                    break;
            }
            // Success for each action lets the sequence pass through all three tasks in a single
            // tick.
            return TreeTaskStatus.Success;
        };
        var c = world.Tasks.Run(self.SceneObject, """
            tree t
            var list targets
            sequence
              Attack m_targets={targets} m_attackTime=1.5
              WarIsOver m_warResult=Lose
              BuildingAttack m_targets={targets}
            """);
        // Starting the tree by hand makes the list variable available before the first tick. The
        // expected counts of 1 show that no update ran before self was added.
        c.StartTree();
        ((SharedObjectList)c.GetVariable("targets")!).Value.Add(self);
        world.Tasks.Host.Ticks(1);

        Assert.Equal(["Attack 1.5 True 1", "WarIsOver Lose", "BuildingAttack 1"], seen);
        // Tasks are numbered in the order they are written, with the sequence at 0, so WarIsOver
        // is 2. Its result was Lose in the asset, and the Win written by the handler must stay on
        // the task.
        Assert.Equal(WarIsOver.WarResult.Win, ((WarIsOver)c.Tree!.Tasks[2]).m_warResult);
    }
}
