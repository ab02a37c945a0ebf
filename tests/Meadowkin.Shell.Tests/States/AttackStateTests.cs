/*
 * Tests how the attack state picks its clip, fits it to the creature's attack interval and passes
 * skeleton events to its callbacks. Some tests call `OnEnter` directly to look at the recorded
 * plays; the event test runs the state in an animator, so that leaving it can be checked too.
 */
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.States;

/// <summary>The attack clip by tool, timed to the attack interval, with its loop and "attack" events passed on.</summary>
public class AttackStateTests
{
    /// <summary>
    /// At an interval of 1 s the speed equals the clip's length in seconds, 0.6 for the plain
    /// attack. Kinds 2 to 4 have clips of their own; kinds 1 and 5 and a missing tool use the plain
    /// one, as does livestock whatever its tool.
    /// </summary>
    [Theory]
    [InlineData("Role", 1, "attack -1 0.6")]
    [InlineData("Role", 2, "attack_blade -1 0.6")]
    [InlineData("Role", 3, "attack_lance -1 0.7")]
    [InlineData("Role", 4, "attack_arrow -1 1")]
    [InlineData("Role", 5, "attack -1 0.6")]
    [InlineData("Role", 0, "attack -1 0.6")]
    [InlineData("LiveStockInColony", 3, "attack -1 0.6")]
    public void The_clip_follows_a_person_s_tool_and_one_play_lasts_one_interval(string type, int attackKind, string play)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature(type);
        rig.Set(creature, "atkIntervel", 1f);
        // Kind 0 stands for no tool, so the creature's field is left unset.
        if (attackKind > 0)
        {
            var tool = rig.New("Tool");
            rig.Set(tool, "atkType", attackKind);
            rig.Set(creature, "tool", tool);
        }
        var attack = CreatureRig.Bound<SMBAttack>(creature);
        attack.OnEnter(null!, default, 0);
        // Resetting must repeat the same clip at the same speed, hence two equal entries.
        attack.ResetAnimation();
        Assert.Equal([play, play], rig.Plays());
    }

    [Fact]
    public void A_half_second_clip_at_a_two_second_interval_plays_at_a_quarter_speed()
    {
        using var rig = new CreatureRig();
        var dog = rig.Creature("LiveStockInColony", "dog", CreatureArmatures.Dog());
        // The clip lasts 0.5 s, so 0.5 / 2 gives a speed of 0.25.
        rig.Set(dog, "atkIntervel", 2f);
        CreatureRig.Bound<SMBAttack>(dog).OnEnter(null!, default, 0);
        Assert.Equal(["attack -1 0.25"], rig.Plays());
        Assert.Equal(0.25f, CreatureRig.Armature(dog).Animation.Speed);
    }

    [Fact]
    public void Loops_and_attack_events_reach_the_callbacks_until_the_state_is_left()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        // The interval equals the clip's length, so it plays at speed 1 and the event times can be
        // read off directly.
        rig.Set(creature, "atkIntervel", 0.6f);
        var (animator, attack) = rig.Run<SMBAttack>(creature, "SMBAttack", "攻击");
        int loops = 0, hits = 0;
        attack.aniCompleteCallback = () => loops++;
        attack.attackCallback = () => hits++;
        rig.Ticks(100); // two seconds of a 0.6 s clip with its "attack" event at 0.25 s
        // Loops end at 0.6, 1.2 and 1.8 s, and hits fall at 0.25, 0.85 and 1.45 s; the next hit
        // would come at 2.05 s, just after the run.
        Assert.Equal(3, loops);
        Assert.Equal(3, hits);

        // Another clip's frame events ("hit") are not attacks.
        CreatureRig.Armature(creature).Animation.Play("fell");
        rig.Ticks(80);
        Assert.Equal(3, hits);

        animator.SetTrigger("leave");
        rig.Ticks(1);
        // Leaving the state must drop both callbacks and both listeners, or a later clip could
        // still trigger the old attack's handlers.
        Assert.Null(attack.aniCompleteCallback);
        Assert.Null(attack.attackCallback);
        var armature = CreatureRig.Armature(creature);
        Assert.False(armature.HasEventListener("loopComplete"));
        Assert.False(armature.HasEventListener("frameEvent"));
    }

    [Fact]
    public void An_attack_clip_the_skeleton_lacks_is_an_error_naming_it()
    {
        using var rig = new CreatureRig();
        // The type has to be "Role" for the tool to count; the dog skeleton then lacks the blade
        // clip that tool kind 2 asks for.
        var creature = rig.Creature("Role", "dog soldier", CreatureArmatures.Dog());
        rig.Set(creature, "atkIntervel", 1f);
        var blade = rig.New("Tool");
        rig.Set(blade, "atkType", 2);
        rig.Set(creature, "tool", blade);
        var error = Assert.Throws<InvalidOperationException>(() => CreatureRig.Bound<SMBAttack>(creature).OnEnter(null!, default, 0));
        Assert.Contains("has no clip 'attack_blade'", error.Message);
    }
}
