/*
 * Checks how a collecting state chains its two clips: each "complete" event of the skeleton makes
 * the state request the next play, and m_count decides which clip that is. A test builds a
 * CreatureRig, puts one creature into the state through Run and advances frames. The requests are
 * then read back from the rig's trace, so the tests compare what was asked of the creature, in
 * order.
 */
namespace Meadowkin.Shell.Tests.States;

/// <summary>The collecting cycle, driven by the skeleton's "complete" events of the real generated clips.</summary>
public class CollectingStateTests
{
    const string One = "collect1 1 NaN", Two = "collect2 1 NaN";

    public static TheoryData<string, string> Collecting => new()
    {
        { "SMBCollect", "收集" }, { "SMBCutGrass", "割草" }, { "SMBGather", "采集" },
        { "SMBGatherHerbs", "采药" }, { "SMBMineEarth", "掘泥" },
    };

    /// <summary>Ticks until <paramref name="plays"/> clips were requested (at most a minute of frames).</summary>
    static void TickUntil(CreatureRig rig, int plays)
    {
        // The frame cap makes a stalled cycle end in a failed comparison instead of an endless
        // loop.
        for (int i = 0; i < 3000 && rig.Plays().Length < plays; i++) rig.Ticks(1);
    }

    [Theory]
    [MemberData(nameof(Collecting))]
    public void Clip_one_plays_six_times_after_entering_then_clip_two_then_five_between_each(string behaviour, string stateName)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var (_, state) = rig.Run<CollectingState>(creature, behaviour, stateName);
        TickUntil(rig, 14);
        Assert.Equal([One, One, One, One, One, One, Two, One, One, One, One, One, Two, One], rig.Plays().Take(14));
        // The end of clip two already counts towards the next round: it leaves the count at 1, so
        // five ends of clip one bring it to six and clip two is due again.
        Assert.Equal(1, state.m_count);
    }

    [Fact]
    public void Leaving_before_any_play_ends_never_plays_clip_two_and_stops_the_cycle()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var (animator, state) = rig.Run<CollectingState>(creature, "SMBGather", "采集");
        rig.Ticks(5);
        // No play has ended yet, so a count set by hand is needed to show that leaving clears it.
        state.m_count = 3;
        animator.SetTrigger("leave");
        rig.Ticks(1);
        Assert.Equal(0, state.m_count);
        rig.Ticks(200);
        Assert.Equal([One], rig.Plays());
        Assert.False(CreatureRig.Armature(creature).HasEventListener("complete"));
    }

    [Fact]
    public void Restarting_the_clip_keeps_the_count_and_one_handler()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var (_, state) = rig.Run<CollectingState>(creature, "SMBCutGrass", "割草");
        TickUntil(rig, 4);
        // Four requests mean three ended plays. The two restarts add requests five and six without
        // counting, so the seventh follows one more end and the count is 4.
        state.ResetAnimation();
        state.ResetAnimation();
        Assert.Equal(3, state.m_count);
        TickUntil(rig, 7);
        rig.Ticks(1);
        // A second handler would have counted twice per play and played clip two already.
        Assert.Equal([One, One, One, One, One, One, One], rig.Plays());
        Assert.Equal(4, state.m_count);
    }

    [Fact]
    public void Without_a_skeleton_only_the_first_play_is_asked_for()
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature(skeleton: false);
        rig.Run<CollectingState>(creature, "SMBCollect", "收集");
        rig.Ticks(100);
        Assert.Equal([One], rig.Plays());
    }
}
