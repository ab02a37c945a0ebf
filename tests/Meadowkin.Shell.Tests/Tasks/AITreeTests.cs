/*
 * Runs task trees written as text against the script-side AI handlers and against plain delegates.
 * The first test follows a guard through search, check, chase and clearing, reading the shared
 * target list and the handlers' trace between ticks. The second keeps one tree repeating and
 * measures its ticks for allocations. Both build their creatures through AIWorld, whose host
 * advances the trees.
 */
using System.Numerics;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.Tasks;

/// <summary>
/// Each test makes and disposes its own world, but the delegates on BTActionTransmit.Instance are
/// reached through a static member, so the tests set up the handlers they need before running a
/// tree.
/// </summary>
public class AITreeTests
{
    /// <summary>
    /// A name in braces binds a task field to the tree variable, so the four tasks work on one
    /// list: what the search puts in, the chase reads and the last task empties.
    /// </summary>
    const string Guard = """
        tree guard
        var list targets
        var float stopDistance 0.5
        sequence
          SearchMinCreatures m_targets={targets} m_targetIdentity=INVADER m_condition=distance
          TargetCheck m_targets={targets}
          MoveToTarget m_targets={targets} m_stopDistance={stopDistance} m_AILevel=AI2 isAttack=false
          TargetClear m_targets={targets}
        """;

    [Fact]
    public void A_guard_finds_the_nearest_invader_chases_it_to_the_stop_distance_and_clears_its_list()
    {
        using var world = new AIWorld();
        var host = world.Tasks.Host;
        var guard = world.Creature("guard", 0f, speed: 5f);
        // Distances from the guard are 5 here (3, 4, 5), 6 for the far invader, about 1.4 for the
        // dead one and 1 for the villager. The right answer is therefore not the closest thing,
        // and identity and death must both be filtered.
        var near = world.Thing("near invader", 3f, 4f);
        var far = world.Thing("far invader", 6f, 0f);
        var dead = world.Thing("dead invader", 1f, 1f);
        var villager = world.Thing("villager", 1f, 0f);
        var creatures = (System.Collections.IList)host.Static("AIHandlers", "creatures")!;
        foreach (var (thing, identity) in new[] { (near, ROLE_IDENTITY.INVADER), (far, ROLE_IDENTITY.INVADER), (dead, ROLE_IDENTITY.INVADER), (villager, ROLE_IDENTITY.VILLAGER) })
        {
            world.Tasks.Set(thing.instance!, "identity", identity);
            creatures.Add(thing.instance);
        }
        world.Tasks.Set(dead.instance!, "isDie", true);
        // Must come before the tree runs, since the tasks reach the script side through the
        // installed handlers.
        host.Domain.RequireType("HotFix.AIHandlers").GetMethod("Install", 0)!.Invoke(null, null);
        var trace = host.Trace("AIHandlers");

        var tree = world.Tasks.Run(guard.SceneObject, Guard);
        host.Ticks(1);
        var targets = ((SharedObjectList)tree.GetVariable("targets")!).Value;
        Assert.Equal([near], targets);
        Assert.Equal(TreeTaskStatus.Running, tree.Status);
        // Tasks are numbered in the order of the text, with the sequence as 0, so the chase is 3.
        var move = (MoveToTarget)tree.Tree!.Tasks[3];
        Assert.Same(guard, move.m_self);
        Assert.False(move.isAttack);

        // The guard has 4.5 to cover (5 less the stop distance) at speed 5, about 0.9 seconds of
        // movement.
        host.Ticks(60);

        Assert.Equal(TreeTaskStatus.Success, tree.Status);
        Assert.Empty(targets);
        float left = Vector3.Distance(guard.Transform.Position, near.Transform.Position);
        // The last step may carry the guard slightly inside the stop distance, hence a range and
        // not one value.
        Assert.InRange(left, 0.4f, 0.5f);
        Assert.Equal(["SearchMinCreatures", "TargetCheck", "MoveToTarget"], trace.Cast<string>().Take(3));
        Assert.Equal("TargetClear", trace[^1]);
        // Search, check and clear account for one entry each; the rest are updates of the chase.
        Assert.Equal(trace.Count - 3, trace.Cast<string>().Count(t => t == "MoveToTarget"));
    }

    [Fact]
    public void Ticking_the_ai_tasks_allocates_nothing()
    {
        using var world = new AIWorld();
        var self = world.Creature("self", 0f);
        BTActionTransmit.Instance.OnActionStart = static _ => { };
        // With Success from each handler the sequence never stops early, so a pass reaches all
        // fifteen tasks.
        BTActionTransmit.Instance.OnActionUpdate = static _ => TreeTaskStatus.Success;
        BTActionTransmit.Instance.OnConditionalUpdate = static _ => TreeTaskStatus.Success;
        var c = world.Tasks.Run(self.SceneObject, """
            tree all
            var list targets
            repeater
              sequence
                SearchMinCreatures m_targets={targets}
                SearchMinBuildings m_targets={targets}
                RandomTargetBuilding m_targets={targets}
                RandomTargetCreature m_targets={targets}
                SearchInvader m_targets={targets}
                DetectInvader
                RoleDetectInvader
                PetDogDetectInvader
                TargetCheck m_targets={targets}
                TargetClear m_targets={targets}
                MoveToTarget m_targets={targets}
                RandomMove
                EscapeToCompanion m_targets={targets}
                EnterBuilding m_targets={targets}
                OutOfThing
            """);
        world.Tasks.Host.Ticks(3);
        // Three passes in three ticks show that one tick covers the whole sequence, which makes
        // the measurement below meaningful.
        Assert.Equal(3, ((RepeaterTask)c.Tree!.Root).Completed);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () => world.Tasks.Host.Ticks(1));
    }
}
