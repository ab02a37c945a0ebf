/*
 * Runs a dog through its bark and roll states and checks the order of clips, destinations and
 * facing, ending in the change to rest. The rig ticks the state and logs its calls, while the
 * state's own step number shows how far the routine has come. One test covers the whole run, one
 * the conditions for leaving a step, and one the turn made when a target is set.
 */
using System.Numerics;
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.States;

/// <summary>A dog's bark and roll: three clips in turn, each step waiting for the clip to complete, then the hand-over.</summary>
public class PetRoutineTests
{
    /// <summary>
    /// The roll's state name and clip name differ, so the two are passed separately.
    /// </summary>
    [Theory]
    [InlineData("SMBBark", "吠叫", "吠叫", false)]
    [InlineData("SMBBark", "吠叫", "吠叫", true)]
    [InlineData("SMBRoll", "翻滚", "翻转", false)]
    [InlineData("SMBRoll", "翻滚", "翻转", true)]
    public void The_routine_plays_its_three_clips_and_hands_over_to_rest(string behaviour, string stateName, string clip, bool target)
    {
        using var rig = new CreatureRig();
        var dog = rig.Creature("LiveStockInColony", "dog", CreatureArmatures.Dog());
        // Away from the origin, so that the walk back to the start shows up as "SetDestination
        // 1,0".
        rig.Set(dog, "position", new Vector3(1, 0, 0));
        var (_, state) = rig.Run<PetRoutineState>(dog, behaviour, stateName);
        if (target) state.SetPos(new Vector3(-4, 2, 0)); // before the animator enters, as the script side does
        // The limit of 200 ticks makes a routine that never hands over fail the assertions instead
        // of hanging.
        for (int i = 0; i < 200 && !rig.Calls.Any(c => c.StartsWith("TransitionTo")); i++) rig.Ticks(1);

        // The Update calls repeat from frame to frame and would hide the order of the steps.
        var steps = rig.Calls.Where(c => !c.StartsWith("Update")).ToList();
        // A target adds two calls: the turn, and the walk to it once the first clip is over. The
        // return to the start comes before clip 3 in either case.
        string[] expected =
        [
            .. target ? new[] { "SetFacing LEFT" } : [],
            "SendSMB", $"SetAnimation {clip}1 1 NaN",
            .. target ? new[] { "SetDestination -4,2" } : [],
            $"SetAnimation {clip}2 1 NaN",
            "SetDestination 1,0", $"SetAnimation {clip}3 1 NaN",
            "ResetEffect", "TransitionTo 休息 0,0 info=none thing=none filter=0 False",
        ];
        Assert.Equal(expected, steps);
        Assert.Equal(3, state.state);
    }

    [Fact]
    public void A_step_waits_while_the_clip_plays_and_the_last_clip_waits_until_the_pet_stands_still()
    {
        using var rig = new CreatureRig();
        var dog = rig.Creature("LiveStockInColony", "dog", CreatureArmatures.Dog());
        var (_, state) = rig.Run<PetRoutineState>(dog, "SMBBark", "吠叫");
        rig.Ticks(2);
        Assert.Equal(1, state.state);
        for (int i = 0; i < 100 && state.state < 2; i++) rig.Ticks(1);
        rig.Set(dog, "isMoving", true);
        rig.Calls.Clear();
        rig.Ticks(60); // clip 2 (0.6 s) has long completed, but the dog still moves
        Assert.Equal(2, state.state);
        Assert.Contains("UpdateColliderZ", rig.Calls);
        Assert.DoesNotContain("SetAnimation 吠叫3 1 NaN", rig.Calls);
        // The clip has already run out, so standing still is the last condition and one tick is
        // enough.
        rig.Set(dog, "isMoving", false);
        rig.Ticks(1);
        Assert.Equal(3, state.state);
        Assert.Equal("SetAnimation 吠叫3 1 NaN", rig.Calls[^1]);
    }

    /// <summary>
    /// Only x decides the facing: y is 5 in each row, yet x = 0 turns nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(-1f, "SetFacing LEFT")]
    [InlineData(1f, "SetFacing RIGHT")]
    public void Setting_the_target_turns_the_pet_towards_it(float x, string facing)
    {
        using var rig = new CreatureRig();
        var dog = rig.Creature("LiveStockInColony", "dog", CreatureArmatures.Dog());
        var roll = CreatureRig.Bound<SMBRoll>(dog);
        // Negative infinity in all components marks a target that was not set.
        Assert.Equal(new Vector3(float.NegativeInfinity), roll.pos);
        roll.SetPos(new Vector3(x, 5, 0));
        Assert.Equal(facing.Length == 0 ? [] : [facing], rig.Calls);
        Assert.Equal(new Vector3(x, 5, 0), roll.pos);
    }
}
