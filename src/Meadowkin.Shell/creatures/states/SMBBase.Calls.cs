using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

// Calls into the creature, thing and tool script objects by member name, and reading their answers.
public partial class SMBBase
{
    protected const string SetAnimation = "SetAnimation";
    protected const string CheckCurrAndNextState = "CheckCurrAndNextState";
    const int TeaKiosk = 8;

    /// <summary>True once <see cref="Init"/> gave a creature that still exists.</summary>
    protected bool HasCreature => EngineObject.IsAlive(m_creature);

    protected static bool Exists(object? value) => EngineObject.IsAlive(value);

    // The handles of what a state asks on every change of state, resolved once per creature object, and the
    // box its position travels in to "TransitionTo" (see TransitionTo).
    MemberCall _identity = new("get_identity", 0);
    MemberCall _transitionTo = new("TransitionTo", 6);
    readonly PositionBox _transitionPosition = new();

    /// <summary>A member of a script component by name; null (nothing run) when the object lacks it.</summary>
    protected static object? Call(ScriptBehaviour? target, string member) => ScriptCalls.Call(target!, member);

    protected static object? Call(ScriptBehaviour? target, string member, object? a) => ScriptCalls.Call(target!, member, a);

    protected static object? Call(ScriptBehaviour? target, string member, object? a, object? b) => ScriptCalls.Call(target!, member, a, b);

    /// <summary>A member of a plain script object (tool, info, data center) by name.</summary>
    protected static object? CallObject(object target, string member) => ScriptCalls.Call(target, member);

    protected static object? CallObject(object target, string member, object? a) => ScriptCalls.Call(target, member, a);

    protected static bool CallBool(ScriptBehaviour? target, string member) => IsTrue(Call(target, member), member);

    /// <summary>"CheckCurrAndNextState"(state, flag, asking) on the creature.</summary>
    protected bool Check(string state, bool current, SMBBase? asking) =>
        IsTrue(ScriptCalls.Call(m_creature!, CheckCurrAndNextState, state, Boxes.Of(current), asking), CheckCurrAndNextState);

    protected bool IsType(ScriptBehaviour? target, string shortTypeName) => Singleton.hotFixMgr.CheckType(target, shortTypeName);

    protected bool IsRole => IsType(m_creature, "Role");

    protected ROLE_IDENTITY Identity() => (ROLE_IDENTITY)_identity.Read(m_creature!, Number);

    protected bool IsVisible() => CallBool(m_creature, "get_visible");

    protected void SetVisible(bool visible) => Call(m_creature, "set_visible", Boxes.Of(visible));

    protected void SetFacing(FACING facing) => Call(m_creature, "SetFacing", facing == FACING.LEFT ? Boxes.Left : Boxes.Right);

    /// <summary>A position read from a member without parameters; unboxed when the member returns a Vector3.</summary>
    protected static Vector3 PositionOf(ScriptBehaviour target, string member)
    {
        var instance = Carried(target);
        var method = Singleton.hotFixMgr.GetMethod(instance, member, ScriptDomain.NoArguments);
        if (method is null) return Position(null, member);
        return method.Returns<Vector3>() ? method.InvokeResult<Vector3>(instance) : Position(method.Invoke(instance, ScriptDomain.NoArguments), member);
    }

    /// <summary>World position of the "get_footTrans" transform of a creature or thing.</summary>
    protected static Vector3 FootPosition(ScriptBehaviour target)
    {
        var foot = Call(target, "get_footTrans") as Transform
            ?? throw new InvalidOperationException($"\"get_footTrans\" of {Describe(target)} gave no transform.");
        return foot.Position;
    }

    protected static bool IsTeaKiosk(ScriptBehaviour thing) => Number(Call(thing, "get_specialLogic"), "get_specialLogic") == TeaKiosk;

    /// <summary>The creature's skeleton ("get_armatureComponent"), or none.</summary>
    protected static Meadowkin.Platform.Armature? ArmatureOf(ScriptBehaviour creature)
    {
        var armature = Call(creature, "get_armatureComponent") as Meadowkin.Platform.Armature;
        return EngineObject.IsAlive(armature) ? armature : null;
    }

    /// <summary>"TransitionTo"(position, state, info, thing, "SMB_FILTER".NONE, false) on the creature.</summary>
    protected void TransitionTo(Vector3 position, string state, object? info, ScriptBehaviour? thing)
    {
        var creature = Carried(m_creature!);
        var method = _transitionTo.Resolve(m_creature!);
        if (method is null) return;
        var args = ScriptCalls.Arguments(6);
        args[0] = _transitionPosition.For(position, method, 0);
        args[1] = state;
        args[2] = info;
        args[3] = thing;
        args[4] = ScriptConstants.FilterNone;
        args[5] = Boxes.False;
        ScriptCalls.CallWithList(method, creature, args);
    }

    protected static ScriptBehaviour? CurrentThing(ScriptBehaviour creature) => Call(creature, "get_currThing") as ScriptBehaviour;

    protected static SMBBase? CurrentState(ScriptBehaviour creature) => Call(creature, "get_currSMB") as SMBBase;

    protected static SMBBase? PreviousState(ScriptBehaviour creature) => Call(creature, "get_previousSMB") as SMBBase;

    protected static void SetPreviousState(ScriptBehaviour creature, SMBBase? state) => Call(creature, "set_previousSMB", state);

    /// <summary>The work info's public field "isEnter": the creature goes inside the work thing.</summary>
    protected static bool IsEnter(object info)
    {
        // A boolean field is read unboxed: every state change at work asks it.
        if (Singleton.hotFixMgr.appdomain?.TypeOf(info) is { } type && type.GetInstanceField("isEnter").FieldType == typeof(bool))
            return type.GetInstanceFieldValue<bool>(info, "isEnter");
        return IsTrue(Singleton.hotFixMgr.GetField(info, "isEnter"), "isEnter");
    }

    protected static bool IsAtWar() => IsTrue(CallObject(DataCenter(), "get_isAtWar"), "get_isAtWar");

    static object DataCenter() => Singleton.dataCenter
        ?? throw new InvalidOperationException("The script data center is missing, so the states cannot ask whether the settlement is at war.");

    /// <summary>True when the thing has a raw identifier that the data center gathers automatically.</summary>
    protected static bool IsAutoGathered(ScriptBehaviour? thing)
    {
        if (!Exists(thing)) return false;
        var raw = Call(thing, "get_rawID");
        return raw != null && IsTrue(CallObject(DataCenter(), "GetAutoGatherInfo", raw), "GetAutoGatherInfo");
    }

    protected static bool IsTrue(object? answer, string member) => answer is bool b ? b : throw NoAnswer(answer, member, "a boolean");

    protected static int Number(object? answer, string member) => answer switch
    {
        int i => i,
        uint u => (int)u,
        Enum e => Convert.ToInt32(e),
        _ => throw NoAnswer(answer, member, "a 32-bit number"),
    };

    protected static float Real(object? answer, string member) => answer switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        _ => throw NoAnswer(answer, member, "a number"),
    };

    protected static Vector3 Position(object? answer, string member) => answer switch
    {
        Vector3 v => v,
        Vector2 v => new Vector3(v, 0),
        _ => throw NoAnswer(answer, member, "a position"),
    };

    static InvalidOperationException NoAnswer(object? answer, string member, string expected) => new(
        $"\"{member}\" gave {ScriptMethod.DescribeValue(answer)} where the action state needs {expected}; the script object must provide it.");

    static string Describe(ScriptBehaviour target) => EngineObject.IsAlive(target) ? $"'{target.SceneObject.Name}'" : "a destroyed object";

    static object Carried(ScriptBehaviour creature) => creature.instance ?? throw new InvalidOperationException(
        $"The creature's ScriptBehaviour on '{creature.SceneObject.Name}' carries no script object.");
}
