/*
 * Checks which calls the shared base SMBBase makes on a creature when a state is entered. Each
 * table row describes a creature, a state, a thing to work on, its work info and the working flag;
 * the test builds that situation, calls OnEnter on a bound ProbeState directly and compares the
 * whole trace in order. Make, which builds the creature, also serves the exit tests.
 */
namespace Meadowkin.Shell.Tests.States;

/// <summary>What every state asks of its creature on entering: skills, facing the work, hiding in it, "SendSMB".</summary>
public class EnterBookkeepingTests
{
    const string Skills = "CastSkill,BeginLearnSkill";
    const string Hide = "visible False,RecalculateTemperature";

    /// <summary>
    /// The rows pin these rules: skills are cast by a villager but not by an invader; livestock
    /// hides without the temperature call; 移动 sends SendSMB but hides nothing, and 走路 does neither;
    /// a working villager whose info has isEnter false turns to the building yet stays visible.
    /// </summary>
    [Theory]
    // creature, state, thing (none | building | kiosk | raw) at x (creature at 0), info (none | in | out), working
    [InlineData("villager", "砍伐", "building", 2f, "in", true, Skills + ",SetFacing RIGHT," + Hide + ",SendSMB")]
    [InlineData("villager", "砍伐", "building", -2f, "out", true, Skills + ",SetFacing LEFT,SendSMB")]
    [InlineData("villager", "砍伐", "building", 0f, "none", true, Skills + "," + Hide + ",SendSMB")]
    [InlineData("villager", "学习", "kiosk", 1f, "in", true, Skills + ",SetFacing RIGHT,EnterTeaKiosk," + Hide + ",SendSMB")]
    [InlineData("villager", "休息", "raw", 3f, "out", false, Skills + "," + Hide + ",SendSMB")]
    [InlineData("villager", "休息", "kiosk", 3f, "none", false, Skills + ",EnterTeaKiosk," + Hide + ",SendSMB")]
    [InlineData("villager", "移动", "building", 3f, "in", false, Skills + ",SendSMB")]
    [InlineData("villager", "走路", "building", 3f, "in", false, Skills)]
    [InlineData("villager", "休息", "none", 0f, "none", true, Skills + ",SendSMB")]
    [InlineData("invader", "攻击", "building", 2f, "in", true, "SendSMB")]
    [InlineData("invader", "走路", "building", 2f, "in", true, "")]
    [InlineData("livestock", "休息", "raw", 2f, "in", true, "visible False,SendSMB")]
    [InlineData("livestock", "移动", "raw", 2f, "in", true, "SendSMB")]
    [InlineData("livestock", "休息", "none", 0f, "none", false, "SendSMB")]
    [InlineData("creature", "休息", "building", 2f, "in", true, "SendSMB")]
    public void Entering_casts_skills_faces_and_hides_by_who_the_creature_is_and_what_it_works_on(
        string who, string state, string thing, float thingX, string info, bool working, string expected)
    {
        using var rig = new CreatureRig();
        var creature = Make(rig, who);
        rig.Set(creature, "working", working);
        var probe = CreatureRig.Bound<ProbeState>(creature);
        probe.stateName = state;
        if (thing != "none")
        {
            var work = rig.Thing(thing == "raw" ? "Raw" : "Building", "work", thingX);
            // The value 8 is what brings the EnterTeaKiosk call into the trace; the script type
            // stays Building.
            if (thing == "kiosk") rig.Set(work, "specialLogic", 8);
            probe.thing = work;
        }
        if (info != "none")
        {
            var workInfo = rig.New("WorkInfo");
            rig.Set(workInfo, "isEnter", info == "in");
            probe.info = workInfo;
        }
        // Drops whatever the setup traced, so that the comparison covers OnEnter alone.
        rig.Calls.Clear();

        probe.OnEnter(null!, default, 0);

        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), rig.Calls);
        // The clip arguments carry the probe's actionName, yet no row expects a SetAnimation call:
        // the base enter does not start the clip.
        Assert.Equal("idle", probe.SetAnimationParams[0]);
    }

    internal static ScriptBehaviour Make(CreatureRig rig, string who)
    {
        // Villager and invader share the script type Role and differ only in the identity set
        // below.
        var creature = rig.Creature(who switch { "livestock" => "LiveStockInColony", "creature" => "Creature", _ => "Role" }, who);
        if (who == "invader") rig.Set(creature, "identity", (int)ROLE_IDENTITY.INVADER);
        return creature;
    }
}
