/*
 * Checks how SMBBase.Exit lets go of a state's work and when it brings an invisible creature back
 * into view. Arrange builds a common Scene of creature, state, building, tool and work info; each
 * scenario name then selects a few changes to it in a switch, Exit is called directly, and the
 * trace, the log lines and the state's remaining fields are compared. The trace is cleared after
 * the setup, so a scenario must make its changes before that point. The last two tests go through
 * the animator hooks instead.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.States;

/// <summary>
/// Leaving a state: coming out of a building, remembering the work for after sleep or war, and releasing
/// it (tool, worker, skills) unless the next state goes on with it. A villager fells at the building "work"
/// holding a plain tool, unless the case says otherwise.
/// </summary>
public class ExitBookkeepingTests
{
    /// <summary>
    /// The calls that end each release of work, in this order, whether or not the tool and the
    /// worker were released before them.
    /// </summary>
    const string Release = "StopCastSkill work,EndLearnSkill,RemoveSelfWorkBuff";
    /// <summary>
    /// The log lines worth comparing, others being ignored. The number tells the way the exit took:
    /// 1 when the creature goes to its defence post, 3 when a named next state is to take the work
    /// over, 2 in the remaining releases.
    /// </summary>
    static readonly HashSet<string> Lines = ["Work - 1", "Work - 2", "Work - 3", "Hostrun - sameExitData Isnt Null", "Hostrun - GiveBackTool"];

    /// <summary>
    /// Holds one arranged situation, plus the two arguments of Exit, which a scenario may change
    /// before the call.
    /// </summary>
    sealed class Scene(CreatureRig rig, ScriptBehaviour creature, ProbeState state, ScriptBehaviour work, object tool, object info)
    {
        public CreatureRig Rig => rig;
        public ScriptBehaviour Creature => creature;
        public ProbeState State => state;
        public ScriptBehaviour Work => work;
        public object Tool => tool;
        public object Info => info;
        public SMBBase.SMBData? Same;
        public bool IsNextSleep;

        /// <summary>
        /// Makes a second state on the same creature. With sameWork it shares the very thing and
        /// info objects of the scene, as the exit has to recognise work that goes on; it gets no
        /// tool either way.
        /// </summary>
        public ProbeState Other(string name, bool sameWork)
        {
            var other = CreatureRig.Bound<ProbeState>(creature);
            other.stateName = name;
            if (sameWork)
            {
                other.thing = work;
                other.info = info;
            }
            return other;
        }
    }

    static Scene Arrange(CreatureRig rig, string who = "villager")
    {
        var creature = EnterBookkeepingTests.Make(rig, who);
        var state = CreatureRig.Bound<ProbeState>(creature);
        state.stateName = "砍伐";
        var work = rig.Thing("Building", "work", 2);
        var tool = rig.New("Tool");
        var info = rig.New("WorkInfo");
        rig.Set(info, "isEnter", true);
        // Creature and state refer to the same tool object; a release gives the tool back only
        // while this holds.
        rig.Set(creature, "tool", tool);
        state.thing = work;
        state.tool = tool;
        state.info = info;
        return new Scene(rig, creature, state, work, tool, info);
    }

    /// <summary>
    /// RemoveWorker gets False where the work is remembered or handed on, and True where it is
    /// given up. The last column tells whether the state still holds its thing, tool and info
    /// afterwards, which is so only when the state itself was remembered as previousSMB.
    /// </summary>
    [Theory]
    [InlineData("sleep", "previousSMB 砍伐,GiveBackTool,RemoveWorker False," + Release, "Work - 2,Hostrun - GiveBackTool", true)]
    [InlineData("leave", "GiveBackTool,RemoveWorker True," + Release, "Work - 2,Hostrun - GiveBackTool", false)]
    [InlineData("war with a weapon", "previousSMB 砍伐,RemoveWorker False," + Release, "Work - 2", true)]
    [InlineData("war with a plain tool", "previousSMB 砍伐,GiveBackTool,RemoveWorker False," + Release, "Work - 2,Hostrun - GiveBackTool", true)]
    [InlineData("sleep with another previous state", "GiveBackTool,RemoveWorker True," + Release, "Work - 2,Hostrun - GiveBackTool", false)]
    [InlineData("same work given", Release, "Work - 2,Hostrun - sameExitData Isnt Null", false)]
    [InlineData("other work given", "GiveBackTool,RemoveWorker True," + Release, "Work - 2,Hostrun - sameExitData Isnt Null,Hostrun - GiveBackTool", false)]
    [InlineData("auto-gathered thing", Release, "Work - 2", false)]
    [InlineData("auto-gathered thing of the current state", Release, "Work - 2", false)]
    [InlineData("current state goes on", Release, "Work - 2", false)]
    [InlineData("current state leads here", Release, "Work - 2", false)]
    [InlineData("tool not held", "RemoveWorker True," + Release, "Work - 2", false)]
    [InlineData("defence", "previousSMB none,GiveBackTool,RemoveWorker True," + Release, "Work - 1,Hostrun - GiveBackTool", false)]
    [InlineData("work resumes in the named state", "previousSMB 挖矿,GiveBackTool,RemoveWorker False," + Release, "Work - 3,Hostrun - GiveBackTool", false)]
    [InlineData("named state missing", "previousSMB none,GiveBackTool,RemoveWorker True," + Release, "Work - 3,Hostrun - GiveBackTool", false)]
    [InlineData("no work ahead", "", "", false)]
    [InlineData("named state already current", "", "", false)]
    [InlineData("the work state", "", "", false)]
    public void Leaving_a_state_keeps_or_releases_its_work(string scenario, string calls, string lines, bool kept)
    {
        using var rig = new CreatureRig();
        var s = Arrange(rig);
        rig.Set(s.Creature, "working", true);
        switch (scenario)
        {
            case "sleep": s.IsNextSleep = true; break;
            case "war with a weapon":
                SetWar(rig, true);
                // A weapon stays in hand for war, so this row expects no GiveBackTool, unlike the
                // plain tool below.
                rig.Set(s.Tool, "isWeapon", true);
                break;
            case "war with a plain tool": SetWar(rig, true); break;
            case "sleep with another previous state":
                s.IsNextSleep = true;
                // A previous state that is already remembered is not overwritten: the work is then
                // released for good, as on a plain leave.
                rig.Set(s.Creature, "previousSMB", s.Other("挖矿", false));
                break;
            case "same work given": s.Same = new SMBBase.SMBData { thing = s.Work, info = s.Info }; break;
            // The thing is the same but the info is a new object, which is enough to count as
            // different work: tool and worker are released.
            case "other work given": s.Same = new SMBBase.SMBData { thing = s.Work, info = rig.New("WorkInfo") }; break;
            case "auto-gathered thing":
                // The thing's rawID stands in the data centre's autoGathered list, and for such a
                // thing neither the tool nor the worker is released.
                rig.Set(s.Work, "rawID", 7);
                ((List<object>)rig.Get(Singleton.dataCenter!, "autoGathered")!).Add(7);
                break;
            case "auto-gathered thing of the current state":
                var field = rig.Thing("Raw", "field", 4);
                // Here the work being left is not in the list; the thing of the current state is,
                // and that has the same effect. The key is a string this time, where the case
                // above uses a number.
                rig.Set(field, "rawID", "herbs");
                ((List<object>)rig.Get(Singleton.dataCenter!, "autoGathered")!).Add("herbs");
                var gathering = s.Other("采药", false);
                gathering.thing = field;
                rig.Set(s.Creature, "currSMB", gathering);
                break;
            // The current state has the same name and the same work as the one being left, so tool
            // and worker stay with it.
            case "current state goes on": rig.Set(s.Creature, "currSMB", s.Other("砍伐", true)); break;
            case "current state leads here":
                var leading = s.Other("移动", true);
                // The current state has another name, but its nextSMBName points back to 砍伐 with
                // the same work, so the work counts as going on.
                leading.nextSMBName = "砍伐";
                rig.Set(s.Creature, "currSMB", leading);
                break;
            // The creature holds another tool than the state's, so nothing is given back, while
            // the worker is still removed.
            case "tool not held": rig.Set(s.Creature, "tool", rig.New("Tool")); break;
            case "defence":
                rig.Set(s.Creature, "working", false);
                rig.Set(s.Creature, "next", "进驻");
                // The remembered state is the defence post the creature is heading for; the row
                // expects it to be forgotten ("previousSMB none").
                rig.Set(s.Creature, "previousSMB", s.Other("进驻", false));
                break;
            case "work resumes in the named state":
            case "named state missing":
                rig.Set(s.Creature, "working", false);
                rig.Set(s.Creature, "toWork", true);
                // With working off and toWork on, the work passes to the state of this name. That
                // comes before sleep: although IsNextSleep is set, 挖矿 is remembered and not 砍伐.
                s.State.nextSMBName = "挖矿";
                s.IsNextSleep = true;
                // The missing case differs only in this entry. Without it there is nobody to take
                // the work, so the exit remembers none and removes the worker with True.
                if (scenario == "work resumes in the named state")
                    ((Dictionary<string, SMBBase>)rig.Get(s.Creature, "states")!)["挖矿"] = s.Other("挖矿", false);
                break;
            case "no work ahead": rig.Set(s.Creature, "working", false); break;
            case "named state already current":
                rig.Set(s.Creature, "working", false);
                rig.Set(s.Creature, "toWork", true);
                // The named state is already the current one, so the exit calls nothing, though it
                // still clears the state's own fields.
                rig.Set(s.Creature, "current", "挖矿");
                s.State.nextSMBName = "挖矿";
                break;
            case "the work state": s.State.stateName = "work"; break;
        }
        rig.Calls.Clear();
        using var log = Log.Capture();

        s.State.Exit(s.Same, s.IsNextSleep);

        Assert.Equal(Split(calls), rig.Calls);
        Assert.Equal(Split(lines), log.Messages.Where(Lines.Contains));
        Assert.Equal(kept, s.State.thing != null);
        Assert.Equal(kept, s.State.tool != null);
        Assert.Equal(kept, s.State.info != null);
        // The name of the next state is used up by each exit, even by one that calls nothing or
        // keeps its work.
        Assert.Equal("", s.State.nextSMBName);
        if (scenario == "work resumes in the named state")
        {
            // The receiving state must get the same objects, not equal ones, since the exit
            // compares tool and work with what the creature holds.
            var resumed = ((Dictionary<string, SMBBase>)rig.Get(s.Creature, "states")!)["挖矿"];
            Assert.Same(s.Work, resumed.thing);
            Assert.Same(s.Tool, resumed.tool);
            Assert.Same(s.Info, resumed.info);
        }
    }

    [Theory]
    // An invisible villager comes out of its building unless it heads for exploring or a station, or stays at its current thing.
    [InlineData("villager", "to explore", "")]
    [InlineData("villager", "to a station", "")]
    [InlineData("villager", "stays inside", "")]
    [InlineData("villager", "stays without a current state", "")]
    [InlineData("villager", "current state works outside", "visible True,RecalculateTemperature")]
    [InlineData("villager", "other thing is current", "visible True,RecalculateTemperature")]
    [InlineData("villager", "leaves a tea kiosk", "ExitTeaKiosk 42,visible True,RecalculateTemperature")]
    [InlineData("villager", "stays in a tea kiosk", "")]
    [InlineData("invader", "other thing is current", "")]
    [InlineData("livestock", "other thing is current", "visible True")]
    [InlineData("livestock", "stays inside", "")]
    [InlineData("livestock", "next work has no thing", "visible True")]
    public void An_invisible_creature_comes_out_unless_it_stays(string who, string scenario, string calls)
    {
        using var rig = new CreatureRig();
        var s = Arrange(rig, who);
        // Coming out is only considered for a creature that is not visible, so each row starts
        // from a hidden one.
        rig.Set(s.Creature, "visible", false);
        var elsewhere = rig.Thing("Building", "elsewhere", 5);
        rig.Set(s.Creature, "currThing", s.Work);
        // The base case is staying: the creature's current thing is the work, and its current
        // state shares the info whose isEnter is true. Each scenario but "stays inside" changes
        // something about it.
        var inside = s.Other("砍伐", true);
        rig.Set(s.Creature, "currSMB", inside);
        switch (scenario)
        {
            case "to explore": rig.Set(s.Creature, "next", "探索"); break;
            case "to a station": rig.Set(s.Creature, "next", "驻扎"); break;
            case "stays without a current state": rig.Set(s.Creature, "currSMB", null); break;
            case "current state works outside":
                // This info never gets isEnter set, so the current state works at the building
                // without being inside it, and the villager has to appear.
                var outside = rig.New("WorkInfo");
                inside.info = outside;
                break;
            case "other thing is current": rig.Set(s.Creature, "currThing", elsewhere); break;
            case "leaves a tea kiosk":
            case "stays in a tea kiosk":
                rig.Set(s.Work, "specialLogic", 8);
                // The uid is the argument expected in "ExitTeaKiosk 42".
                rig.Set(s.Work, "uid", 42);
                if (scenario == "leaves a tea kiosk") rig.Set(s.Creature, "currThing", elsewhere);
                break;
            // Given data with a null thing overrides the current thing: livestock comes out
            // although currThing is still the building.
            case "next work has no thing": s.Same = new SMBBase.SMBData(); break;
        }
        rig.Calls.Clear();

        s.State.Exit(s.Same, false);

        Assert.Equal(Split(calls), rig.Calls);
    }

    [Fact]
    public void Exit_on_the_animator_leaves_it_to_the_creature_while_the_creature_still_counts_the_state_as_current()
    {
        using var rig = new CreatureRig();
        var s = Arrange(rig);
        // OnExit runs the release only once the creature has moved on to another state; until then
        // the work must survive, because the creature calls Exit itself.
        rig.Set(s.Creature, "currSMB", s.State);
        rig.Calls.Clear();
        s.State.OnExit(null!, default, 0);
        Assert.Equal(["SetPlayDirt"], rig.Calls);
        Assert.Same(s.Work, s.State.thing);
    }

    [Fact]
    public void A_missing_member_the_bookkeeping_reads_is_an_error_that_names_it()
    {
        using var rig = new CreatureRig();
        // A Building script has no identity to read, so the first lookup of the enter bookkeeping
        // must fail with the member's name instead of passing null on.
        var creature = rig.Creature("Building", "not a creature");
        var state = CreatureRig.Bound<ProbeState>(creature);
        var error = Assert.Throws<InvalidOperationException>(() => state.OnEnter(null!, default, 0));
        Assert.Contains("\"get_identity\" gave null", error.Message);
    }

    static void SetWar(CreatureRig rig, bool atWar) => rig.Set(Singleton.dataCenter!, "isAtWar", atWar);

    /// <summary>
    /// Splitting an empty string would give one empty entry, which would not equal an empty trace.
    /// </summary>
    static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');
}
