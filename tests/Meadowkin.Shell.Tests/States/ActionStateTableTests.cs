/*
 * Checks the table of action states from both sides: entering a behaviour gives the expected state
 * name and clip, and the registry matches the names declared in `SMBName`. `CreatureRig` supplies
 * the creatures, runs a behaviour in an animator and records each play as text, with the clip name
 * first and the speed last. The building state gets its own test because its clip depends on the
 * thing being worked on.
 */
using Meadowkin.Platform;

namespace Meadowkin.Shell.Tests.States;

/// <summary>Every action state, named by a controller asset, answers its state name and plays its clip on entering.</summary>
public class ActionStateTableTests
{
    /// <summary>
    /// An empty third value means that entering the state must play nothing. A new state needs a
    /// row here as well as a name and a registration, since the registration test below does not
    /// check clips.
    /// </summary>
    [Theory]
    [InlineData("SMBRest", "休息", "idle 1 NaN")]
    [InlineData("SMBRelax", "休憩", "")]
    [InlineData("SMBMove", "移动", "run -1 1.5")]
    [InlineData("SMBSleep", "睡觉", "sleep -1 NaN")]
    [InlineData("SMBAttack", "攻击", "attack -1 0.6")]
    [InlineData("SMBWalk", "走路", "walk -1 1.5")]
    [InlineData("SMBDie", "死亡", "die 1 NaN")]
    [InlineData("SMBCutGrass", "割草", "collect1 1 NaN")]
    [InlineData("SMBFell", "砍伐", "fell -1 NaN")]
    [InlineData("SMBMine", "挖矿", "mine -1 NaN")]
    [InlineData("SMBGatherHerbs", "采药", "collect1 1 NaN")]
    [InlineData("SMBSalt", "打卤", "collect -1 NaN")]
    [InlineData("SMBGather", "采集", "collect1 1 NaN")]
    [InlineData("SMBSericulture", "养蚕", "collect -1 NaN")]
    [InlineData("SMBMineEarth", "掘泥", "collect1 1 NaN")]
    [InlineData("SMBCollect", "收集", "collect1 1 NaN")]
    [InlineData("SMBExplore", "探险", "")]
    [InlineData("SMBExploreOut", "探索", "")]
    [InlineData("SMBFish", "捕鱼", "collect -1 NaN")]
    [InlineData("SMBFarm", "农活", "plough -1 NaN")]
    [InlineData("SMBBuild", "建造", "build -1 1.5")]
    [InlineData("SMBTeach", "授课", "idle 1 NaN")]
    [InlineData("SMBStudy", "学习", "idle 1 NaN")]
    [InlineData("SMBResearch", "研读", "idle 1 NaN")]
    [InlineData("SMBResearchSub", "陪读", "idle 1 NaN")]
    [InlineData("SMBEnterDefence", "进驻", "idle -1 NaN")]
    [InlineData("SMBRoll", "翻滚", "翻转1 1 NaN")]
    [InlineData("SMBBark", "吠叫", "吠叫1 1 NaN")]
    [InlineData("SMBStationed", "驻扎", "")]
    [InlineData("SMBWork", "work", "")]
    public void Each_state_has_its_name_and_plays_its_clip_on_entering(string behaviour, string stateName, string play)
    {
        using var rig = new CreatureRig();
        // The clips for rolling and barking are tried on the dog skeleton; the other states use
        // the rig's default one.
        bool pet = behaviour is "SMBRoll" or "SMBBark";
        var creature = rig.Creature(pet ? "LiveStockInColony" : "Role", pet ? "dog" : "villager", pet ? CreatureArmatures.Dog() : null);
        // The attack speed is the clip's length divided by this interval, so the 0.6 s attack clip
        // gives 0.6 in its row. The interval has to be set before the state is entered.
        rig.Set(creature, "atkIntervel", 1f);
        var (_, state) = rig.Run<SMBBase>(creature, behaviour, stateName);
        rig.Ticks(1);
        Assert.Equal(stateName, state.name);
        Assert.Equal(play.Length == 0 ? [] : [play], rig.Plays());
        // Only the working state skips the shared enter bookkeeping; walking alone does not tell the script side.
        Assert.Equal(behaviour is not ("SMBWork" or "SMBWalk"), rig.Calls.Contains("SendSMB"));
        // The recorded text starts with the clip name, which must also be what the skeleton really
        // played last.
        if (play.Length > 0)
            Assert.Equal(play.Split(' ')[0], CreatureRig.Armature(creature).Animation.LastAnimationName);
    }

    [Fact]
    public void Every_state_name_has_its_behaviour_registered_once()
    {
        var registry = new Meadowkin.Engine.StateBehaviourRegistry();
        ActionStates.RegisterTypes(registry);
        // The names are read from the constants by reflection, so a newly added constant joins the
        // check by itself.
        var names = typeof(SMBName).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // An instance is created from every registration to read its name. The result stays a
        // list, so a name registered twice is not hidden.
        var registered = registry.Names.Select(n =>
        {
            Assert.True(registry.TryGet(n, out _, out var create));
            return ((SMBBase)create()).name;
        }).ToList();
        // The set drops repeated values, so this count also fails if two constants share one text.
        Assert.Equal(30, names.Count);
        // Comparing the sorted lists catches a name without a behaviour, a behaviour without a
        // name, and a duplicate.
        Assert.Equal(names.Order(), registered.Order());
    }

    /// <summary>
    /// Both the type and the kind decide: 2008 ploughs as a "Building" but builds as a "Raw", and
    /// with no thing at all the state builds.
    /// </summary>
    [Theory]
    [InlineData("Building", 2001, "plough")]
    [InlineData("Building", 2008, "plough")]
    [InlineData("Building", 2012, "plough")]
    [InlineData("Building", 2002, "build")]
    [InlineData("Raw", 2008, "build")]
    [InlineData("none", 0, "build")]
    public void Building_ploughs_at_the_field_buildings_and_builds_elsewhere(string thing, int kind, string clip)
    {
        using var rig = new CreatureRig();
        var creature = rig.Creature();
        var state = CreatureRig.Bound<SMBBuild>(creature);
        if (thing != "none")
        {
            var work = rig.Thing(thing);
            rig.Set(work, "id", kind);
            state.thing = work;
        }
        // The state is entered by hand with a null animator, so the test covers the choice of clip
        // apart from any transitions.
        state.OnEnter(null!, default, 0);
        Assert.Equal([clip + " -1 1.5"], rig.Plays());
        state.thing = null;
        // Entering again without the thing must fall back to building, which shows the clip is
        // chosen anew on entry and not remembered.
        state.OnEnter(null!, default, 0);
        Assert.Equal("build -1 1.5", rig.Plays()[^1]);
    }
}
