/*
 * Runs the dying, sleeping, working and resting states on fixture creatures and checks the effect
 * each has besides its clip. Most tests let an animator drive the state through CreatureRig.Run
 * and count frames of 0.02 s; the sleep test binds the state without an animator and calls its
 * hooks itself. Results are read from the rig's trace, the scene object or a list that the rule
 * trees write to.
 */
using BehaviourTree;
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.States;

/// <summary>Dying, sleeping, working and resting: what each does beyond its clip.</summary>
public class EndStateTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dead_creature_is_destroyed_or_hidden_once_the_clip_ends(bool destroy)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Set(creature, "isDestroyWhenDie", destroy);
        rig.Run<SMBDie>(creature, "SMBDie", "死亡");
        rig.Ticks(30); // the clip lasts 0.8 s
        Assert.False(creature.SceneObject.IsDestroyed);
        Assert.DoesNotContain("visible False", rig.Calls);
        // Fifty frames in all make 1.0 s, past the clip's 0.8 s; the thirty before made only 0.6
        // s.
        rig.Ticks(20);
        Assert.Equal(destroy, creature.SceneObject.IsDestroyed);
        Assert.Equal(destroy ? 0 : 1, rig.Calls.Count(c => c == "visible False"));
        if (!destroy) Assert.False(CreatureRig.Armature(creature).HasEventListener("complete"));
    }

    [Theory]
    [InlineData("Role", "SendSMB|SetAnimation sleep -1 NaN|SetSleepText True|ShowCircle False", "SetSleepText False|ShowCircle True")]
    [InlineData("LiveStockInColony", "SendSMB|SetAnimation sleep -1 NaN|SetSleepText True", "SetSleepText False")]
    public void Sleep_shows_the_marker_and_hides_a_person_s_circle_until_it_ends(string type, string enter, string exit)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature(type);
        var sleep = CreatureRig.Bound<SMBSleep>(creature);
        sleep.OnEnter(null!, default, 0);
        // A Role also traces its skill calls on entering; they are filtered out because this test
        // is about the marker and the circle.
        Assert.Equal(enter.Split('|'), rig.TakeCalls().Where(c => c is not ("CastSkill" or "BeginLearnSkill")));
        sleep.ResetAnimation();
        // Replaying repeats the clip and the marker calls but not SendSMB, the first expected
        // entry.
        Assert.Equal(enter.Split('|')[1..], rig.TakeCalls());
        // The creature still counts the state as current, so OnExit traces just SetPlayDirt and
        // the undoing of the marker.
        rig.Set(creature, "currSMB", sleep);
        sleep.OnExit(null!, default, 0);
        Assert.Equal(["SetPlayDirt", .. exit.Split('|')], rig.TakeCalls());
    }

    [Theory]
    [InlineData("Role", "constitution|intellect")]
    [InlineData("LiveStockInColony", "")]
    public void Working_ticks_a_person_s_constitution_rules_before_its_intellect_rules(string type, string ticks)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature(type);
        var ticked = new List<string>();
        rig.Set(creature, "constitutionRule", BT.Root().OpenBranch(BT.Call(() => ticked.Add("constitution"))));
        rig.Set(creature, "intellectRule", BT.Root().OpenBranch(BT.Call(() => ticked.Add("intellect"))));
        rig.Set(creature, "working", true);
        var (_, work) = rig.Run<SMBWork>(creature, "SMBWork", "work");
        rig.Ticks(1);
        Assert.Empty(rig.Calls); // no enter bookkeeping at all
        Assert.Empty(ticked); // the first steady frame only posts the enter
        rig.Ticks(2);
        string[] once = ticks.Length == 0 ? [] : ticks.Split('|');
        // Two steady frames run the pair twice: constitution, intellect, constitution, intellect
        // for a Role. Livestock runs neither, although both rules are set on it.
        Assert.Equal([.. once, .. once], ticked);
        rig.Set(creature, "intellectRule", null);
        ticked.Clear();
        work.OnNoTransitionUpdate(null!, default, 0);
        // A null intellect rule is skipped and the constitution rule still runs.
        Assert.Equal(once.Take(1), ticked);
    }

    [Fact]
    public void Resting_lets_the_creature_pick_a_petty_action_on_each_steady_frame()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        rig.Run<SMBRest>(creature, "SMBRest", "休息");
        rig.Ticks(4);
        // The first of the four frames only posts the enter, which leaves three steady ones.
        Assert.Equal(3, rig.Calls.Count(c => c == "UpdatePettyAction"));
    }
}
