/*
 * Drives the walking and running states against a recorded creature and compares the exact list of
 * calls they make. The rig supplies the creature, binds a state to it and logs calls in order, so
 * clearing or taking that log just before the step under test decides what an assertion sees. Most
 * tests call the state's methods directly; the allocation test lets the rig tick a running state
 * instead.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.States;

/// <summary>
/// The movement states' steady frames: moving keeps facing and depth up to date; stopping destroys the
/// creature, hands over to the next state with the work, or sends it to rest when it missed its stand point.
/// The villager stands at the origin and walks to fell at the building "work".
/// </summary>
public class MovementStateTests
{
    /// <summary>
    /// Compared as whole text with the logged call, so a change to the log's format breaks these
    /// rows as surely as a change of behaviour.
    /// </summary>
    const string HandOver = "TransitionTo 砍伐 0,0 info=set thing=work filter=0 False";
    const string ToRest = "TransitionTo 休息 -Infinity,-Infinity info=none thing=none filter=0 False";

    /// <summary>
    /// The rows fix the limits on both sides. Walking hands over at 0.3 and rests at 0.31 although
    /// the spot radius is 2, while running is measured by that radius: 1.5 passes, 2.5 does not. A
    /// failed path sends a worker to rest even at distance 0.
    /// </summary>
    [Theory]
    [InlineData("SMBWalk", "moving", 0f, "UpdateFacing|UpdateOrderInlayer|UpdateColliderZ")]
    [InlineData("SMBMove", "moving", 0f, "UpdateFacing|UpdateOrderInlayer|UpdateColliderZ")]
    [InlineData("SMBWalk", "to work", 0.3f, HandOver)]
    [InlineData("SMBWalk", "to work", 0.31f, ToRest)]
    [InlineData("SMBWalk", "not to work", 5f, HandOver)]
    [InlineData("SMBWalk", "not a person", 5f, HandOver)]
    [InlineData("SMBWalk", "no thing", 5f, "TransitionTo 砍伐 0,0 info=set thing=none filter=0 False")]
    [InlineData("SMBMove", "to work", 1.5f, HandOver)]
    [InlineData("SMBMove", "to work", 2.5f, ToRest)]
    [InlineData("SMBMove", "aim transform", 9f, HandOver)]
    [InlineData("SMBMove", "path failed", 0f, ToRest)]
    [InlineData("SMBMove", "path failed, not to work", 0f, HandOver)]
    [InlineData("SMBWalk", "destroy", 9f, "")]
    [InlineData("SMBMove", "destroy", 9f, "")]
    public void A_steady_frame_follows_the_movement_and_hands_over_once_it_ends(string behaviour, string scenario, float away, string calls)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature(scenario == "not a person" ? "LiveStockInColony" : "Role");
        var state = behaviour == "SMBWalk" ? (MovementState)CreatureRig.Bound<SMBWalk>(creature) : CreatureRig.Bound<SMBMove>(creature);
        var work = rig.Thing("Building", "work", 3);
        // The creature stays at the origin, so this x is its distance from the stand point.
        rig.Set(work, "rolePos", new Vector3(away, 0, 0));
        rig.Set(work, "spotRadius", 2f);
        // Contains also matches "path failed, not to work", so that row clears the flag too.
        rig.Set(creature, "toWork", !scenario.Contains("not to work"));
        state.thing = scenario == "no thing" ? null : work;
        state.info = rig.New("WorkInfo");
        state.nextSMBName = "砍伐";
        switch (scenario)
        {
            case "moving": rig.Set(creature, "isMoving", true); break;
            case "aim transform": rig.Set(work, "aimTrans", work.Transform); break;
            case "path failed":
            case "path failed, not to work": rig.Set(creature, "isFindPathFailed", true); break;
            case "destroy": state.m_isDestory = true; break;
        }
        // Setting up may log calls of its own; only those of the single frame below may count.
        rig.Calls.Clear();

        state.OnNoTransitionUpdate(null!, default, 0);

        // Splitting an empty string gives one empty entry, not none, so the empty case needs its
        // own branch.
        Assert.Equal(calls.Length == 0 ? [] : calls.Split('|'), rig.Calls);
        Assert.Equal(scenario == "destroy", creature.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Running_without_a_path_plays_nothing_on_entering_but_restarting_runs()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Set(creature, "isFindPathFailed", true);
        var run = CreatureRig.Bound<SMBMove>(creature);
        run.OnEnter(null!, default, 0);
        Assert.Empty(rig.Plays());
        Assert.DoesNotContain("UpdateFacing", rig.Calls);
        run.ResetAnimation();
        Assert.Equal(["run -1 1.5"], rig.Plays());
    }

    [Fact]
    public void Walking_faces_its_way_before_the_clip_and_restarts_with_the_arguments_as_they_stand()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var walk = CreatureRig.Bound<SMBWalk>(creature);
        walk.OnEnter(null!, default, 0);
        Assert.Equal(["CastSkill", "BeginLearnSkill", "UpdateFacing", "SetAnimation walk -1 1.5"], rig.TakeCalls());
        // The state reads this array again on restarting, so the changed third argument appears in
        // the next logged call.
        walk.SetAnimationParams[2] = 3f;
        walk.ResetAnimation();
        Assert.Equal(["SetAnimation walk -1 3"], rig.TakeCalls());
    }

    [Fact]
    public void The_steady_frames_of_a_moving_creature_allocate_nothing()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Set(creature, "isMoving", true);
        rig.Run<SMBWalk>(creature, "SMBWalk", "走路");
        rig.Ticks(3);
        // Room is reserved up front, and Clear keeps it, so growth of the log is not measured as
        // an allocation of the state.
        rig.Calls.Capacity = 100_000;
        rig.Calls.Clear();
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(200, () => rig.Ticks(1));
        // Proves that the measured frames really took the moving branch.
        Assert.Contains("UpdateColliderZ", rig.Calls);
    }
}
