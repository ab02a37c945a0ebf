/*
 * Records what action states ask of creatures and things, so tests can compare the calls. Tests
 * set fields such as current and toWork, and queries like CheckCurrAndNextState answer from them,
 * while calls with an effect append a text line to the shared list StateTrace.trace, in call
 * order. SetAnimation and the setters of visible and previousSMB also act, besides adding their
 * line. OnCreate has to run before a creature is used, because it makes the states dictionary and
 * sets the starting values.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using BehaviourTree;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>What the action states asked of creatures and things, in order, across all of them.</summary>
public static class StateTrace
{
    /// <summary>
    /// Static and not cleared here, so a test that compares the whole list must empty it first.
    /// </summary>
    public static List<string> trace = new List<string>();

    public static void Add(string call) => trace.Add(call);

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" where the system would write a comma, so expected lines
    /// match on any machine.
    /// </summary>
    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A work thing as the action states see it; answers are fields the tests set.</summary>
public partial class Thing
{
    public int specialLogic { get; set; }
    public object uid { get; set; }
    public object rawID { get; set; }
    public int id { get; set; }
    public Transform aimTrans { get; set; }
    public Vector3 rolePos;
    public float spotRadius;

    public Vector3 GetRolePos(ScriptBehaviour who) => rolePos;
    public float GetPosSpotRadius(ScriptBehaviour who) => spotRadius;
    /// <summary>
    /// Only giveUp reaches the line, as in "RemoveWorker True"; the worker is left out.
    /// </summary>
    public void RemoveWorker(ScriptBehaviour worker, bool giveUp) => StateTrace.Add("RemoveWorker " + giveUp);
}

/// <summary>A tool a creature holds.</summary>
public class Tool
{
    public bool isWeapon { get; set; }
    public int atkType { get; set; }
}

/// <summary>The work info of a state; only "isEnter" is read natively.</summary>
public class WorkInfo
{
    public bool isEnter;
}

/// <summary>
/// The creature contract of the action states. "CheckCurrAndNextState" answers from <see cref="current"/>,
/// <see cref="next"/>, <see cref="working"/> and <see cref="toWork"/>; "SetAnimation" plays the clip on the
/// creature's armature. Calls that change something are traced; plain reads are not.
/// </summary>
public partial class Creature
{
    public string current;
    public string next;
    public bool working;
    public bool toWork;
    public bool visible
    {
        get => m_visible;
        set
        {
            // Traced before the value is stored, and also when the value does not change.
            StateTrace.Add("visible " + value);
            m_visible = value;
        }
    }
    public ROLE_IDENTITY identity { get; set; }
    public SMBBase currSMB { get; set; }
    public ScriptBehaviour currThing { get; set; }
    public object tool { get; set; }
    public Dictionary<string, SMBBase> states;
    public float atkIntervel { get; set; }
    public bool isMoving { get; set; }
    public bool isFindPathFailed { get; set; }
    public bool isDestroyWhenDie { get; set; }
    public Root constitutionRule { get; set; }
    public Root intellectRule { get; set; }

    SMBBase m_previousSMB;
    bool m_visible;

    protected override void OnCreate()
    {
        // Made here since components skip their constructors; without it FindSMB would fail on a
        // null dictionary.
        states = new Dictionary<string, SMBBase>();
        // Writes the backing field, because the property would add a "visible True" line for mere
        // creation.
        m_visible = true;
        identity = ROLE_IDENTITY.VILLAGER;
        current = "";
        next = "";
        SetTaskDefaults();
    }

    public Armature armatureComponent => SceneObject.GetComponent<Armature>();

    public bool CheckCurrAndNextState(string name, bool flag, SMBBase asking)
    {
        // The name "work" is answered by the two booleans and not compared with current or next:
        // ("work", false) gives toWork, while ("idle", true) tests whether current is "idle".
        if (name == "work") return flag ? working : toWork;
        return flag ? name == current : name == next;
    }

    public void SetAnimation(string action, int playTimes, float speed)
    {
        // The trace keeps the speed as passed, so NaN shows as "NaN" although the clip then plays
        // at 1. Without an armature the line is still added and nothing plays.
        StateTrace.Add($"SetAnimation {action} {playTimes} {StateTrace.Text(speed)}");
        armatureComponent?.Animation.Play(action, playTimes, float.IsNaN(speed) ? 1f : speed);
    }

    public SMBBase previousSMB
    {
        get => m_previousSMB;
        set
        {
            StateTrace.Add("previousSMB " + (value == null ? "none" : value.name));
            m_previousSMB = value;
        }
    }


    /// <summary>
    /// Gives null for a name that is not in states; a null name throws.
    /// </summary>
    public SMBBase FindSMB(string name) => states.TryGetValue(name, out var state) ? state : null;

    public void CastSkill() => StateTrace.Add("CastSkill");
    public void BeginLearnSkill() => StateTrace.Add("BeginLearnSkill");
    public void StopCastSkill(ScriptBehaviour thing) => StateTrace.Add("StopCastSkill " + (thing == null ? "none" : thing.SceneObject.Name));
    public void EndLearnSkill() => StateTrace.Add("EndLearnSkill");
    public void RemoveSelfWorkBuff() => StateTrace.Add("RemoveSelfWorkBuff");
    public void SetFacing(FACING facing) => StateTrace.Add("SetFacing " + facing);
    public void EnterTeaKiosk() => StateTrace.Add("EnterTeaKiosk");
    public void ExitTeaKiosk(object uid) => StateTrace.Add("ExitTeaKiosk " + uid);
    public void RecalculateTemperature() => StateTrace.Add("RecalculateTemperature");
    public void SendSMB() => StateTrace.Add("SendSMB");
    public void SetPlayDirt() => StateTrace.Add("SetPlayDirt");
    public void GiveBackTool() => StateTrace.Add("GiveBackTool");
    public void UpdateFacing() => StateTrace.Add("UpdateFacing");
    public void UpdateOrderInlayer() => StateTrace.Add("UpdateOrderInlayer");
    public void UpdateColliderZ() => StateTrace.Add("UpdateColliderZ");
    public void UpdatePettyAction() => StateTrace.Add("UpdatePettyAction");
    public void ResetEffect() => StateTrace.Add("ResetEffect");
    public void SetSleepText(bool show) => StateTrace.Add("SetSleepText " + show);
    public void ShowCircle(bool show) => StateTrace.Add("ShowCircle " + show);

    public void SetDestination(Vector3 target, object none) =>
        StateTrace.Add($"SetDestination {StateTrace.Text(target.X)},{StateTrace.Text(target.Y)}");

    /// <summary>
    /// Z is dropped and info shrinks to set or none. Position (1.5, 2, 9), state "idle", null info
    /// and thing, filter 0 and force true give "TransitionTo idle 1.5,2 info=none thing=none
    /// filter=0 True".
    /// </summary>
    public void TransitionTo(Vector3 position, string state, object info, ScriptBehaviour thing, int filter, bool force) =>
        StateTrace.Add($"TransitionTo {state} {StateTrace.Text(position.X)},{StateTrace.Text(position.Y)} info={(info == null ? "none" : "set")} thing={(thing == null ? "none" : thing.SceneObject.Name)} filter={filter} {force}");
}
